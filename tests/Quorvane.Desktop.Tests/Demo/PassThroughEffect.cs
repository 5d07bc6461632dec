using Quorvane.Engine.Core;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Rendering;

namespace Quorvane.Desktop.Tests.Demo;

/// <summary>A camera post-process that copies the camera's image through a material with a slight warm tint.</summary>
internal sealed class PassThroughEffect : Component, ICameraEffect
{
    private readonly Material _material = new(Shaders.Textured) { Tint = new Engine.Mathematics.Color(1f, 0.97f, 0.92f) };

    public void Apply(RenderTexture source, RenderTexture destination) => Runtime.Renderer.DrawThrough(source, destination, _material);
}
