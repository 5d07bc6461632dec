using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// The renderer of the phone's system screens (permission dialog, settings page): their UI is drawn
/// over the app's picture. While the app is paused under them no app frame runs, so the app's last
/// picture is drawn again first, keeping a translucent dialog from darkening frame after frame.
/// </summary>
internal sealed class SystemScreenOverlay(RaylibRenderBackend backend, Runtime app) : IRenderBackend
{
    private long _appFramesSeen = -1;

    public void RenderFrame(Runtime runtime)
    {
        if (backend.Frames == _appFramesSeen)
        {
            backend.RenderFrame(app);
        }

        backend.RenderOverlay(runtime);
        _appFramesSeen = backend.Frames;
    }

    public void CopyPixels(RenderTexture? from, Rect source, PixelTexture into, int destX, int destY) => backend.CopyPixels(from, source, into, destX, destY);

    public void DrawThrough(Texture source, RenderTexture destination, Material? material) => backend.DrawThrough(source, destination, material);

    public bool SupportsShader(Shader shader) => backend.SupportsShader(shader);
}
