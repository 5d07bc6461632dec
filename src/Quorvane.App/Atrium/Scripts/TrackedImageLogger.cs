/*
 * Finds the tracker once at creation, listens to its MarkersChanged event between activation and
 * deactivation, and logs name, state and pose for added and updated images but only the name for
 * removed ones.
 */
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Phone.Ar;
using Quorvane.Sdk.Ar;

namespace Quorvane.App.Atrium.Scripts;

/// <summary>Writes every tracked-image event of the tracker on its own object to the log.</summary>
public sealed class TrackedImageLogger : Component
{
    /// <summary>
    /// Non-null only while OnChanged is attached, so deactivation detaches from the very tracker
    /// that activation subscribed to.
    /// </summary>
    private MarkerTracker? _subscribed;

    public MarkerTracker? trackedImageManager { get; private set; }

    /// <summary>
    /// Must run before activation, which copies this result; if it is null, nothing is subscribed
    /// and no image is logged.
    /// </summary>
    protected override void OnCreated() => trackedImageManager = Find<MarkerTracker>();

    protected override void OnActivated()
    {
        _subscribed = trackedImageManager;
        if (_subscribed is not null)
        {
            _subscribed.MarkersChanged += OnChanged;
        }
    }

    protected override void OnDeactivated()
    {
        if (_subscribed is not null)
        {
            _subscribed.MarkersChanged -= OnChanged;
            _subscribed = null;
        }
    }

    /// <summary>
    /// One event can carry several images: one added and two updated write three lines, added
    /// first.
    /// </summary>
    private void OnChanged(MarkerChanges changes)
    {
        foreach (var image in changes.Added)
        {
            Log.InfoInvariant("Image Added: {0} - {1}. POS: {2} ROT: {3}", image.ReferenceName, image.State, image.Transform.Position, image.Transform.Angles);
        }

        foreach (var image in changes.Updated)
        {
            Log.InfoInvariant("Image Updated: {0} - {1}. POS: {2} ROT: {3}", image.ReferenceName, image.State, image.Transform.Position, image.Transform.Angles);
        }

        foreach (var image in changes.Removed)
        {
            Log.Info("Image Removed: " + image.ReferenceName);
        }
    }
}
