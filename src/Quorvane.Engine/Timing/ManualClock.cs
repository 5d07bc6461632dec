namespace Quorvane.Engine.Timing;

/// <summary>A clock that only moves when told to, so tests drive time exactly.</summary>
public sealed class ManualClock : IClockSource
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "time only moves forward");
        }

        Now += seconds;
    }
}
