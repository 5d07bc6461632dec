using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;

namespace Quorvane.App.Common.Scripts;

/// <summary>
/// Runs its camera's image through the LED material: the picture becomes a panel of round LEDs
/// (the material's shader), given the image as "_MainTex" and its size in pixels as
/// "resolutionX" and "resolutionY".
/// </summary>
public sealed class LedScreenEffect : Component, ICameraEffect
{
    /// <summary>The LED panel shader the renderer knows.</summary>
    public const string ShaderName = "Effects/LED Screen";

    public Material? material { get; set; }

    /// <summary>A material of the LED panel shader with <paramref name="dotsAcross"/> LEDs across the image's width.</summary>
    public static Material CreateMaterial(float dotsAcross = 100f)
    {
        var m = new Material(Shader.Named(ShaderName)) { Name = "LED Screen" };
        m.SetFloat("dotsAcross", dotsAcross);
        return m;
    }

    public void Apply(RenderTexture source, RenderTexture destination)
    {
        if (material is null)
        {
            Runtime.Renderer.DrawThrough(source, destination, null);
            return;
        }

        material.SetTexture("_MainTex", source);
        material.SetInt("resolutionX", source.Width);
        material.SetInt("resolutionY", source.Height);
        Runtime.Renderer.DrawThrough(source, destination, material);
    }
}
