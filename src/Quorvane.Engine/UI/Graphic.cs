using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;

namespace Quorvane.Engine.UI;

/// <summary>A drawn UI element with a colour; it catches the pointer when <see cref="RaycastTarget"/> is set.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The element's opacity on screen: its colour's alpha times every canvas group above it.</summary>
    public float EffectiveAlpha
    {
        get
        {
            var a = Color.A;
            for (var o = SceneObject; o is not null; o = o.Parent)
            {
                if (o.GetComponent<CanvasGroup>() is { } g)
                {
                    a *= g.Alpha;
                }
            }

            return a;
        }
    }

    public UIRect? Rect => SceneObject.GetComponent<UIRect>();
}
