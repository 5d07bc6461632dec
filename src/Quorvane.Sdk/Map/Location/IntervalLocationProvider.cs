using Quorvane.Engine.Sequences;

namespace Quorvane.Sdk.Map;

/// <summary>
/// The base of simulated location providers: at its update interval (scaled seconds) it asks the
/// provider to refresh its location (<see cref="SetLocation"/>) and, when
/// <see cref="SendLocationEvent"/> is on, then announces that location. The first refresh happens
/// when the provider is enabled.
/// </summary>
public abstract class IntervalLocationProvider : SpoofableLocationProvider
{
    private const string QuerySequence = "QueryLocation";

    /// <summary>Seconds between refreshes.</summary>
    public float UpdateInterval { get; set; } = 1f;

    /// <summary>Announce each refreshed location to the listeners.</summary>
    private bool _sendEvent = true;

    /// <summary>The accuracy the provider reports, metres.</summary>
    public int Accuracy { get; set; } = 5;

    private SecondsWait? _intervalWait;
    private float _intervalWaitFor;

    public bool SendLocationEvent
    {
        get => _sendEvent;
        set => _sendEvent = value;
    }

    /// <summary>Refreshes <see cref="SpoofableLocationProvider.RawLocation"/>.</summary>
    protected abstract void SetLocation();

    protected override void OnActivated()
    {
        // Disabling the component alone does not end its sequences, so a re-enable replaces the
        // running query instead of adding a second one.
        StopSequence(QuerySequence);
        StartSequence(QuerySequence, QueryLocation());
    }

    private IEnumerator<object?> QueryLocation()
    {
        while (true)
        {
            if (Enabled)
            {
                SetLocation();
                if (_sendEvent)
                {
                    SendLocation(RawLocation);
                }
            }

            // A non-positive interval refreshes every frame.
            yield return UpdateInterval > 0 ? IntervalWait() : Wait.NextFrame;
        }
    }

    /// <summary>The wait of the current interval, made again only when the interval changes (the query runs for as long as the map is open).</summary>
    private SecondsWait IntervalWait()
    {
        if (_intervalWait is null || _intervalWaitFor != UpdateInterval)
        {
            _intervalWait = Wait.Seconds(UpdateInterval);
            _intervalWaitFor = UpdateInterval;
        }

        return _intervalWait;
    }
}
