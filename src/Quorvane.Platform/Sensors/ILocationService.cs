namespace Quorvane.Platform.Sensors;

/// <summary>The phone's GPS location service.</summary>
public interface ILocationService
{
    /// <summary>Whether the user has location switched on in the phone's settings.</summary>
    bool isEnabledByUser { get; }

    LocationServiceStatus status { get; }

    /// <summary>The last fix; all zeros before the first one.</summary>
    LocationInfo lastData { get; }

    void Start(float desiredAccuracyInMeters, float updateDistanceInMeters);

    void Stop();
}
