using Quorvane.Engine.Core;
using Quorvane.Phone.Ar;

namespace Quorvane.Sdk.Ar;

/// <summary>
/// A marker the framework has recognised: the object it made for it (from the tracker's template,
/// under the origin's trackables), the reference image it matched and how well it is tracked now.
/// </summary>
public sealed class TrackedMarker
{
    /// <summary>Made by the tracker when it recognises a marker; tests make their own to feed an event handler.</summary>
    public TrackedMarker(SceneObject sceneObject, ReferenceMarker reference, TrackingState state = TrackingState.None)
    {
        SceneObject = sceneObject;
        Reference = reference;
        State = state;
    }

    public SceneObject SceneObject { get; }

    public Transform Transform => SceneObject.Transform;

    public ReferenceMarker Reference { get; }

    /// <summary>The name of the reference image it matched.</summary>
    public string ReferenceName => Reference.Name;

    public TrackingState State { get; set; }

    /// <summary>True until the first pose has been reported in an update.</summary>
    internal bool AwaitingFirstUpdate { get; set; } = true;
}
