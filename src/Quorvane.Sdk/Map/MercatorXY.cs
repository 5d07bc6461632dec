namespace Quorvane.Sdk.Map;

/// <summary>
/// A position (or an offset) in spherical Web Mercator metres, EPSG:3857: x east, y north. Distances
/// between these values are Mercator metres, larger than ground metres by 1 / cos(latitude).
/// </summary>
public readonly record struct MercatorXY(double X, double Y)
{
    /// <summary>Euclidean length of the value taken as an offset.</summary>
    public double Length => Math.Sqrt((X * X) + (Y * Y));

    /// <summary>Euclidean distance in Mercator metres.</summary>
    public static double Distance(MercatorXY a, MercatorXY b) => (a - b).Length;

    public static MercatorXY operator +(MercatorXY a, MercatorXY b) => new(a.X + b.X, a.Y + b.Y);

    public static MercatorXY operator -(MercatorXY a, MercatorXY b) => new(a.X - b.X, a.Y - b.Y);

    public static MercatorXY operator *(MercatorXY a, double factor) => new(a.X * factor, a.Y * factor);
}
