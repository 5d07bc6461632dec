namespace Quorvane.Engine.Sequences;

/// <summary>Waits a number of seconds of scaled time, or of real time since start.</summary>
public sealed class SecondsWait
{
    public SecondsWait(double seconds, bool realtime)
    {
        // A float literal such as 0.05f widens to 0.0500000007; keep the value the author meant.
        Seconds = Math.Round(seconds, 6);
        IsRealtime = realtime;
    }

    public double Seconds { get; }

    public bool IsRealtime { get; }
}
