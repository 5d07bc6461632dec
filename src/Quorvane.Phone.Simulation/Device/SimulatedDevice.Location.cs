using Quorvane.Phone.Sensors;


namespace Quorvane.Phone.Simulation.Device;

public sealed partial class SimulatedDevice
{
    /// <summary>The phone's position, fix, location switch and the location service's start-up.</summary>
    public DevicePositioning Positioning { get; } = new();

    /// <summary>The phone's true position; what the location service reports once it runs.</summary>
    public double Latitude
    {
        get => Positioning.Latitude;
        set => Positioning.Latitude = value;
    }

    public double Longitude
    {
        get => Positioning.Longitude;
        set => Positioning.Longitude = value;
    }

    public double Altitude
    {
        get => Positioning.Altitude;
        set => Positioning.Altitude = value;
    }

    public float HorizontalAccuracy
    {
        get => Positioning.HorizontalAccuracy;
        set => Positioning.HorizontalAccuracy = value;
    }

    /// <inheritdoc cref="DevicePositioning.HasFix"/>
    public bool HasFix
    {
        get => Positioning.HasFix;
        set => Positioning.HasFix = value;
    }

    /// <inheritdoc cref="DevicePositioning.LocationEnabled"/>
    public bool LocationEnabled
    {
        get => Positioning.LocationEnabled;
        set => Positioning.LocationEnabled = value;
    }

    /// <inheritdoc cref="DevicePositioning.LocationStartupSeconds"/>
    public double LocationStartupSeconds
    {
        get => Positioning.LocationStartupSeconds;
        set => Positioning.LocationStartupSeconds = value;
    }

    /// <inheritdoc cref="DevicePositioning.LocationStartFails"/>
    public bool LocationStartFails
    {
        get => Positioning.LocationStartFails;
        set => Positioning.LocationStartFails = value;
    }

    /// <summary>The simulated location service the device registers.</summary>
    public SimulatedLocationService Location { get; private set; } = null!;

    /// <summary>Seconds since 1970 at the runtime's start; fix timestamps count on from it in real time.</summary>
    public double EpochAtStart { get; set; } = 1_798_761_600; // 2027-01-01, fixed so runs repeat

    public void SetPosition(double latitude, double longitude, float? accuracy = null) => Positioning.SetPosition(latitude, longitude, accuracy);

    public double NowEpochSeconds => EpochAtStart + Runtime.Clocks.RealSecondsSinceStartPrecise;

    internal void CreateSensors()
    {
        // The walk and the track move the phone before the location service reads it, so a fix
        // is never a frame behind the position.
        CreateMotion();
        CreateMotionSensors();
        Location = new SimulatedLocationService(this);
        Runtime.Services.Set<ILocationService>(Location);
        Runtime.AddPoller(Location);
    }
}
