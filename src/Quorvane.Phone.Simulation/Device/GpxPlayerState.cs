namespace Quorvane.Phone.Simulation.Device;

public enum GpxPlayerState
{
    /// <summary>No track, or stopped: the next play starts from the track's first point.</summary>
    Stopped,

    Playing,

    /// <summary>Paused: the next play goes on from here.</summary>
    Paused,

    /// <summary>The track's end was reached; the phone stays at its last point.</summary>
    Finished,
}
