using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Sequences;
using Quorvane.Phone.Permissions;

namespace Quorvane.App.Landing.Scripts;

/// <summary>
/// The camera step of the landing flow: granted → the location step; otherwise ask, test once
/// 1 s of real time later, and show the camera popup when refused (the location is then not
/// asked). On this phone the system dialog pauses the app, so that second of real time spans the
/// visitor's answer and the test sees it.
/// </summary>
public sealed class CameraPermissionCheck : Component
{
    public const string SequenceName = "RequestCameraPermission";

    public SceneObject? CameraPopup { get; set; }

    public SceneObject? locationPermissionCheck { get; set; }

    /// <summary>The phone's permissions, given by the scene's builder.</summary>
    public IPermissionService? Permissions { get; set; }

    private IPermissionService GivenPermissions => Permissions ?? throw new InvalidOperationException($"CameraPermissionCheck on '{Name}' was given no permission service");

    public IEnumerator<object?> RequestCameraPermission()
    {
        if (GivenPermissions.IsGranted(AndroidPermissions.Camera))
        {
            Log.Info("already allowed RequestUserPermission.Camera");
            PopupDisplay.Hide(CameraPopup);
            StartLocationPermission();
            yield break;
        }

        GivenPermissions.Request(AndroidPermissions.Camera);
        yield return Wait.Realtime(1f);

        Log.Info("RequestUserPermission.Camera checking the answer");
        var granted = GivenPermissions.IsGranted(AndroidPermissions.Camera);
        if (granted)
        {
            Log.Info("allowed RequestUserPermission.Camera" + "True");
            PopupDisplay.Hide(CameraPopup);
            StartLocationPermission();
        }
        else
        {
            Log.Info("denied RequestUserPermission.Camera" + "False");
            PopupDisplay.Show(CameraPopup);
        }
    }

    /// <summary>Starts the camera step on this component; a step still running from an earlier tap is replaced.</summary>
    public void StartRequestPermission()
    {
        StopSequence(SequenceName);
        StartSequence(SequenceName, RequestCameraPermission());
    }

    public void StartLocationPermission() => LocationPermissionCheck.StartOn(locationPermissionCheck, Log);
}
