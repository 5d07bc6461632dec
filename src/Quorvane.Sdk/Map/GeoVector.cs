using System.Globalization;

namespace Quorvane.Sdk.Map;

/// <summary>
/// A planar point or offset in double precision. The position correction uses it with x the
/// longitude and y the latitude (the reverse order of <see cref="LatLon"/>), in degrees.
/// </summary>
public readonly record struct GeoVector(double X, double Y)
{
    public double Length => Math.Sqrt((X * X) + (Y * Y));

    public static GeoVector operator +(GeoVector a, GeoVector b) => new(a.X + b.X, a.Y + b.Y);

    public static GeoVector operator -(GeoVector a, GeoVector b) => new(a.X - b.X, a.Y - b.Y);

    public static GeoVector operator *(GeoVector a, double factor) => new(a.X * factor, a.Y * factor);

    public static GeoVector operator *(double factor, GeoVector a) => new(a.X * factor, a.Y * factor);

    /// <summary>The planar point of a position: x = longitude, y = latitude.</summary>
    public static GeoVector FromLatLon(LatLon position) => new(position.Longitude, position.Latitude);

    /// <summary>The position of a planar point: latitude = y, longitude = x.</summary>
    public LatLon ToLatLon() => new(Y, X);

    /// <summary>"{x}, {y}" in the invariant culture.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{X}, {Y}");
}
