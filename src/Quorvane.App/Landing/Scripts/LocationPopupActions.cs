using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;

namespace Quorvane.App.Landing.Scripts;

/// <summary>The location popup's buttons: the off-site experience, the app's settings page, or close.</summary>
public sealed class LocationPopupActions : Component
{
    public SceneObject? popup { get; set; }

    public SceneObject? closePopup { get; set; }

    public ClosePopupController? closePopupController { get; set; }

    public SceneLoader? sceneLoaderController { get; set; }

    public void ViewArtworks() => CloseThen(() => sceneLoaderController?.LoadSceneOfName(SceneNames.Offsite));

    public void ViewSettings() => CloseThen(GoToSettings);

    public void closeLocationPopup() => CloseThen(() =>
    {
        Debug.Log("finished closePopupAnimationWait");
        PopupDisplay.Hide(popup);
    });

    public void GoToSettings() => AppSettingsHandOff.GoToSettings();

    protected internal override void Awake()
    {
        closePopupController = closePopup?.GetComponent<ClosePopupController>();
        sceneLoaderController = SceneLoader.Find();
    }

    private void CloseThen(Action onComplete)
    {
        if (popup is null || closePopupController is null)
        {
            Debug.LogError("LocationPopupActions: popup or closePopup is not set");
            return;
        }

        StartSequence(closePopupController.Close(popup, onComplete));
    }
}
