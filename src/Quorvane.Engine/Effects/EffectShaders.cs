using System.Numerics;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Effects;

/// <summary>The image effects' programs and their inputs: blur, the bloom's two passes and the LED panel.</summary>
public static class EffectShaders
{
    /// <summary>Nine taps of a Gaussian along <see cref="BlurDirection"/>.</summary>
    public static readonly Shader Blur = new("Effects/Blur");

    /// <summary>Keeps what is brighter than <see cref="BloomThreshold"/>, shrinking the picture by four taps.</summary>
    public static readonly Shader BloomBright = new("Effects/Bloom Bright");

    /// <summary>Adds <see cref="BloomGlow"/> times <see cref="BloomIntensity"/> to the picture.</summary>
    public static readonly Shader BloomCombine = new("Effects/Bloom Combine");

    /// <summary>The picture as a panel of round LEDs, <see cref="LedDotsAcross"/> across its width.</summary>
    public static readonly Shader LedScreen = new("Effects/LED Screen");

    /// <summary>The glow's bright pass over the LED panel of <see cref="LedPanel"/>, shrinking it.</summary>
    public static readonly Shader LedBright = new("Effects/LED Bright");

    /// <summary>The LED panel (laid out on <see cref="LedPanelSize"/>) and its glow (<see cref="BloomGlow"/>), in straight alpha to be drawn over the picture behind.</summary>
    public static readonly Shader LedPanel = new("Effects/LED Panel");

    /// <summary>The blur's step in texture coordinates (x, y).</summary>
    public static readonly ShaderInput<Vector4> BlurDirection = new("direction");

    public static readonly ShaderInput<float> BloomThreshold = new("threshold");

    public static readonly ShaderInput<Texture?> BloomGlow = new("glowPicture");

    public static readonly ShaderInput<float> BloomIntensity = new("intensity");

    public static readonly ShaderInput<float> LedDotsAcross = new("dotsAcross");

    /// <summary>The source picture's width in pixels.</summary>
    public static readonly ShaderInput<int> LedResolutionX = new("resolutionX");

    /// <summary>The source picture's height in pixels.</summary>
    public static readonly ShaderInput<int> LedResolutionY = new("resolutionY");

    /// <summary>The panel's size in pixels (width, height) for <see cref="LedBright"/> and <see cref="LedPanel"/>: the destination's, whatever size the picture was drawn at.</summary>
    public static readonly ShaderInput<Vector4> LedPanelSize = new("resolution");
}
