using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;

namespace Quorvane.Engine.UI;

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle (the canvas is the whole screen):
/// anchors as fractions of the parent, a pivot as a fraction of itself, the pivot's offset from the
/// anchors and the size beyond the anchors' span. Screen pixels, y from the bottom; the object's
/// local scale scales the rectangle about its pivot.
/// </summary>
public sealed class LayoutRect : Component
{
    public Vector2 LowerLeftAnchor { get; set; } = new(0.5f, 0.5f);

    public Vector2 UpperRightAnchor { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeOffset { get; set; } = new(100, 100);

    /// <summary>Stretches over the whole parent.</summary>
    public LayoutRect Stretch()
    {
        LowerLeftAnchor = Vector2.Zero;
        UpperRightAnchor = Vector2.One;
        SizeOffset = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>The rectangle on screen.</summary>
    public Rect GetScreenRect()
    {
        var parentRect = ParentRect();
        var minPt = new Vector2(parentRect.X + (LowerLeftAnchor.X * parentRect.Width), parentRect.Y + (LowerLeftAnchor.Y * parentRect.Height));
        var maxPt = new Vector2(parentRect.X + (UpperRightAnchor.X * parentRect.Width), parentRect.Y + (UpperRightAnchor.Y * parentRect.Height));
        var size = (maxPt - minPt) + SizeOffset;
        var pivotPt = Vector2.Lerp(minPt, maxPt, Pivot) + AnchoredPosition;
        var scale = Transform.LocalScale;
        var w = size.X * scale.X;
        var h = size.Y * scale.Y;
        return new Rect(pivotPt.X - (Pivot.X * w), pivotPt.Y - (Pivot.Y * h), w, h);
    }

    private Rect ParentRect()
    {
        var parent = SceneObject.Parent;
        while (parent is not null)
        {
            if (parent.Find<LayoutRect>() is { } r)
            {
                return r.GetScreenRect();
            }

            if (parent.Find<Canvas>() is not null)
            {
                break;
            }

            parent = parent.Parent;
        }

        return new Rect(0, 0, Runtime.Screen.Width, Runtime.Screen.Height);
    }
}
