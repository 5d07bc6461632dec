namespace Quorvane.Engine.Timing;

/// <summary>
/// The one source of time for a runtime: a monotonic reading in seconds. The desktop host reads
/// the machine's high-resolution counter; tests and headless runs use <see cref="ManualClock"/>.
/// </summary>
public interface IClockSource
{
    /// <summary>Monotonic seconds since an arbitrary origin.</summary>
    double Now { get; }
}
