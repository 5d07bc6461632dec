using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Effects;

/// <summary>
/// Bloom on a camera's image: what is brighter than <see cref="Threshold"/> is taken at a quarter
/// of the size, blurred across and down <see cref="Passes"/> times and added back at
/// <see cref="Intensity"/>, so bright things glow into what surrounds them. The blur steps one
/// work texel at a time and is repeated rather than stretched: a blur whose taps skip texels copies
/// a sharp bright edge (an LED column) into stripes beside it, where repeating a dense one widens
/// the glow smoothly. The result keeps the
/// image's coverage in its alpha (glow counts as coverage), for images composited over others.
/// Its work textures are made once per image size, so a steady frame allocates nothing.
/// </summary>
public sealed class BloomEffect : Component, ICameraEffect
{
    private readonly Material _bright = new(EffectShaders.BloomBright);
    private readonly Material _blur = new(EffectShaders.Blur);
    private readonly Material _combine = new(EffectShaders.BloomCombine);
    private RenderTexture? _a;
    private RenderTexture? _b;

    /// <summary>Brightness (0–1, the brightest channel) from which things glow.</summary>
    public float Threshold { get; set; } = 0.35f;

    /// <summary>How strongly the glow is added.</summary>
    public float Intensity { get; set; } = 2.5f;

    /// <summary>The blur's step in work texels (its taps reach about 3.2 steps either side); above 1 its taps leave gaps.</summary>
    public float Spread { get; set; } = 1f;

    /// <summary>How many times the glow is blurred across and down (the glow's width grows with its square root).</summary>
    public int Passes { get; set; } = 4;

    /// <summary>The glow's work size is the image's divided by this.</summary>
    public int Downsample { get; set; } = 4;

    /// <summary>The work textures of the last image (for tests and the performance notes).</summary>
    public RenderTexture? Glow => _a;

    public void Apply(RenderTexture source, RenderTexture destination)
    {
        var renderer = Runtime.Renderer;
        var w = Math.Max(1, source.Width / Math.Max(1, Downsample));
        var h = Math.Max(1, source.Height / Math.Max(1, Downsample));
        if (_a is null || _a.Width != w || _a.Height != h)
        {
            _a = new RenderTexture(w, h) { Name = "Bloom A" };
            _b = new RenderTexture(w, h) { Name = "Bloom B" };
        }

        _bright.Set(EffectShaders.BloomThreshold, Threshold);
        renderer.DrawThrough(source, _a, _bright);
        for (var i = 0; i < Math.Max(1, Passes); i++)
        {
            _blur.Set(EffectShaders.BlurDirection, new Vector4(Spread / w, 0, 0, 0));
            renderer.DrawThrough(_a, _b!, _blur);
            _blur.Set(EffectShaders.BlurDirection, new Vector4(0, Spread / h, 0, 0));
            renderer.DrawThrough(_b!, _a, _blur);
        }

        _combine.Set(EffectShaders.BloomGlow, _a);
        _combine.Set(EffectShaders.BloomIntensity, Intensity);
        renderer.DrawThrough(source, destination, _combine);
    }
}
