using Quorvane.Engine.Mathematics;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Effects;

/// <summary>
/// Frosted glass: over its rectangle the renderer draws what lies behind it on the screen,
/// blurred, at the element's opacity (so it fades with its canvas group), then <see cref="Tint"/>
/// over that. Children are drawn on top as usual.
/// </summary>
public sealed class BackdropBlur : ScreenElement
{
    /// <summary>How far the blur spreads, in phone pixels.</summary>
    public float Radius { get; set; } = 24f;

    /// <summary>A wash over the blurred picture (its alpha is its strength).</summary>
    public Color Tint { get; set; } = new(1f, 1f, 1f, 0.25f);
}
