using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;

namespace Quorvane.App.Tests.Photo;

/// <summary>
/// A renderer for headless photo tests: it records each capture render and each read-back, and a
/// read fills the image with a pattern that changes with <see cref="Seed"/>, so a test can tell one
/// capture's pixels from another's.
/// </summary>
internal sealed class PatternRenderer : IRenderBackend
{
    public List<(Camera Camera, RenderTexture? Target)> Renders { get; } = [];

    public List<(RenderTexture? From, Rect Source, PixelTexture Into)> Reads { get; } = [];

    public int Seed { get; set; } = 1;

    public void RenderFrame(Runtime runtime)
    {
    }

    public void RenderCamera(Runtime runtime, Camera camera)
    {
        Renders.Add((camera, camera.RenderTarget));
        camera.RenderTarget?.MarkRendered();
        camera.NotifyRendered();
    }

    public void CopyPixels(RenderTexture? from, Rect source, PixelTexture into, int destX, int destY)
    {
        Reads.Add((from, source, into));
        var bpp = into.BytesPerPixel;
        for (var y = 0; y < (int)source.Height; y++)
        {
            for (var x = 0; x < (int)source.Width; x++)
            {
                var i = (((destY + y) * into.Width) + destX + x) * bpp;
                into.Pixels[i] = (byte)(x + Seed);
                into.Pixels[i + 1] = (byte)(y * Seed);
                into.Pixels[i + 2] = (byte)(Seed * 40);
            }
        }

        into.MarkChanged();
    }

    public void DrawThrough(Texture source, RenderTexture destination, Material? material) => destination.MarkRendered();

    public bool SupportsShader(Shader shader) => false;
}
