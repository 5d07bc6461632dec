namespace Quorvane.Engine.Rendering;

/// <summary>
/// A component on a camera's object that post-processes what the camera rendered: it receives the
/// camera's image and writes the result, usually with <see cref="IRenderBackend.Blit"/> and a material.
/// </summary>
public interface ICameraPostProcess
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}
