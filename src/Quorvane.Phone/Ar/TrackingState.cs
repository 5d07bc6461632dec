namespace Quorvane.Phone.Ar;

/// <summary>How well the phone's AR tracking knows a pose: the device's own, or a tracked marker's.</summary>
public enum TrackingState
{
    /// <summary>No pose at all (tracking not started, or lost).</summary>
    None,

    /// <summary>A pose of poor quality, or the last one known (a marker out of view).</summary>
    Limited,

    /// <summary>A pose the framework is sure of.</summary>
    Tracking,
}
