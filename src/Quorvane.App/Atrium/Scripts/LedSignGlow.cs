using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;

namespace Quorvane.App.Atrium.Scripts;

/// <summary>
/// The brightness of a floor's LED sign, driven by its looping animation ("LedSignGlow.brightness"):
/// the sign's colour is its base colour times the brightness.
/// </summary>
public sealed class LedSignGlow : Component
{
    /// <summary>The animated property that drives <see cref="Brightness"/>.</summary>
    public static readonly AnimatedFloat BrightnessProperty = AnimatedFloat.Of<LedSignGlow>("LedSignGlow.brightness", (g, v) => g.Brightness = v);

    private float _brightness = 1f;

    public ShapeRenderer? Sign { get; set; }

    public Color BaseColor { get; set; } = Color.White;

    public float Brightness
    {
        get => _brightness;
        set
        {
            _brightness = value;
            if (Sign?.Material is { } m)
            {
                m.Tint = new Color(BaseColor.R * value, BaseColor.G * value, BaseColor.B * value, BaseColor.A);
            }
        }
    }
}
