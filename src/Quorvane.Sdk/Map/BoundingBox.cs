namespace Quorvane.Sdk.Map;

/// <summary>
/// A box in degrees, stored and written in the order south latitude, west longitude, north
/// latitude, east longitude. Containment is inclusive on all four sides, false for NaN, and a box
/// with west &gt; east or south &gt; north contains nothing (no box crosses the 180th meridian).
/// </summary>
public readonly record struct BoundingBox(double South, double West, double North, double East)
{
    /// <summary>Builds a box from four values in the order (s, w, n, e).</summary>
    public static BoundingBox FromArray(IReadOnlyList<double> swne)
    {
        ArgumentNullException.ThrowIfNull(swne);
        if (swne.Count != 4)
        {
            throw new ArgumentException($"a bounding box needs four values (s, w, n, e), got {swne.Count}", nameof(swne));
        }

        return new BoundingBox(swne[0], swne[1], swne[2], swne[3]);
    }

    /// <summary>A new array (s, w, n, e), the form the app's components keep.</summary>
    public double[] ToArray() => [South, West, North, East];

    public bool Contains(double latitude, double longitude) =>
        West <= longitude && longitude <= East && South <= latitude && latitude <= North;

    public bool Contains(LatLon position) => Contains(position.Latitude, position.Longitude);

    /// <summary>Whether <paramref name="inner"/> lies inside this box (sides may touch).</summary>
    public bool Encloses(BoundingBox inner) =>
        South <= inner.South && West <= inner.West && inner.North <= North && inner.East <= East;

    public LatLon SouthWest => new(South, West);

    public LatLon NorthEast => new(North, East);

    public LatLon Center => new(South + ((North - South) * 0.5), West + ((East - West) * 0.5));
}
