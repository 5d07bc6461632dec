using Raylib_cs;
using EngineColor = Quorvane.Engine.Mathematics.Color;
using RlColor = Raylib_cs.Color;

namespace Quorvane.Desktop.Rendering;

/// <summary>Small drawing helpers shared by the renderer's passes and the device panel.</summary>
internal static class RaylibDraw
{
    public static RlColor ToRl(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>A quad over the whole target with v = 1 at its top: a copy keeps row 0 at the bottom.</summary>
    public static void FullQuad(uint textureId, int w, int h, RlColor tint)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(0, h);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex2f(w, h);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex2f(w, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
