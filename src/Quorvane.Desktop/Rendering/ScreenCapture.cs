using Quorvane.Engine.Rendering;
using Raylib_cs;
using EngineRect = Quorvane.Engine.Mathematics.Rect;
using EngineTexture2D = Quorvane.Engine.Rendering.PixelTexture;
using RlImage = Raylib_cs.Image;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// Reading pictures back from the GPU: pixels of the phone screen or of a render texture into an
/// engine texture, and the phone screen written to a PNG file. Both read the screen at full
/// resolution: when the window renders it smaller, the current frame is rendered once more into a
/// full-size target first.
/// </summary>
internal sealed class ScreenCapture
{
    private readonly RenderContext _context;
    private readonly Func<bool> _hasFrame;
    private readonly Action _renderAgain;

    /// <param name="hasFrame">Whether a frame has been rendered that can be rendered again.</param>
    /// <param name="renderAgain">Renders the current frame again onto the screen target as it is now, without the cameras' rendered events, which the frame has already raised.</param>
    public ScreenCapture(RenderContext context, Func<bool> hasFrame, Action renderAgain)
    {
        _context = context;
        _hasFrame = hasFrame;
        _renderAgain = renderAgain;
    }

    public unsafe void CopyPixels(RenderTexture? from, EngineRect source, EngineTexture2D into, int destX, int destY)
    {
        if (into.SourcePath is not null)
        {
            throw new InvalidOperationException($"pixels cannot be read into the image file texture '{into.Name}'");
        }

        var targets = _context.Targets;
        var rt = from is null || from == targets.ScreenTexture ? FullResolutionScreen() : targets.Resolve(from);
        if (rt.Id == 0)
        {
            return;
        }

        var w = rt.Texture.Width;
        var h = rt.Texture.Height;
        var sx = Math.Max(0, (int)source.X);
        var sy = Math.Max(0, (int)source.Y);
        var sw = Math.Min((int)source.Width, w - sx);
        var sh = Math.Min((int)source.Height, h - sy);
        sw = Math.Min(sw, into.Width - destX);
        sh = Math.Min(sh, into.Height - destY);
        if (sw <= 0 || sh <= 0 || destX < 0 || destY < 0)
        {
            _context.Report("read-bounds", $"CopyPixels of {source} into {into.Width} x {into.Height} at ({destX}, {destY}) reads nothing: out of bounds");
            return;
        }

        Rlgl.DrawRenderBatchActive();
        var data = (byte*)Rlgl.ReadTexturePixels(rt.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        try
        {
            var bpp = into.BytesPerPixel;
            var pixels = into.Pixels;
            for (var y = 0; y < sh; y++)
            {
                var src = data + ((((sy + y) * w) + sx) * 4);
                var dst = (((destY + y) * into.Width) + destX) * bpp;
                for (var x = 0; x < sw; x++)
                {
                    pixels[dst] = src[0];
                    pixels[dst + 1] = src[1];
                    pixels[dst + 2] = src[2];
                    if (bpp == 4)
                    {
                        pixels[dst + 3] = src[3];
                    }

                    src += 4;
                    dst += bpp;
                }
            }
        }
        finally
        {
            Raylib.MemFree(data);
        }

        into.MarkChanged();
    }

    /// <summary>
    /// Writes the phone screen (or a part of it, in phone pixels with y from the bottom) to a PNG
    /// file at full resolution.
    /// </summary>
    public void SaveScreen(string path, EngineRect? region)
    {
        if (_context.Targets.Screen.Id == 0)
        {
            throw new InvalidOperationException("the phone screen has not been rendered yet");
        }

        Rlgl.DrawRenderBatchActive();
        var full = FullResolutionScreen();
        var image = Raylib.LoadImageFromTexture(full.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            if (region is { } r)
            {
                var h = full.Texture.Height;
                Raylib.ImageCrop(ref image, new Rectangle(r.X, h - (r.Y + r.Height), r.Width, r.Height));
            }

            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            ExportPng(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes an image to a .png file, making its folder; anything else is refused.</summary>
    public static void ExportPng(RlImage image, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException($"screenshot {path}: only .png files are written", nameof(path));
        }

        if (!Raylib.ExportImage(image, path))
        {
            throw new IOException($"screenshot {path} could not be written");
        }
    }

    /// <summary>
    /// The phone screen at full resolution: the screen target itself when it is rendered at scale 1,
    /// else the current frame rendered once more into a full-size target.
    /// </summary>
    private RenderTexture2D FullResolutionScreen()
    {
        var targets = _context.Targets;
        if (targets.Scale >= 1f || !_hasFrame())
        {
            return targets.Screen;
        }

        var full = targets.BeginFullResolution();
        try
        {
            _renderAgain();
            return full;
        }
        finally
        {
            targets.EndFullResolution();
        }
    }
}
