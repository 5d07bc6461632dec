using System.Globalization;

namespace Quorvane.Platform.Map;

/// <summary>
/// A planar point or offset in double precision. The position correction uses it with x the
/// longitude and y the latitude (the reverse order of <see cref="LatLon"/>), in degrees.
/// </summary>
public readonly record struct Double2(double x, double y)
{
    public double magnitude => Math.Sqrt((x * x) + (y * y));

    public static Double2 operator +(Double2 a, Double2 b) => new(a.x + b.x, a.y + b.y);

    public static Double2 operator -(Double2 a, Double2 b) => new(a.x - b.x, a.y - b.y);

    public static Double2 operator *(Double2 a, double factor) => new(a.x * factor, a.y * factor);

    public static Double2 operator *(double factor, Double2 a) => new(a.x * factor, a.y * factor);

    /// <summary>The planar point of a position: x = longitude, y = latitude.</summary>
    public static Double2 FromLatLon(LatLon position) => new(position.Longitude, position.Latitude);

    /// <summary>The position of a planar point: latitude = y, longitude = x.</summary>
    public LatLon ToLatLon() => new(y, x);

    /// <summary>"{x}, {y}" in the invariant culture.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{x}, {y}");
}
