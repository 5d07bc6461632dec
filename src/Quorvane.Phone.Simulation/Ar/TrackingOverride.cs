using Quorvane.Phone.Ar;

namespace Quorvane.Phone.Simulation.Ar;

/// <summary>What the device panel lets the phone's tracking do: run normally, or be held limited or lost.</summary>
public enum TrackingOverride
{
    /// <summary>The session starts, initialises briefly and then tracks.</summary>
    Normal,

    /// <summary>Tracking holds at <see cref="TrackingState.Limited"/> (poor light, a bare wall): the camera still follows the phone, no marker is recognised.</summary>
    Limited,

    /// <summary>Tracking is lost (<see cref="TrackingState.None"/>): the AR camera stays where it was and no marker is recognised or followed.</summary>
    Lost,
}
