using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Rendering;

namespace Quorvane.App.Common.Scripts;

/// <summary>
/// Its camera's picture as a glowing LED panel laid over what its destination already shows: the
/// round LEDs of <see cref="LedScreenEffect"/>'s shader and the bloom of <see cref="BloomEffect"/>,
/// in the passes they need and no more. The LEDs are laid out on the destination (
/// <see cref="DotsAcross"/> across its width), so the camera's own picture is only sampled a few
/// times per LED and can be drawn small (<see cref="Camera.PictureScale"/>). The glow's bright pass
/// works at a quarter of the destination's size on the LEDs, is blurred across and down (a dense
/// blur repeated, as the bloom's), and the
/// last pass draws the LEDs with their glow over the destination in one go. Its work textures are
/// made once per size, so a steady frame allocates nothing.
/// </summary>
public sealed class LedPanelEffect : Component, ICameraEffect
{
    private readonly Material _bright = new(EffectShaders.LedBright) { Name = "LED bright" };
    private readonly Material _blur = new(EffectShaders.Blur) { Name = "LED glow blur" };
    private readonly Material _panel = new(EffectShaders.LedPanel) { Name = "LED panel" };
    private RenderTexture? _a;
    private RenderTexture? _b;

    /// <summary>LEDs across the destination's width.</summary>
    public float DotsAcross { get; set; } = 100f;

    /// <summary>Brightness (0–1, the brightest channel) from which the LEDs glow.</summary>
    public float Threshold { get; set; } = 0.35f;

    /// <summary>How strongly the glow is added.</summary>
    public float Intensity { get; set; } = 2.5f;

    /// <summary>The blur's step in work texels; above 1 its taps leave gaps (stripes beside an LED column).</summary>
    public float Spread { get; set; } = 1f;

    /// <summary>How many times the glow is blurred across and down (the glow's width grows with its square root).</summary>
    public int Passes { get; set; } = 4;

    /// <summary>The glow's work size is the destination's divided by this.</summary>
    public int Downsample { get; set; } = 4;

    /// <summary>The glow's work texture of the last frame (for tests and the performance notes).</summary>
    public RenderTexture? Glow => _a;

    public void Apply(RenderTexture source, RenderTexture destination)
    {
        var renderer = Runtime.Renderer;
        var (dw, dh) = renderer.RenderSizeOf(destination);
        var resolution = new Vector4(dw, dh, 0, 0);
        var w = Math.Max(1, dw / Math.Max(1, Downsample));
        var h = Math.Max(1, dh / Math.Max(1, Downsample));
        if (_a is null || _a.Width != w || _a.Height != h)
        {
            _a = new RenderTexture(w, h) { Name = "LED glow A" };
            _b = new RenderTexture(w, h) { Name = "LED glow B" };
        }

        _bright.Set(EffectShaders.LedPanelSize, resolution);
        _bright.Set(EffectShaders.LedDotsAcross, DotsAcross);
        _bright.Set(EffectShaders.BloomThreshold, Threshold);
        renderer.DrawThrough(source, _a, _bright);
        for (var i = 0; i < Math.Max(1, Passes); i++)
        {
            _blur.Set(EffectShaders.BlurDirection, new Vector4(Spread / w, 0, 0, 0));
            renderer.DrawThrough(_a, _b!, _blur);
            _blur.Set(EffectShaders.BlurDirection, new Vector4(0, Spread / h, 0, 0));
            renderer.DrawThrough(_b!, _a, _blur);
        }

        _panel.Set(EffectShaders.BloomGlow, _a);
        _panel.Set(EffectShaders.LedPanelSize, resolution);
        _panel.Set(EffectShaders.LedDotsAcross, DotsAcross);
        _panel.Set(EffectShaders.BloomIntensity, Intensity);
        renderer.DrawOver(source, destination, _panel);
    }
}
