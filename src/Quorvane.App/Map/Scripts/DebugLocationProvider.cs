using System.Globalization;
using Quorvane.Engine;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Map.Scripts;

/// <summary>
/// A location provider whose position is set by hand, by the map's debug teleport, or by walking
/// a route from the walking-directions service (a fraction <see cref="speed"/> of a route segment
/// per frame). It reports at the update interval of the simulated-provider base.
/// </summary>
public sealed class DebugLocationProvider : IntervalLocationProvider
{
    /// <summary>The position it reports, in the text form of a position.</summary>
    public string latitudeLongitude = "0, 0";

    /// <summary>The user heading it reports, degrees (north 0, east −90 while walking a route).</summary>
    public float heading;

    /// <summary>Fraction of a route segment advanced per frame while walking a route.</summary>
    public float speed = 1f;

    public IRouteService? directions;

    public RouteRequest? directionResource;

    public bool animating;

    public int pathIndex;

    public float positionInSegment;

    public List<LatLon> directionsPolyline = [];

    public LatLon previousPosition = new(0, 0);

    private string? _badTextLogged;

    public LatLon LatitudeLongitude
    {
        get
        {
            if (LatLon.TryParse(latitudeLongitude, out var value))
            {
                return value;
            }

            if (_badTextLogged != latitudeLongitude)
            {
                _badTextLogged = latitudeLongitude;
                Log.Error($"DebugLocationProvider: latitudeLongitude '{latitudeLongitude}' is not 'latitude, longitude'; reporting (0, 0)");
            }

            return new LatLon(0, 0);
        }

        set => latitudeLongitude = string.Format(CultureInfo.InvariantCulture, "{0}, {1}", value.Latitude, value.Longitude);
    }

    /// <summary>Starts walking the route from the current position to a destination (ignored while walking).</summary>
    public void AnimateTo(LatLon destination)
    {
        if (animating)
        {
            return;
        }

        if (directions is null || directionResource is null)
        {
            Log.Error("DebugLocationProvider: no walking-directions service; cannot walk to " + destination);
            return;
        }

        directionResource.Coordinates = [Latest.Position, destination];
        directions.FindRoute(directionResource, HandleDirectionsResponse);
    }

    public void HandleDirectionsResponse(RouteAnswer res)
    {
        if (res?.Routes is not { Count: > 0 } routes)
        {
            return;
        }

        directionsPolyline = [.. routes[0].Geometry];
        animating = true;
        pathIndex = 0;
        positionInSegment = 0;
    }

    protected override void SetLocation()
    {
        RawLocation = RawLocation with
        {
            UserHeading = heading,
            Position = LatitudeLongitude,
            Accuracy = Accuracy,
            Timestamp = UnixNow(),
            HasNewPosition = true,
            IsUserHeadingUpdated = true,
            ServiceEnabled = true,
            ProviderName = nameof(DebugLocationProvider),
        };
    }

    protected override void OnFirstFrame()
    {
        directions = Runtime.Services.Find<IRouteService>();
        if (directions is not null)
        {
            directionResource = new RouteRequest([default, default], TravelMode.Walking);
        }
    }

    protected override void OnFrame()
    {
        if (!animating)
        {
            return;
        }

        if (directionsPolyline.Count < 2)
        {
            // A route of one point is its destination: stand there and stop.
            if (directionsPolyline.Count == 1)
            {
                LatitudeLongitude = directionsPolyline[0];
            }

            directionsPolyline.Clear();
            animating = false;
            return;
        }

        var pos = LatLon.Lerp(directionsPolyline[pathIndex], directionsPolyline[pathIndex + 1], positionInSegment);
        LatitudeLongitude = pos;
        var step = pos - previousPosition;
        var length = Math.Sqrt((step.Latitude * step.Latitude) + (step.Longitude * step.Longitude));

        // No movement gives no direction: the heading stays as it was rather than becoming NaN.
        if (length > 0)
        {
            var d = step / length;
            heading = MathF.Atan2((float)-d.Longitude, (float)d.Latitude) * 57.29578f;
        }

        previousPosition = pos;
        positionInSegment += speed;
        if (positionInSegment >= 1)
        {
            if (pathIndex < directionsPolyline.Count - 2)
            {
                pathIndex += 1;
                positionInSegment -= 1;
            }
            else
            {
                directionsPolyline.Clear();
                animating = false;
            }
        }
    }
}
