using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Scenes;
using Quorvane.Engine.UI;
using Raylib_cs;
using EngineColor = Quorvane.Engine.Mathematics.Color;
using EngineMaterial = Quorvane.Engine.Rendering.Material;
using EngineRect = Quorvane.Engine.Mathematics.Rect;
using RlColor = Raylib_cs.Color;
using UiImage = Quorvane.Engine.UI.Image;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// The UI's part of a frame: the canvases over the phone screen in sort order, each depth first in
/// sibling order, and open dropdown lists last, over every canvas. It draws in phone pixels with y
/// from the top, scaled to the screen target.
/// </summary>
internal sealed class UiPass
{
    private readonly RenderContext _context;
    private readonly MaterialBinder _materials;
    private readonly List<Dropdown> _openDropdowns = [];
    private readonly TextBlocks _textBlocks = new();
    private EngineMaterial? _blurMaterial;

    public UiPass(RenderContext context, MaterialBinder materials)
    {
        _context = context;
        _materials = materials;
    }

    /// <summary>Draws the runtime's canvases over the phone screen as it is.</summary>
    public void Draw(Runtime runtime)
    {
        var targets = _context.Targets;
        targets.Begin(targets.Screen);
        Rlgl.PushMatrix();
        Rlgl.Scalef(targets.Scale, targets.Scale, 1);
        try
        {
            _openDropdowns.Clear();
            foreach (var canvas in runtime.UI.CanvasesInDrawOrder())
            {
                DrawNode(canvas.SceneObject);
            }

            foreach (var d in _openDropdowns)
            {
                DrawDropdownList(d);
            }
        }
        finally
        {
            Rlgl.PopMatrix();
            targets.End();
        }
    }

    private void DrawNode(SceneObject o)
    {
        if (!o.IsLive)
        {
            return;
        }

        foreach (var c in o.Components)
        {
            if (!c.IsLive)
            {
                continue;
            }

            switch (c)
            {
                case UiImage image:
                    DrawImage(image);
                    break;
                case BackdropBlur blur:
                    DrawBackdropBlur(blur);
                    break;
                case TextLabel label:
                    DrawLabel(label);
                    break;
                case Dropdown { IsOpen: true } dropdown:
                    _openDropdowns.Add(dropdown);
                    break;
            }
        }

        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawNode(children[i].SceneObject);
        }
    }

    /// <summary>
    /// Frosted glass over a rectangle: the screen as drawn so far is shrunk to a quarter, blurred
    /// across and down (twice, the second time wider, to the element's radius) and drawn back into
    /// the rectangle, then the tint over it. The UI pass is suspended for the blur and resumed.
    /// </summary>
    private void DrawBackdropBlur(BackdropBlur blur)
    {
        if (blur.Rect is not { } rect)
        {
            return;
        }

        var alpha = blur.EffectiveAlpha;
        if (alpha <= 0.001f)
        {
            return;
        }

        var targets = _context.Targets;
        var screen = targets.Screen;
        var w = Math.Max(1, screen.Texture.Width / 4);
        var h = Math.Max(1, screen.Texture.Height / 4);
        var a = targets.Temporary(w, h, 10);
        var b = targets.Temporary(w, h, 11);
        var material = _blurMaterial ??= new EngineMaterial(EffectShaders.Blur);
        // The radius in work-texture texels: each pass spreads about 3.2 steps either side.
        var step = Math.Max(0.5f, blur.Radius * targets.Scale / 4f / 3.2f / 2f);
        // The UI pass runs inside a pushed, scaled matrix: close it as the pass closes, and open it
        // again the same way, so the matrix stack stays as the pass expects.
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        targets.End();
        _materials.DrawThrough(targets.ScreenTexture, a, null);
        for (var pass = 1; pass <= 2; pass++)
        {
            material.Set(EffectShaders.BlurDirection, new Vector4(step * pass / w, 0, 0, 0));
            _materials.DrawThrough(a, b, material);
            material.Set(EffectShaders.BlurDirection, new Vector4(0, step * pass / h, 0, 0));
            _materials.DrawThrough(b, a, material);
        }

        targets.Begin(screen);
        Rlgl.PushMatrix();
        Rlgl.Scalef(targets.Scale, targets.Scale, 1);
        var screenRect = rect.GetScreenRect();
        var sx = (float)w / targets.LogicalWidth;
        var sy = (float)h / targets.LogicalHeight;
        var src = new Rectangle(screenRect.X * sx, screenRect.Y * sy, screenRect.Width * sx, -screenRect.Height * sy);
        var gpu = targets.Resolve(a).Texture;
        var dst = ToTarget(screenRect);
        Raylib.DrawTexturePro(gpu, src, dst, Vector2.Zero, 0, RaylibDraw.ToRl(EngineColor.White with { A = alpha }));
        Raylib.DrawRectangleRec(dst, RaylibDraw.ToRl(blur.Tint with { A = blur.Tint.A * alpha }));
    }

    /// <summary>A rectangle of the phone screen (y from the bottom) in the UI pass's drawing space: phone pixels, y from the top (the pass scales to the target).</summary>
    private Rectangle ToTarget(EngineRect r) => new(r.X, _context.Targets.LogicalHeight - (r.Y + r.Height), r.Width, r.Height);

    private void DrawImage(UiImage image)
    {
        if (image.Rect is not { } rect)
        {
            return;
        }

        var alpha = image.EffectiveAlpha;
        if (alpha <= 0.001f)
        {
            return;
        }

        var color = image.Color;
        if (image.SceneObject.Find<Button>() is { } button && button.Enabled)
        {
            var tint = !button.Tappable ? button.DisabledTint : button.IsPressed ? button.PressedTint : EngineColor.White;
            color = new EngineColor(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A);
            alpha *= tint.A;
        }

        var rl = RaylibDraw.ToRl(color with { A = alpha });
        var r = ToTarget(rect.GetScreenRect());
        if (image.Texture is null)
        {
            if (image.CornerRadius > 0 && r.Width > 0 && r.Height > 0)
            {
                var roundness = Math.Clamp(image.CornerRadius / (MathF.Min(r.Width, r.Height) / 2f), 0f, 1f);
                Raylib.DrawRectangleRounded(r, roundness, 12, rl);
            }
            else
            {
                Raylib.DrawRectangleRec(r, rl);
            }

            return;
        }

        if (_materials.TextureOf(image.Texture) is not { } gpu)
        {
            return;
        }

        if (image.KeepAspect && gpu.Width > 0 && gpu.Height > 0)
        {
            var s = MathF.Min(r.Width / gpu.Width, r.Height / gpu.Height);
            var w = gpu.Width * s;
            var h = gpu.Height * s;
            r = new Rectangle(r.X + ((r.Width - w) / 2), r.Y + ((r.Height - h) / 2), w, h);
        }

        Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, -gpu.Height), r, Vector2.Zero, 0, rl);
    }

    private void DrawLabel(TextLabel label)
    {
        if (label.Text.Length == 0 || label.Rect is not { } rect)
        {
            return;
        }

        var alpha = label.EffectiveAlpha;
        if (alpha <= 0.001f)
        {
            return;
        }

        var screenRect = rect.GetScreenRect();
        var size = label.FontSize * MathF.Abs(label.Transform.LocalScale.Y);
        if (size < 1)
        {
            return;
        }

        // Rasterised for the pixels it covers in the target, laid out in phone pixels.
        var face = _context.Fonts.Get(label.Bold, size * _context.Targets.Scale);
        var lines = _textBlocks.Lines(label, label.Text, face, size, screenRect.Width, label.WordWrap);
        DrawLines(face, label.Text, lines, ToTarget(screenRect), size, label.Alignment, label.VerticalAlignment, RaylibDraw.ToRl(label.Color with { A = alpha }));
    }

    private static void DrawLines(FontFace face, string text, List<TextLine> lines, Rectangle r, float size, TextAlignment align, VerticalAlignment valign, RlColor color)
    {
        var pitch = size * 1.1f;
        var blockH = size + ((lines.Count - 1) * pitch);
        var y = valign switch
        {
            VerticalAlignment.Top => r.Y,
            VerticalAlignment.Bottom => r.Y + r.Height - blockH,
            _ => r.Y + ((r.Height - blockH) / 2),
        };
        foreach (var line in lines)
        {
            var x = align switch
            {
                TextAlignment.Left => r.X,
                TextAlignment.Right => r.X + r.Width - line.Width,
                _ => r.X + ((r.Width - line.Width) / 2),
            };
            GlyphDrawer.DrawRun(face, text, line.Start, line.Length, new Vector2(x, y), size, color);
            y += pitch;
        }
    }

    private void DrawDropdownList(Dropdown d)
    {
        var alpha = d.SceneObject.Find<UiImage>()?.EffectiveAlpha ?? 1f;
        var caption = d.SelectedLabel;
        var size = caption?.FontSize ?? (d.ChoiceHeight * 0.4f);
        var textColor = caption?.Color ?? new EngineColor(0.1f, 0.1f, 0.12f);
        var face = _context.Fonts.Get(caption?.Bold ?? false, size * _context.Targets.Scale);
        for (var i = 0; i < d.Choices.Count; i++)
        {
            var r = ToTarget(d.ChoiceRect(i));
            var bg = i == d.Selected ? new EngineColor(0.82f, 0.89f, 1f, alpha) : new EngineColor(0.97f, 0.97f, 0.98f, alpha);
            Raylib.DrawRectangleRec(r, RaylibDraw.ToRl(bg));
            Raylib.DrawRectangleLinesEx(r, 2, RaylibDraw.ToRl(new EngineColor(0.6f, 0.6f, 0.65f, alpha)));
            var text = d.Choices[i] ?? "";
            if (text.Length == 0)
            {
                continue;
            }

            // Each option's lines are kept under the option's own text.
            var pad = MathF.Max(8, r.Height * 0.2f);
            var lines = _textBlocks.Lines(text, text, face, size, r.Width - (2 * pad), false);
            DrawLines(face, text, lines, new Rectangle(r.X + pad, r.Y, r.Width - (2 * pad), r.Height), size, TextAlignment.Left, VerticalAlignment.Middle, RaylibDraw.ToRl(textColor with { A = textColor.A * alpha }));
        }
    }
}
