using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;

namespace Quorvane.Engine.Rendering;

/// <summary>
/// What the engine asks of a renderer. The desktop window implements it on the GPU; headless runs
/// use <see cref="NullRenderBackend"/>.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Renders the loaded scenes: cameras in depth order (with their post-processing), then the UI canvases.</summary>
    void RenderFrame(Runtime runtime);

    /// <summary>Copies pixels of the last frame (or of <paramref name="from"/>) into <paramref name="into"/> at (destX, destY).</summary>
    void CopyPixels(RenderTexture? from, Rect source, PixelTexture into, int destX, int destY);

    /// <summary>Draws <paramref name="source"/> into <paramref name="destination"/> through a material's shader (a plain copy without one).</summary>
    void DrawThrough(Texture source, RenderTexture destination, Material? material);

    /// <summary>
    /// Draws <paramref name="source"/> through a material's shader over the whole of
    /// <paramref name="destination"/>, blended over what is there by the shader's alpha (straight,
    /// not premultiplied). A backend without blending replaces it.
    /// </summary>
    void DrawOver(Texture source, RenderTexture destination, Material? material) => DrawThrough(source, destination, material);

    /// <summary>Whether this backend compiled the shader (a backend that draws nothing compiles none).</summary>
    bool SupportsShader(Shader shader);

    /// <summary>
    /// Renders one camera now, outside the frame's camera pass (a capture), into its target texture
    /// or onto the screen, with its post-processing. A backend that draws nothing only reports it.
    /// </summary>
    void RenderCamera(Runtime runtime, Camera camera)
    {
        _ = runtime;
        camera.NotifyRendered();
    }

    /// <summary>The size, in pixels, a render texture is drawn at now (the screen's follows the window's scale).</summary>
    (int Width, int Height) RenderSizeOf(RenderTexture texture) => (texture.Width, texture.Height);

    /// <summary>Frees what the backend keeps for textures the app no longer holds (its GPU copies); after a reclaim.</summary>
    void ReleaseUnused()
    {
    }
}
