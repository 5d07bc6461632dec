using Quorvane.Platform.Sensors;

namespace Quorvane.Platform.Device;

public sealed partial class SimulatedDevice
{
    /// <summary>The phone's true position; what the location service reports once it runs.</summary>
    public double Latitude { get; set; }

    public double Longitude { get; set; }

    public double Altitude { get; set; } = 12;

    public float HorizontalAccuracy { get; set; } = 5f;

    /// <summary>False when the phone has no fix at all (indoors, no sky): the service runs but reports nothing new.</summary>
    public bool HasFix { get; set; } = true;

    /// <summary>Location switched on in the phone's settings.</summary>
    public bool LocationEnabled { get; set; } = true;

    /// <summary>Real seconds the location service takes from start to running.</summary>
    public double LocationStartupSeconds { get; set; } = 2.0;

    /// <summary>When set, the service fails instead of running.</summary>
    public bool LocationStartFails { get; set; }

    /// <summary>Heading of the phone in degrees clockwise from true north.</summary>
    public float Heading { get; set; }

    public bool CompassPresent { get; set; } = true;

    public bool GyroscopePresent { get; set; } = true;

    /// <summary>The simulated location service the device registers.</summary>
    public SimulatedLocationService Location { get; private set; } = null!;

    /// <summary>Seconds since 1970 at the runtime's start; fix timestamps count on from it in real time.</summary>
    public double EpochAtStart { get; set; } = 1_798_761_600; // 2027-01-01, fixed so runs repeat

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

    public double NowEpochSeconds => EpochAtStart + Runtime.Time.RealSecondsSinceStartAsDouble;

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
