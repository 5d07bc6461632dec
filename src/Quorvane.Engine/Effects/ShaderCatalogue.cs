using System.Collections.Immutable;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Effects;

/// <summary>Every shader there is: what the backend compiles at its start, each once.</summary>
public static class ShaderCatalogue
{
    public static ImmutableArray<Shader> All { get; } =
    [
        Shaders.Textured, Shaders.FlatColor, Shaders.VideoYuv, Shaders.Downscale,
        EffectShaders.Blur, EffectShaders.BloomBright, EffectShaders.BloomCombine, EffectShaders.LedScreen, EffectShaders.LedBright, EffectShaders.LedPanel,
        OffsiteShaders.Composite, OffsiteShaders.DepthMask, OffsiteShaders.Water,
    ];
}
