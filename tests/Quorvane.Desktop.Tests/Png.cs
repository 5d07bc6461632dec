/*
 * Loads a PNG through Raylib and copies its pixels into a managed array, so tests can read single
 * pixels or averages after the native image is gone.
 */
using Raylib_cs;

namespace Quorvane.Desktop.Tests;

/// <summary>A PNG file's pixels, rows from the top, decoded with Raylib.</summary>
internal sealed class Png
{
    private readonly Color[] _pixels;

    private unsafe Png(string path)
    {
        var image = Raylib.LoadImage(path);
        // Raylib reports an unreadable file as an empty image and does not throw, so the width is
        // what tells.
        Assert.True(image.Width > 0, $"{path} could not be decoded");
        Width = image.Width;
        Height = image.Height;
        var colors = Raylib.LoadImageColors(image);
        _pixels = new Color[Width * Height];
        // The copy has to finish before the native colours are unloaded below.
        for (var i = 0; i < _pixels.Length; i++)
        {
            _pixels[i] = colors[i];
        }

        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(image);
    }

    public int Width { get; }

    public int Height { get; }

    public static Png Load(string path) => new(path);

    public Color At(int x, int y) => _pixels[(y * Width) + x];

    /// <summary>Mean colour and the spread of brightness over a rectangle (rows from the top).</summary>
    public (double R, double G, double B, double Spread) Stats(int x0, int y0, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        var min = 255.0;
        var max = 0.0;
        var n = 0;
        // Takes every second pixel both ways, so 40 by 40 gives 400 samples. An empty rectangle
        // gives NaN means.
        for (var y = y0; y < y0 + h; y += 2)
        {
            for (var x = x0; x < x0 + w; x += 2)
            {
                var c = At(x, y);
                r += c.R;
                g += c.G;
                b += c.B;
                var l = (c.R + c.G + c.B) / 3.0;
                min = Math.Min(min, l);
                max = Math.Max(max, l);
                n++;
            }
        }

        return (r / n, g / n, b / n, max - min);
    }
}
