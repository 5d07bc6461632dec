/*
 * Holds a map colour as four bytes and converts it from and to hex text, parsing through one
 * 32-bit number with red in the top byte.
 */
using System.Globalization;

namespace Quorvane.Sdk.Map;

/// <summary>An 8-bit RGBA colour of the map's drawing.</summary>
public readonly record struct MapColor(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static MapColor FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            throw new FormatException($"'{hex}' is not a colour of the form #RRGGBB or #RRGGBBAA");
        }

        if (s.Length == 6)
        {
            // Six digits leave alpha out, so it is added as opaque: 8FC6E6 becomes 8FC6E6FF.
            v = (v << 8) | 0xFF;
        }

        return new MapColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>
    /// Alpha is written even when opaque, so "#FFFFFF" comes back as "#FFFFFFFF", which parses to
    /// an equal colour.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"#{R:X2}{G:X2}{B:X2}{A:X2}");
}
