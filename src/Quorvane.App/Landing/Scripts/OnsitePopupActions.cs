/*
 * Runs the on-site popup's buttons through the inherited closing sequence; continuing requests the
 * map first and then hides the popup.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;

namespace Quorvane.App.Landing.Scripts;

/// <summary>The on-site popup's buttons: continue to the map, or close.</summary>
public sealed class OnsitePopupActions : PopupActions
{
    public SceneLoader? sceneLoaderController { get; set; }

    public void ContinueToMap() => CloseThen(() =>
    {
        sceneLoaderController?.LoadSceneOfName(SceneNames.Map);
        PopupDisplay.Hide(popup);
    });

    public void closeOnsitePopup() => CloseAndHide();

    protected override void OnCreated()
    {
        // Keeps the base lookup of closePopupController, which both buttons need to close.
        base.OnCreated();
        sceneLoaderController = SceneLoader.Find(Scenes);
    }
}
