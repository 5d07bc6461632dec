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
        if (cameraPermissionCheck?.GetComponent<CameraPermissionCheck>() is not { } check)
        {
            Debug.LogError("BeginButtonAction: cameraPermissionCheck carries no CameraPermissionCheck");
            return;
        }

        cameraPermissionCheck.SetActive(true);
        check.StartRequestPermission();
    }

    protected override void OnPauseChanged(bool paused)
    {
        Debug.Log(paused);
        if (paused)
        {
            PopupDisplay.Hide(CameraPopup);
            PopupDisplay.Hide(LocationPopup);
        }
    }

    protected override void OnFocusChanged(bool focused) => Debug.Log(focused);
}
