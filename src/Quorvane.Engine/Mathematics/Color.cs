/*
 * Holds a colour as four floats, built from bytes, hex text or a blend of two others.
 */
namespace Quorvane.Engine.Mathematics;

/// <summary>An RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Transparent => new(0, 0, 0, 0);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color FromRgb(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8))
        {
            throw new FormatException($"'{hex}' is not a colour of the form #RRGGBB or #RRGGBBAA");
        }

        // Two digits make one byte, so six digits give three bytes and alpha falls back to 255:
        // #FF8000 becomes about (1, 0.502, 0, 1).
        var v = Convert.FromHexString(s);
        return FromRgb(v[0], v[1], v[2], v.Length == 4 ? v[3] : (byte)255);
    }

    /// <summary>
    /// t is not clamped: going from 0 to 1, t = 1.5 gives 1.5.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
}
