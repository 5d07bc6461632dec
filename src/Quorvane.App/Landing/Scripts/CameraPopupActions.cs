using Quorvane.Engine;
using Quorvane.Engine.Core;

namespace Quorvane.App.Landing.Scripts;

/// <summary>The camera popup's buttons: open the app's settings page, or close.</summary>
public sealed class CameraPopupActions : Component
{
    public SceneObject? popup { get; set; }

    public SceneObject? closePopup { get; set; }

    public ClosePopupController? closePopupController { get; set; }

    public void ViewSettings() => CloseThen(GoToSettings);

    public void closeCameraPopup() => CloseThen(() =>
    {
        Debug.Log("finished closePopupAnimationWait");
        PopupDisplay.Hide(popup);
    });

    public void GoToSettings() => AppSettingsHandOff.GoToSettings();

    protected internal override void Awake() => closePopupController = closePopup?.GetComponent<ClosePopupController>();

    private void CloseThen(Action onComplete)
    {
        if (popup is null || closePopupController is null)
        {
            Debug.LogError("CameraPopupActions: popup or closePopup is not set");
            return;
        }

        StartSequence(closePopupController.Close(popup, onComplete));
    }
}
