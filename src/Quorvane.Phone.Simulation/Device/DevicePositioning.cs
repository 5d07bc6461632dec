using Quorvane.Sdk.Map;


namespace Quorvane.Phone.Simulation.Device;

/// <summary>
/// Where the phone truly is and what its location hardware and setting allow: the position and
/// its accuracy, whether there is a fix at all, the location switch, and how the location service
/// starts (how long it takes, whether it fails). It needs no runtime; the device's location
/// service reads it through the device.
/// </summary>
public sealed class DevicePositioning
{
    /// <summary>The phone's true position; what the location service reports once it runs.</summary>
    public double Latitude { get; set; }

    public double Longitude { get; set; }

    public double Altitude { get; set; } = 12;

    public float HorizontalAccuracy { get; set; } = 5f;

    /// <summary>
    /// False when the phone has no fix at all (indoors, no sky): the service runs but reports nothing new.
    /// A new phone has none until a position is set, so the app never sees the made-up point 0, 0.
    /// </summary>
    public bool HasFix { get; set; }

    /// <summary>Location switched on in the phone's settings.</summary>
    public bool LocationEnabled { get; set; } = true;

    /// <summary>Real seconds the location service takes from start to running.</summary>
    public double LocationStartupSeconds { get; set; } = 2.0;

    /// <summary>When set, the service fails instead of running.</summary>
    public bool LocationStartFails { get; set; }

    /// <summary>The phone's true position as a <see cref="LatLon"/>.</summary>
    public LatLon Position => new(Latitude, Longitude);

    /// <summary>Puts the phone at a position, with a fix; the accuracy changes only when given.</summary>
    public void SetPosition(double latitude, double longitude, float? accuracy = null)
    {
        Latitude = latitude;
        Longitude = longitude;
        if (accuracy is { } a)
        {
            HorizontalAccuracy = a;
        }

        HasFix = true;
    }

    /// <summary>
    /// Moves the phone by ground metres to the east and the north (on the 6378137 m sphere), with a
    /// fix. The latitude stays short of the poles; the longitude wraps across the antimeridian.
    /// </summary>
    public void MoveByMeters(double east, double north)
    {
        const double ToDegrees = 180.0 / Math.PI;
        var latitude = Latitude + (north / WebMercator.EarthRadius * ToDegrees);
        var cos = Math.Cos(Latitude * Math.PI / 180.0);
        var longitude = Longitude + (east / (WebMercator.EarthRadius * Math.Max(cos, 1e-9)) * ToDegrees);
        Latitude = Math.Clamp(latitude, -89.9, 89.9);
        Longitude = longitude > 180 ? longitude - 360 : longitude < -180 ? longitude + 360 : longitude;
        HasFix = true;
    }
}
