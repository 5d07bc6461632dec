namespace Quorvane.Engine.Core;

/// <summary>
/// Work that runs in real time beside the frame loop (a video decoder, say). A host that steps
/// simulated time faster than real time — the headless host, the window on its fixed step — lets
/// such work catch up before each frame (<see cref="Runtime.CatchUpRealTimeWork"/>), so a simulated
/// run sees what a real one would. The window on the machine's clock never waits on it; the
/// engine's frame never calls it.
/// </summary>
public interface IRealTimeWork
{
    /// <summary>Blocks until the work has what the next frame needs, or the time-out passes; false on time-out.</summary>
    bool WaitUntilCaughtUp(TimeSpan timeout);
}
