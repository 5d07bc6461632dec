using System.Globalization;

namespace Quorvane.Sdk.Map;

/// <summary>
/// A geographic position in degrees, latitude first. Its text form, used in configuration and
/// in the names of scene objects, is the latitude, a comma, optional spaces and the longitude,
/// both decimal numbers in the invariant culture ("47.9, 2.62" or "47.9,2.62").
/// </summary>
public readonly record struct LatLon(double Latitude, double Longitude)
{
    /// <summary>Parses the text form; throws <see cref="FormatException"/> naming the text.</summary>
    public static LatLon Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!TryParse(text, out var value))
        {
            throw new FormatException(
                $"'{text}' is not 'latitude, longitude': expected exactly two comma-separated decimal numbers");
        }

        return value;
    }

    /// <summary>
    /// Parses the text form: exactly one comma, a finite decimal number on each side. Blanks
    /// around either number are tolerated; the current culture never matters (the decimal
    /// separator is always '.'). NaN, infinities and thousands separators are refused.
    /// </summary>
    public static bool TryParse(string? text, out LatLon value)
    {
        value = default;
        if (text is null)
        {
            return false;
        }

        var comma = text.IndexOf(',', StringComparison.Ordinal);
        if (comma < 0 || text.IndexOf(',', comma + 1) >= 0)
        {
            return false;
        }

        if (!TryParseNumber(text.AsSpan(0, comma), out var latitude)
            || !TryParseNumber(text.AsSpan(comma + 1), out var longitude))
        {
            return false;
        }

        value = new LatLon(latitude, longitude);
        return true;
    }

    private static bool TryParseNumber(ReadOnlySpan<char> text, out double number) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out number)
        && double.IsFinite(number);

    /// <summary>"{latitude}, {longitude}" with the invariant culture's default (round-trip) formatting.</summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}, {1}", Latitude, Longitude);

    public static LatLon operator +(LatLon a, LatLon b) => new(a.Latitude + b.Latitude, a.Longitude + b.Longitude);

    public static LatLon operator -(LatLon a, LatLon b) => new(a.Latitude - b.Latitude, a.Longitude - b.Longitude);

    public static LatLon operator *(LatLon a, double factor) => new(a.Latitude * factor, a.Longitude * factor);

    public static LatLon operator /(LatLon a, double divisor) => new(a.Latitude / divisor, a.Longitude / divisor);

    /// <summary>Componentwise linear interpolation in degrees; t is not clamped.</summary>
    public static LatLon Lerp(LatLon a, LatLon b, double t) =>
        new(a.Latitude + ((b.Latitude - a.Latitude) * t), a.Longitude + ((b.Longitude - a.Longitude) * t));
}
