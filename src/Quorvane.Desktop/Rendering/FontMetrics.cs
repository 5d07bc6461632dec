using Raylib_cs;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// The pen advances of the app's fonts, read from the TTF files without a window or GL context
/// (no texture is made), so text can be laid out and measured headless exactly as the window
/// lays it out: the same fonts, the same code points, the same <see cref="TextLayout"/> rules.
/// Measured at the largest rasterised size, where rounding is smallest.
/// </summary>
public sealed class FontMetrics
{
    private const int MeasureSize = 144;

    private readonly Dictionary<int, float> _regular;
    private readonly Dictionary<int, float> _bold;

    public FontMetrics(string fontFolder)
    {
        _regular = Read(Path.Combine(fontFolder, FontLibrary.RegularFile));
        _bold = Read(Path.Combine(fontFolder, FontLibrary.BoldFile));
    }

    /// <summary>The advance of a code point at <paramref name="size"/> pixels ('?' for one the fonts are not loaded with, as drawn).</summary>
    public float Advance(int codePoint, float size, bool bold)
    {
        var table = bold ? _bold : _regular;
        var a = table.TryGetValue(codePoint, out var v) ? v : table['?'];
        return a * size / MeasureSize;
    }

    /// <summary>Lays <paramref name="text"/> out as a label of that size, width and wrap would be drawn.</summary>
    public List<TextLine> Layout(string text, float size, bool bold, float width, bool wrap)
    {
        var lines = new List<TextLine>();
        TextLayout.Layout(text, width, wrap, cp => Advance(cp, size, bold), lines);
        return lines;
    }

    private static unsafe Dictionary<int, float> Read(string path)
    {
        var data = File.ReadAllBytes(path);
        var codePoints = FontLibrary.CodePoints;
        var table = new Dictionary<int, float>(codePoints.Length);
        fixed (byte* d = data)
        fixed (int* cps = codePoints)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, MeasureSize, cps, codePoints.Length, FontType.Default);
            if (glyphs is null)
            {
                throw new InvalidDataException($"font {path} could not be read");
            }

            try
            {
                for (var i = 0; i < codePoints.Length; i++)
                {
                    var g = glyphs[i];
                    table[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
                }
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, codePoints.Length);
            }
        }

        return table;
    }
}
