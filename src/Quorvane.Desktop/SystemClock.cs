using System.Diagnostics;
using Quorvane.Engine.Timing;

namespace Quorvane.Desktop;

/// <summary>The machine's high-resolution counter as the runtime's clock: real seconds, monotonic.</summary>
public sealed class SystemClock : IClockSource
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    public double Now => (Stopwatch.GetTimestamp() - _origin) / (double)Stopwatch.Frequency;
}
