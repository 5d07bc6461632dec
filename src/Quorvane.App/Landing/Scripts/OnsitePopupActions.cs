using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;

namespace Quorvane.App.Landing.Scripts;

/// <summary>The on-site popup's buttons: continue to the map, or close.</summary>
public sealed class OnsitePopupActions : Component
{
    public SceneObject? popup { get; set; }

    public SceneObject? closePopup { get; set; }

    public ClosePopupController? closePopupController { get; set; }

    public SceneLoader? sceneLoaderController { get; set; }

    public void ContinueToMap() => CloseThen(() =>
    {
        sceneLoaderController?.LoadSceneOfName(SceneNames.Map);
        PopupDisplay.Hide(popup);
    });

    public void closeOnsitePopup() => CloseThen(() =>
    {
        Debug.Log("finished closePopupAnimationWait");
        PopupDisplay.Hide(popup);
    });

    protected internal override void Awake()
    {
        closePopupController = closePopup?.GetComponent<ClosePopupController>();
        sceneLoaderController = SceneLoader.Find();
    }

    private void CloseThen(Action onComplete)
    {
        if (popup is null || closePopupController is null)
        {
            Debug.LogError("OnsitePopupActions: popup or closePopup is not set");
            return;
        }

        StartSequence(closePopupController.Close(popup, onComplete));
    }
}
