using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;

namespace Quorvane.Desktop.Tests.Demo;

/// <summary>
/// Writes a moving test picture into a yuv420p frame every frame, as a decoder would: colour bars
/// (BT.709, limited range) with a bright bar sweeping across, so the GPU conversion is in view.
/// </summary>
internal sealed class DemoVideo : Component
{
    // 75 % colour bars: white, yellow, cyan, green, magenta, red, blue, black, as BT.709 limited-range Y, Cb, Cr.
    private static readonly (byte Y, byte U, byte V)[] Bars =
    [
        (180, 128, 128), (168, 44, 136), (145, 147, 44), (133, 63, 52), (63, 193, 204), (51, 109, 212), (28, 212, 120), (16, 128, 128),
    ];

    public YuvTexture Frame { get; } = new(320, 180) { Name = "Demo video" };

    protected override void OnFrame()
    {
        var f = Frame;
        var sweep = (int)(Runtime.Clocks.Elapsed * 80) % f.Width;
        var luma = f.Y.Span;
        for (var y = 0; y < f.Height; y++)
        {
            for (var x = 0; x < f.Width; x++)
            {
                luma[(y * f.Width) + x] = Math.Abs(x - sweep) < 6 ? (byte)235 : Bars[x * Bars.Length / f.Width].Y;
            }
        }

        var cb = f.U.Span;
        var cr = f.V.Span;
        for (var y = 0; y < f.ChromaHeight; y++)
        {
            for (var x = 0; x < f.ChromaWidth; x++)
            {
                var bar = Bars[x * 2 * Bars.Length / f.Width];
                cb[(y * f.ChromaWidth) + x] = bar.U;
                cr[(y * f.ChromaWidth) + x] = bar.V;
            }
        }

        f.MarkChanged();
    }
}
