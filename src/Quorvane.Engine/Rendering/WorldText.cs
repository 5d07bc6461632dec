using Quorvane.Engine.Mathematics;

namespace Quorvane.Engine.Rendering;

/// <summary>Text drawn in the world at the object's pose (rotation and scale apply), one world unit per em.</summary>
public sealed class WorldText : Core.Component
{
    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Height of one line in world units before the object's scale.</summary>
    public float FontSize { get; set; } = 1f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Middle;

    public float LineSpacing { get; set; } = 1.2f;

    public int Layer { get; set; }

    /// <summary>
    /// Where the text's layout rectangle sits in the object's x–y plane, in the text's units
    /// (before the object's scale): the text block is drawn shifted by it. Scrolling text moves it.
    /// </summary>
    public System.Numerics.Vector2 AnchoredPosition { get; set; }
}
