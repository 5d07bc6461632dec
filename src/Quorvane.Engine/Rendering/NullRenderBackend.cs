using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;

namespace Quorvane.Engine.Rendering;

/// <summary>
/// Renders nothing. Cameras still report that they rendered and post-processing hooks still run,
/// so the frame's order is the same as with a window; read-back gives black pixels.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public static NullRenderBackend Instance { get; } = new();

    public void RenderFrame(Runtime runtime)
    {
        _ = runtime;
    }

    public void ReadPixels(RenderTexture? from, Rect source, Texture2D into, int destX, int destY)
    {
        var bpp = into.BytesPerPixel;
        for (var y = 0; y < (int)source.Height && destY + y < into.Height; y++)
        {
            var start = (((destY + y) * into.Width) + destX) * bpp;
            var len = Math.Min((int)source.Width, into.Width - destX) * bpp;
            if (len > 0)
            {
                Array.Clear(into.Pixels, start, len);
            }
        }

        into.MarkChanged();
    }

    public void Blit(Texture source, RenderTexture destination, Material? material) => destination.MarkRendered();

    public bool SupportsShader(string name) => false;
}
