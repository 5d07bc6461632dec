/*
 * Runs the location popup's button actions through the closing sequence inherited from
 * PopupActions, so a scene load or the settings page waits for the animation's end.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;

namespace Quorvane.App.Landing.Scripts;

/// <summary>The location popup's buttons: the off-site experience, the app's settings page, or close.</summary>
public sealed class LocationPopupActions : PopupActions
{
    public SceneLoader? sceneLoaderController { get; set; }

    public void ViewArtworks() => CloseThen(() => sceneLoaderController?.LoadSceneOfName(SceneNames.Offsite));

    public void ViewSettings() => CloseThen(GoToSettings);

    public void closeLocationPopup() => CloseAndHide();

    public void GoToSettings() => AppSettingsHandOff.GoToSettings(Java, Log);

    protected override void OnCreated()
    {
        // The base call finds closePopupController; without it CloseThen logs an error and runs
        // nothing.
        base.OnCreated();
        sceneLoaderController = SceneLoader.Find(Scenes);
    }
}
