using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>A UI picture (or a plain colour panel when it has no texture).</summary>
public sealed class Image : ScreenElement
{
    public Texture? Texture { get; set; }

    /// <summary>Keep the picture's aspect inside the rectangle.</summary>
    public bool KeepAspect { get; set; }

    /// <summary>Corner radius in pixels for panels and buttons.</summary>
    public float CornerRadius { get; set; }
}
