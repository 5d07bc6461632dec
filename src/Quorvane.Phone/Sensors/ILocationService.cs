namespace Quorvane.Phone.Sensors;

/// <summary>The phone's GPS location service.</summary>
public interface ILocationService
{
    /// <summary>Whether the user has location switched on in the phone's settings.</summary>
    bool IsEnabledInSettings { get; }

    LocationStatus Status { get; }

    /// <summary>The last fix; all zeros before the first one.</summary>
    LocationFix LastFix { get; }

    /// <summary>
    /// Starts the service; on a service already starting or running, the new accuracy and update
    /// distance replace the ones it runs on (as a new request replaces the last one on the phone).
    /// </summary>
    void Start(float accuracyMetres, float updateDistanceMetres);

    void Stop();
}
