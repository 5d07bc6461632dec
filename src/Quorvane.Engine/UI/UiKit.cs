using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;

namespace Quorvane.Engine.UI;

/// <summary>
/// Builds screen UI out of the engine's elements, each piece under a parent object: canvases,
/// rectangles anchored in their parent, coloured panels, labels and rounded buttons. Positions are
/// UI units of the canvas: an anchor is a fraction of the parent's rectangle, the piece centred
/// there plus an offset. The style gives the buttons their look.
/// </summary>
public sealed class UiKit
{
    public UiKit(UiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        Style = style;
    }

    public UiStyle Style { get; }

    /// <summary>Makes <paramref name="o"/> a canvas filling the screen, drawn in <paramref name="drawOrder"/> among the canvases.</summary>
    public SceneObject Canvas(SceneObject o, int drawOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(o);
        o.Attach<Canvas>().DrawOrder = drawOrder;
        o.Attach<LayoutRect>().Stretch();
        return o;
    }

    /// <summary>Gives <paramref name="o"/> a rectangle (or sets the one it has): anchored at <paramref name="anchor"/>, centred there plus <paramref name="offset"/>.</summary>
    public LayoutRect Rect(SceneObject o, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(o);
        var r = o.Find<LayoutRect>() ?? o.Attach<LayoutRect>();
        r.LowerLeftAnchor = anchor;
        r.UpperRightAnchor = anchor;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = offset;
        r.SizeOffset = size;
        return r;
    }

    /// <summary>A filled rectangle, its corners rounded by <paramref name="cornerRadius"/>.</summary>
    public SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float cornerRadius = 0)
    {
        var o = Child(parent, name);
        Rect(o, anchor, offset, size);
        var img = o.Attach<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return o;
    }

    /// <summary>A rectangle of one colour over the whole of its parent.</summary>
    public SceneObject FullScreen(SceneObject parent, string name, Color color)
    {
        var o = Child(parent, name);
        o.Attach<LayoutRect>().Stretch();
        o.Attach<Image>().Color = color;
        return o;
    }

    public TextLabel Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, Color color, bool bold = false)
    {
        var o = Child(parent, name);
        Rect(o, anchor, offset, size);
        var l = o.Attach<TextLabel>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color;
        l.Bold = bold;
        return l;
    }

    /// <summary>
    /// A button with fully rounded corners and a centred bold label, the label object named "Text";
    /// the colours are the style's unless given.
    /// </summary>
    public Button Button(SceneObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, Action onClick, Color? background = null, Color? textColor = null)
    {
        var o = Panel(parent, name, anchor, offset, size, background ?? Style.ButtonColor, cornerRadius: size.Y / 2f);
        var b = o.Attach<Button>();
        b.AddClickAction(onClick);
        Label(o, "Text", text, new Vector2(0.5f, 0.5f), Vector2.Zero, size, size.Y * Style.ButtonTextScale, textColor ?? Style.ButtonTextColor, bold: true);
        return b;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return parent.NewChild(name);
    }
}
