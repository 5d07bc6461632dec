using Quorvane.Engine.Core;
using Quorvane.Phone.Ar;

namespace Quorvane.Sdk.Ar;

/// <summary>
/// The AR session of a scene: while it is enabled on an active object the phone tracks (after a
/// short initialisation); <see cref="Reset"/> drops every tracked marker and its object and starts
/// tracking afresh.
/// </summary>
public sealed class TrackingSession : Component
{
    private IArRuntime? _ar;

    /// <summary>This session's view of the tracking state.</summary>
    public TrackingState State => _ar?.State ?? TrackingState.None;

    /// <summary>Drops every tracked marker and its object at once; the next sighting of a marker is a new one.</summary>
    public void Reset() => (_ar ?? Runtime.Services.Find<IArRuntime>())?.ResetSession();

    protected override void OnActivated()
    {
        _ar = Runtime.Services.Find<IArRuntime>();
        _ar?.SessionStarted(this);
    }

    protected override void OnDeactivated() => _ar?.SessionStopped(this);
}
