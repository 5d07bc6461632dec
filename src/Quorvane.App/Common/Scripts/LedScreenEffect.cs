using Quorvane.Engine.Core;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Rendering;

namespace Quorvane.App.Common.Scripts;

/// <summary>
/// Runs its camera's image through the LED material: the picture becomes a panel of round LEDs
/// (the material's shader), given the image as "_MainTex" and its size in pixels as
/// "resolutionX" and "resolutionY".
/// </summary>
public sealed class LedScreenEffect : Component, ICameraEffect
{
    public Material? material { get; set; }

    /// <summary>A material of the LED panel shader with <paramref name="dotsAcross"/> LEDs across the image's width.</summary>
    public static Material CreateMaterial(float dotsAcross = 100f)
    {
        var m = new Material(EffectShaders.LedScreen) { Name = "LED Screen" };
        m.Set(EffectShaders.LedDotsAcross, dotsAcross);
        return m;
    }

    public void Apply(RenderTexture source, RenderTexture destination)
    {
        if (material is null)
        {
            Runtime.Renderer.DrawThrough(source, destination, null);
            return;
        }

        material.Set(Shaders.Picture, source);
        material.Set(EffectShaders.LedResolutionX, source.Width);
        material.Set(EffectShaders.LedResolutionY, source.Height);
        Runtime.Renderer.DrawThrough(source, destination, material);
    }
}
