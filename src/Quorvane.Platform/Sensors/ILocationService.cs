namespace Quorvane.Platform.Sensors;

/// <summary>The phone's GPS location service.</summary>
public interface ILocationService
{
    /// <summary>Whether the user has location switched on in the phone's settings.</summary>
    bool IsEnabledInSettings { get; }

    LocationStatus Status { get; }

    /// <summary>The last fix; all zeros before the first one.</summary>
    LocationFix LastFix { get; }

    void Start(float accuracyMetres, float updateDistanceMetres);

    void Stop();
}
