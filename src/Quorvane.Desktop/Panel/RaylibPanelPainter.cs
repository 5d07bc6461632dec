/*
 * Turns the panel's drawing calls into Raylib calls for shapes, text, pictures and clipping.
 * Measuring and drawing text both look up the font face anew on each call, so they agree on the
 * size used. Clips form a stack whose top is the active scissor rectangle, so each PushClip needs
 * its own PopClip. Pictures held in memory become textures on first draw and stay until
 * ReleasePicture, while picture files go through PanelPictures.
 */
using System.Numerics;
using Quorvane.Desktop.Layout;
using Quorvane.Desktop.Rendering;
using Raylib_cs;
using EngineColor = Quorvane.Engine.Mathematics.Color;

namespace Quorvane.Desktop.Panel;

/// <summary>Draws the panel's widgets into the window with Raylib, text in DejaVu Sans at its exact pixel size.</summary>
internal sealed class RaylibPanelPainter : IPanelPainter
{
    private readonly Func<FontLibrary?> _fonts;
    private readonly List<PanelRect> _clips = [];
    private readonly PanelPictures _pictures = new();
    private readonly Dictionary<PanelPicture, Texture2D> _pictureTextures = [];

    public RaylibPanelPainter(Func<FontLibrary?> fonts)
    {
        _fonts = fonts;
    }

    public Vector2 MeasureText(string text, float size)
    {
        // Without a face the width is estimated at 0.55 of the size per character: 10 characters
        // at size 20 measure 110 by 20.
        var face = Face(size);
        return face is null ? new Vector2(text.Length * size * 0.55f, size) : new Vector2(GlyphDrawer.Measure(face, text, size), size);
    }

    public void FillRect(PanelRect rect, EngineColor color, float cornerRadius = 0)
    {
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (cornerRadius > 0 && rect.Width > 0 && rect.Height > 0)
        {
            // Raylib wants roundness as a fraction of half the shorter side: radius 5 on a 40 by
            // 20 rectangle gives 5 / 10 = 0.5.
            Raylib.DrawRectangleRounded(r, Math.Clamp(cornerRadius / (MathF.Min(rect.Width, rect.Height) / 2f), 0, 1), 6, RaylibDraw.ToRl(color));
        }
        else
        {
            Raylib.DrawRectangleRec(r, RaylibDraw.ToRl(color));
        }
    }

    public void StrokeRect(PanelRect rect, EngineColor color, float thickness = 1) =>
        Raylib.DrawRectangleLinesEx(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), thickness, RaylibDraw.ToRl(color));

    public void DrawText(string text, Vector2 position, float size, EngineColor color)
    {
        var face = Face(size);
        if (face is not null)
        {
            GlyphDrawer.DrawRun(face, text, 0, text.Length, new Vector2(MathF.Round(position.X), MathF.Round(position.Y)), size, RaylibDraw.ToRl(color));
        }
    }

    public void DrawPicture(string path, PanelRect rect) => _pictures.Draw(path, rect);

    public void PushClip(PanelRect rect)
    {
        _clips.Add(rect);
        Apply(rect);
    }

    public void PopClip()
    {
        // Scissor mode does not nest, so the enclosing clip is applied again, or clipping ends
        // with the last one.
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > 0)
        {
            Apply(_clips[^1]);
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Panel pictures (not picture files) with a texture in the GL context now.</summary>
    public int PictureCount => _pictureTextures.Count;

    public unsafe void DrawPicture(PanelPicture picture, Vector2 position)
    {
        if (!_pictureTextures.TryGetValue(picture, out var texture))
        {
            // Pinned only for the upload, which copies the pixels to the GPU. Later pixel changes
            // show only after ReleasePicture.
            fixed (byte* p = picture.Pixels)
            {
                var image = new Image { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture = Raylib.LoadTextureFromImage(image);
            }

            _pictureTextures[picture] = texture;
        }

        Raylib.DrawTextureV(texture, position, Color.White);
    }

    /// <summary>
    /// Needs the GL context still alive; a picture without a texture is ignored.
    /// </summary>
    public void ReleasePicture(PanelPicture picture)
    {
        if (_pictureTextures.Remove(picture, out var texture))
        {
            Raylib.UnloadTexture(texture);
        }
    }

    private static void Apply(PanelRect r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    /// <summary>
    /// Null while no font library is supplied. Halves round to the even size, so 12.5 asks for 12.
    /// </summary>
    private FontFace? Face(float size) => _fonts()?.GetExact(false, (int)MathF.Round(size));
}
