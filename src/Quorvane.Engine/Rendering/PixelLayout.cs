namespace Quorvane.Engine.Rendering;

public enum PixelLayout
{
    /// <summary>8 bits per channel, red, green, blue.</summary>
    Rgb,

    /// <summary>8 bits per channel with alpha.</summary>
    Rgba,
}
