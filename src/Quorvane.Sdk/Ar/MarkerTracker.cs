using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Phone.Ar;

namespace Quorvane.Sdk.Ar;

/// <summary>
/// Looks for the pictures of its library in the camera image and follows those it has found.
/// A picture is recognised once it has been seen whole in the image, no further than
/// <see cref="MaxDistance"/> and facing the camera within <see cref="MaxViewAngle"/>, for
/// <see cref="RecognitionSeconds"/> without a break, while the device tracks. Its object is then
/// made from <see cref="Template"/> under the origin's trackables, at the picture's pose, and
/// reported as added; the next frame reports its first pose as an update; afterwards a change of
/// its state is reported as an update: <see cref="TrackingState.Tracking"/> while its centre is in
/// the image, <see cref="TrackingState.Limited"/> out of it, <see cref="TrackingState.None"/> while
/// the device's tracking is lost. While tracked, its object follows the picture's estimated pose. A session reset reports every marker as removed, destroys their
/// objects and forgets the sightings, so the next sighting is a new marker.
/// </summary>
public sealed class MarkerTracker : Component, IArFrameListener
{
    private readonly List<TrackedMarker> _tracked = [];
    private readonly Dictionary<string, float> _seen = new(StringComparer.Ordinal);
    private readonly MarkerChanges _changes = new();
    private IArRuntime? _ar;

    /// <summary>The reference images to look for.</summary>
    public MarkerLibrary? Library { get; set; }

    /// <summary>Fills the new object made for a recognised marker (its children, components); the object is named after the marker.</summary>
    public Action<SceneObject, TrackedMarker>? Template { get; set; }

    /// <summary>The origin whose trackables hold the markers' objects (the scene's first origin when unset).</summary>
    public TrackingOrigin? Origin { get; set; }

    /// <summary>Further than this (metres) a picture is too small in the image to be recognised.</summary>
    public float MaxDistance { get; set; } = 3.5f;

    /// <summary>Beyond this angle (degrees) between the picture's facing and the direction to the camera it is too oblique.</summary>
    public float MaxViewAngle { get; set; } = 60f;

    /// <summary>How long a picture must be seen without a break to be recognised, seconds.</summary>
    public float RecognitionSeconds { get; set; } = 0.3f;

    /// <summary>The markers found since the last reset.</summary>
    public IReadOnlyList<TrackedMarker> Tracked => _tracked;

    /// <summary>Raised in the framework's step of a frame in which markers were added, updated or removed.</summary>
    public event Action<MarkerChanges>? MarkersChanged;

    /// <summary>The tracked marker of this reference name, or null.</summary>
    public TrackedMarker? Find(string referenceName)
    {
        for (var i = 0; i < _tracked.Count; i++)
        {
            if (string.Equals(_tracked[i].ReferenceName, referenceName, StringComparison.Ordinal))
            {
                return _tracked[i];
            }
        }

        return null;
    }

    void IArFrameListener.OnArFrame(IArRuntime ar)
    {
        if (Library is null)
        {
            return;
        }

        _changes.Clear();
        var dt = Runtime.Clocks.UnscaledFrameStep;
        for (var r = 0; r < Library.Count; r++)
        {
            var reference = Library[r];
            var tracked = Find(reference.Name);
            if (!ar.TryObserve(Library, reference.Name, MaxDistance, MaxViewAngle, out var seen))
            {
                continue;
            }

            if (tracked is null)
            {
                // Time since the first frame of an unbroken sighting.
                if (!seen.Recognizable)
                {
                    _seen.Remove(reference.Name);
                    continue;
                }

                var time = _seen.TryGetValue(reference.Name, out var t) ? t + dt : 0f;
                _seen[reference.Name] = time;
                if (time >= RecognitionSeconds - 1e-6f)
                {
                    _changes.AddedList.Add(Add(reference, seen));
                }

                continue;
            }

            var state = ar.State == TrackingState.None ? TrackingState.None : seen.InView ? TrackingState.Tracking : TrackingState.Limited;
            if (state == TrackingState.Tracking)
            {
                // A picture seen by a real camera moves with each estimate; a printed one of the surroundings stays put.
                tracked.Transform.LocalPosition = seen.Position;
                tracked.Transform.LocalRotation = seen.Rotation;
            }

            if (tracked.AwaitingFirstUpdate || state != tracked.State)
            {
                tracked.AwaitingFirstUpdate = false;
                tracked.State = state;
                _changes.UpdatedList.Add(tracked);
            }
        }

        Raise();
    }

    void IArFrameListener.OnSessionReset(IArRuntime ar)
    {
        _seen.Clear();
        if (_tracked.Count == 0)
        {
            return;
        }

        _changes.Clear();
        foreach (var t in _tracked)
        {
            t.State = TrackingState.None;
            _changes.RemovedList.Add(t);
        }

        Raise();
        foreach (var t in _tracked)
        {
            if (!t.SceneObject.IsDestroyRequested)
            {
                // Gone from the scene at once (searches no longer find it), destroyed with the frame.
                t.SceneObject.Active = false;
                Runtime.Destroy(t.SceneObject);
            }
        }

        _tracked.Clear();
    }

    protected override void OnActivated()
    {
        _ar = Runtime.Services.Find<IArRuntime>();
        _ar?.AddListener(this);
    }

    protected override void OnDeactivated() => _ar?.RemoveListener(this);

    private TrackedMarker Add(ReferenceMarker reference, MarkerObservation seen)
    {
        var origin = Origin ?? Runtime.Scenes.FindComponent<TrackingOrigin>();
        var parent = origin?.Trackables;
        var o = parent is null ? new SceneObject(Runtime, reference.Name) : parent.NewChild(reference.Name);
        o.Transform.LocalPosition = seen.Position;
        o.Transform.LocalRotation = seen.Rotation;
        var tracked = new TrackedMarker(o, reference, TrackingState.Tracking);
        Template?.Invoke(o, tracked);
        _tracked.Add(tracked);
        _seen.Remove(reference.Name);
        return tracked;
    }

    private void Raise()
    {
        if (_changes.IsEmpty)
        {
            return;
        }

        try
        {
            MarkersChanged?.Invoke(_changes);
        }
        catch (Exception e)
        {
            Runtime.Log.Write(Engine.Logging.LogLevel.Error, $"{e.GetType().Name} in a listener of {nameof(MarkersChanged)}: {e.Message}");
        }
    }
}
