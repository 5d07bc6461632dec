using Quorvane.Engine;
using Quorvane.Engine.Core;

namespace Quorvane.App.Landing.Scripts;

/// <summary>
/// The Begin button: starts the permission flow (camera, then location). When the app is paused
/// (the settings page, a system dialog, the home screen) both permission popups are hidden, so the
/// visitor starts again with Begin and both permissions are tested anew.
/// </summary>
public sealed class BeginButtonAction : Component
{
    public SceneObject? CameraPopup { get; set; }

    public SceneObject? LocationPopup { get; set; }

    public SceneObject? cameraPermissionCheck { get; set; }

    public void RequestPermissions()
    {
        if (cameraPermissionCheck?.Find<CameraPermissionCheck>() is not { } check)
        {
            Log.Error("BeginButtonAction: cameraPermissionCheck carries no CameraPermissionCheck");
            return;
        }

        cameraPermissionCheck.Active = true;
        check.StartRequestPermission();
    }

    protected override void OnPauseChanged(bool paused)
    {
        Log.Info(paused);
        if (paused)
        {
            PopupDisplay.Hide(CameraPopup);
            PopupDisplay.Hide(LocationPopup);
        }
    }

    protected override void OnFocusChanged(bool focused) => Log.Info(focused);
}
