using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;

namespace Quorvane.Platform.Ar;

/// <summary>
/// The origin of session space in the scene. Its camera-offset child carries the AR camera, whose
/// local pose the framework sets each frame to the phone's tracked pose (frozen while tracking is
/// lost), whose field of view matches the phone camera, and behind whose content the camera image
/// is drawn. Tracked markers are placed under the "Trackables" child, also in session space, so
/// moving or turning the origin moves the virtual content against the camera image.
/// </summary>
public sealed class TrackingOrigin : Component, IArFrameListener
{
    public const string CameraOffsetName = "Camera Offset";
    public const string TrackablesName = "Trackables";

    private IArRuntime? _ar;

    /// <summary>The object between the origin and the camera (raises the camera to standing height in some set-ups; here at the origin).</summary>
    public SceneObject? CameraOffset { get; set; }

    /// <summary>The AR camera.</summary>
    public Camera? Camera { get; set; }

    /// <summary>The parent of the tracked markers' objects (made on first use).</summary>
    public SceneObject Trackables
    {
        get
        {
            var t = Transform.FindByPath(TrackablesName);
            return t?.SceneObject ?? new SceneObject(Runtime, TrackablesName, SceneObject);
        }
    }

    /// <summary>
    /// Makes an origin with its camera offset and AR camera (tagged "MainCamera", camera image
    /// behind it) under <paramref name="parent"/> (or at the scene's root).
    /// </summary>
    public static TrackingOrigin Create(string name = "AR Origin", SceneObject? parent = null, string cameraName = "AR Camera")
    {
        var o = parent is null ? new SceneObject(name) : new SceneObject(parent.Runtime, name, parent);
        var offset = new SceneObject(o.Runtime, CameraOffsetName, o);
        var cameraObject = new SceneObject(o.Runtime, cameraName, offset) { Tag = Camera.MainCameraTag };
        var camera = cameraObject.Attach(new Camera { NearPlane = 0.05f, FarPlane = 300f, FieldOfView = ArSimulation.DefaultFieldOfView });
        _ = new SceneObject(o.Runtime, TrackablesName, o);
        return o.Attach(new TrackingOrigin { CameraOffset = offset, Camera = camera });
    }

    void IArFrameListener.OnArFrame(IArRuntime ar) => Follow(ar);

    void IArFrameListener.OnSessionReset(IArRuntime ar)
    {
    }

    protected override void OnActivated()
    {
        _ar = Runtime.Services.Find<IArRuntime>();
        _ar?.AddListener(this);
        if (_ar is not null)
        {
            Follow(_ar);
        }
    }

    protected override void OnDeactivated() => _ar?.RemoveListener(this);

    private void Follow(IArRuntime ar)
    {
        if (Camera is not { } camera)
        {
            return;
        }

        camera.FieldOfView = ar.FieldOfView;
        camera.BackgroundTexture = ar.CameraImage;
        if (ar.State != TrackingState.None)
        {
            camera.Transform.LocalPosition = ar.CameraPosition;
            camera.Transform.LocalRotation = ar.CameraRotation;
        }
    }
}
