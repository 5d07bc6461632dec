using Quorvane.Engine.Sequences;

namespace Quorvane.Platform.Map;

/// <summary>
/// The base of simulated location providers: at its update interval (scaled seconds) it asks the
/// provider to refresh its location (<see cref="SetLocation"/>) and, when
/// <see cref="SendLocationEvent"/> is on, then announces that location. The first refresh happens
/// when the provider is enabled.
/// </summary>
public abstract class IntervalLocationProvider : AbstractLocationProvider
{
    private const string QuerySequence = "QueryLocation";

    /// <summary>Seconds between refreshes.</summary>
    public float UpdateInterval = 1f;

    /// <summary>Announce each refreshed location to the listeners.</summary>
    public bool _sendEvent = true;

    /// <summary>The accuracy the provider reports, metres.</summary>
    public int _accuracy = 5;

    public bool SendLocationEvent
    {
        get => _sendEvent;
        set => _sendEvent = value;
    }

    /// <summary>Refreshes <see cref="AbstractLocationProvider.RawLocation"/>.</summary>
    protected abstract void SetLocation();

    protected override void OnEnable()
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
            yield return UpdateInterval > 0 ? Wait.Seconds(UpdateInterval) : Wait.NextFrame;
        }
    }
}
