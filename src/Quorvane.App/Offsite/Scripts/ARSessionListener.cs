using Quorvane.Engine.Core;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Rendering;
using Quorvane.Phone.Ar;

namespace Quorvane.App.Offsite.Scripts;

/// <summary>
/// On the AR camera: after each of its renders, counts the consecutive frames rendered while the
/// AR framework tracks, raises <see cref="onTrackingStarted"/> once per scene when enough have
/// been seen, and sets the compositing material's "_RenderText", so that the text layer is drawn
/// only while tracking holds and vanishes in the very frame it is lost.
/// </summary>
public sealed class ARSessionListener : Component
{
    private int framesTracked;
    private bool trackingStarted;
    private Camera? _camera;

    /// <summary>The material that composites the rendered texts over the camera image.</summary>
    public Material? compositingMaterial { get; set; }

    /// <summary>Consecutive tracked frames needed before tracking counts as started.</summary>
    public int minFramesTracked { get; set; } = 1;

    /// <summary>Raised once, when tracking counts as started.</summary>
    public ArEvent onTrackingStarted { get; } = new("ARSessionListener.onTrackingStarted");

    /// <summary>Consecutive frames rendered while the framework reported tracking.</summary>
    public int FramesTracked => framesTracked;

    public bool TrackingStarted => trackingStarted;

    protected override void OnActivated()
    {
        _camera = Find<Camera>();
        if (_camera is not null)
        {
            _camera.Rendered += OnCameraRendered;
        }
    }

    protected override void OnDeactivated()
    {
        if (_camera is not null)
        {
            _camera.Rendered -= OnCameraRendered;
        }
    }

    protected override void OnFirstFrame() => compositingMaterial?.Set(OffsiteShaders.RenderText, 0);

    private void OnCameraRendered(Camera camera)
    {
        _ = camera;
        var tracking = Runtime.Services.Find<IArRuntime>()?.State == TrackingState.Tracking;
        framesTracked = tracking ? framesTracked + 1 : 0;
        if (framesTracked >= minFramesTracked && !trackingStarted)
        {
            trackingStarted = true;
            onTrackingStarted.Invoke(Log);
        }

        compositingMaterial?.Set(OffsiteShaders.RenderText, framesTracked >= minFramesTracked ? 1 : 0);
    }
}
