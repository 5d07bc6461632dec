using System.Numerics;
using Quorvane.Desktop.Layout;
using Quorvane.Engine.Effects;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Quorvane.Desktop.Rendering;

/// <summary>Shows render targets in the window: the phone screen at its place, filtered when shrunk, and plain 1:1 copies.</summary>
internal static class ScreenPresenter
{
    /// <summary>Draws the phone screen into the window at <paramref name="dest"/> (window pixels).</summary>
    public static void DrawScreen(RenderContext context, PanelRect dest)
    {
        var screen = context.Targets.Screen;
        if (screen.Id == 0)
        {
            return;
        }

        var w = screen.Texture.Width;
        var h = screen.Texture.Height;
        if (Math.Abs(dest.Width - w) < 1.5f && Math.Abs(dest.Height - h) < 1.5f)
        {
            // Rendered at the size shown: a plain copy, far cheaper than a textured quad in software GL.
            CopyToWindow(screen, (int)MathF.Round(dest.X), (int)MathF.Round(dest.Y));
            return;
        }

        var src = new Rectangle(0, 0, w, -h);
        var dst = new Rectangle(dest.X, dest.Y, dest.Width, dest.Height);
        if (dest.Width < w * 0.8f)
        {
            // Shrunk a lot: each window pixel averages the screen pixels it covers, not just the nearest four.
            var program = context.Shaders.Get(Shaders.Downscale);
            Raylib.BeginShaderMode(program.Shader);
            var footprint = new Vector2(1f / dest.Width, 1f / dest.Height);
            Raylib.SetShaderValue(program.Shader, program.Location("footprint"), footprint, ShaderUniformDataType.Vec2);
            Raylib.DrawTexturePro(screen.Texture, src, dst, Vector2.Zero, 0, RlColor.White);
            Raylib.EndShaderMode();
        }
        else
        {
            Raylib.DrawTexturePro(screen.Texture, src, dst, Vector2.Zero, 0, RlColor.White);
        }
    }

    /// <summary>Copies a render target 1:1 into the window's framebuffer with its top-left corner at (x, y) (window pixels, y down).</summary>
    public static void CopyToWindow(RenderTexture2D target, int x, int y)
    {
        const int ReadFramebuffer = 0x8CA8;
        const int DrawFramebuffer = 0x8CA9;
        const int Framebuffer = 0x8D40;
        const int ColorBufferBit = 0x4000;
        var w = target.Texture.Width;
        var h = target.Texture.Height;
        var windowH = Raylib.GetRenderHeight();
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // Both are bottom-up in GL, so no flip: only the window's y is turned round. The arguments
        // are corners (x0, y0, x1, y1), as glBlitFramebuffer takes them.
        var y0 = windowH - (y + h);
        NativeMethods.BlitFramebuffer(0, 0, w, h, x, y0, x + w, y0 + h, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }
}
