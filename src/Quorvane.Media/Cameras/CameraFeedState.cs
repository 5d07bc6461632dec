namespace Quorvane.Media.Cameras;

/// <summary>Where a camera feed stands.</summary>
public enum CameraFeedState
{
    /// <summary>Opening the camera or file; no picture yet.</summary>
    Starting,

    /// <summary>Pictures arrive.</summary>
    Running,

    /// <summary>A file played once has reached its end; its last picture stays the last one taken.</summary>
    Ended,

    /// <summary>The camera or file cannot give pictures (see the feed's error).</summary>
    Failed,
}
