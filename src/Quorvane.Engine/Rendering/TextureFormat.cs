namespace Quorvane.Engine.Rendering;

public enum TextureFormat
{
    /// <summary>8 bits per channel, red, green, blue.</summary>
    RGB24,

    /// <summary>8 bits per channel with alpha.</summary>
    RGBA32,
}
