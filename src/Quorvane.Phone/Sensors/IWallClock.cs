namespace Quorvane.Phone.Sensors;

/// <summary>The phone's calendar clock, for the timestamps of readings.</summary>
public interface IWallClock
{
    /// <summary>Seconds since 1970 (UTC).</summary>
    double UnixSeconds { get; }
}
