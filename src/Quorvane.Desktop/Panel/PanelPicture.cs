namespace Quorvane.Desktop.Panel;

/// <summary>
/// A picture the panel shows: RGBA pixels, 4 bytes each, rows from the top. The painter makes
/// what it needs to draw it (the window: a GPU texture) on first use and keeps it until the picture
/// is released (<see cref="IPanelPainter.ReleasePicture"/>, which the panel does for every picture
/// it has shown when it goes).
/// </summary>
public sealed class PanelPicture
{
    public PanelPicture(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"a {width} x {height} picture takes {width * height * 4} bytes of RGBA, not {rgba.Length}", nameof(rgba));
        }

        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels, RGBA, rows from the top.</summary>
    public byte[] Pixels { get; }
}
