using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;

namespace Quorvane.Engine.UI;

/// <summary>A drawn UI element with a colour; it catches the pointer when <see cref="CatchesPointer"/> is set.</summary>
public abstract class ScreenElement : Component
{
    public Color Color { get; set; } = Color.White;

    public bool CatchesPointer { get; set; } = true;

    /// <summary>The element's opacity on screen: its colour's alpha times every canvas group above it.</summary>
    public float EffectiveAlpha
    {
        get
        {
            var a = Color.A;
            for (var o = SceneObject; o is not null; o = o.Parent)
            {
                if (o.Find<OpacityGroup>() is { } g)
                {
                    a *= g.Opacity;
                }
            }

            return a;
        }
    }

    public LayoutRect? Rect => SceneObject.Find<LayoutRect>();
}
