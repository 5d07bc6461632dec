using Quorvane.Engine.Core;

namespace Quorvane.App.Common.Scripts;

/// <summary>
/// A stopwatch on the runtime's real-time clock (so tests drive it exactly): started, stopped,
/// and the time it ran. Stopping again keeps the first stop; it is not restarted on its own.
/// </summary>
public sealed class RealTimeStopwatch
{
    private readonly Runtime _runtime;
    private double _startedAt;
    private double _stoppedAt = double.NaN;

    public RealTimeStopwatch(Runtime runtime)
    {
        _runtime = runtime;
    }

    public bool IsRunning { get; private set; }

    public TimeSpan Elapsed => TimeSpan.FromSeconds(IsRunning ? _runtime.Clocks.RealSecondsSinceStartPrecise - _startedAt : double.IsNaN(_stoppedAt) ? 0 : _stoppedAt - _startedAt);

    public void Start()
    {
        if (IsRunning)
        {
            return;
        }

        _startedAt = _runtime.Clocks.RealSecondsSinceStartPrecise;
        _stoppedAt = double.NaN;
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        _stoppedAt = _runtime.Clocks.RealSecondsSinceStartPrecise;
        IsRunning = false;
    }
}
