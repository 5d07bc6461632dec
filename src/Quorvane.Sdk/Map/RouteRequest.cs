namespace Quorvane.Sdk.Map;

/// <summary>
/// A route request: the waypoints in order (at least two: start and destination) and the profile.
/// It is mutable so that a caller can prepare it once and set the coordinates for each query.
/// </summary>
public sealed class RouteRequest
{
    public RouteRequest(LatLon[] coordinates, TravelMode profile)
    {
        Coordinates = coordinates ?? throw new ArgumentNullException(nameof(coordinates));
        Mode = profile;
    }

    public LatLon[] Coordinates { get; set; }

    public TravelMode Mode { get; set; }
}
