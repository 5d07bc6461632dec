using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Phone.Ar;

namespace Quorvane.Sdk.Ar;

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

    /// <summary>Further cameras that see what the AR camera sees (a layer of the view drawn apart): they take its field of view too.</summary>
    public List<Camera> SameView { get; } = [];

    /// <summary>The parent of the tracked markers' objects (made on first use).</summary>
    public SceneObject Trackables
    {
        get
        {
            var t = Transform.FindByPath(TrackablesName);
            return t?.SceneObject ?? SceneObject.NewChild(TrackablesName);
        }
    }

    /// <summary>
    /// Makes <paramref name="o"/> an origin: its camera offset and AR camera (tagged "MainCamera",
    /// camera image behind it) and the parent of the tracked markers become its children.
    /// </summary>
    public static TrackingOrigin BuildOn(SceneObject o, string cameraName = "AR Camera")
    {
        var offset = o.NewChild(CameraOffsetName);
        var cameraObject = offset.NewChild(cameraName);
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.Attach(new Camera { NearPlane = 0.05f, FarPlane = 300f, FieldOfView = IArRuntime.DefaultFieldOfView });
        _ = o.NewChild(TrackablesName);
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
        foreach (var c in SameView)
        {
            c.FieldOfView = camera.FieldOfView;
        }

        camera.BackgroundTexture = ar.CameraImage;
        camera.BackgroundFit = ar.CameraImageFit;
        if (ar.State != TrackingState.None)
        {
            camera.Transform.LocalPosition = ar.CameraPosition;
            camera.Transform.LocalRotation = ar.CameraRotation;
        }
    }
}
