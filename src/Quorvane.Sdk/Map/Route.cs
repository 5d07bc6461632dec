namespace Quorvane.Sdk.Map;

/// <summary>One answered route.</summary>
public sealed class Route
{
    public Route(List<LatLon> geometry, double distance, double duration)
    {
        Geometry = geometry ?? throw new ArgumentNullException(nameof(geometry));
        Distance = distance;
        Duration = duration;
    }

    /// <summary>
    /// The path: the requested start, the footpaths walked, the requested destination. No two
    /// consecutive points are equal; a route whose start and destination coincide has one point.
    /// </summary>
    public List<LatLon> Geometry { get; }

    /// <summary>Ground metres along <see cref="Geometry"/>.</summary>
    public double Distance { get; }

    /// <summary>Seconds at walking pace (<see cref="FootpathRouter.WalkingSpeed"/>).</summary>
    public double Duration { get; }
}
