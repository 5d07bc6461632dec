using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Effects;

/// <summary>
/// A component on a camera's object that post-processes what the camera rendered: it receives the
/// camera's image and writes the result, usually with <see cref="IRenderBackend.DrawThrough"/> and a material.
/// </summary>
public interface ICameraEffect
{
    void Apply(RenderTexture source, RenderTexture destination);
}
