using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.UI;

namespace Quorvane.App.Landing.Scripts;

/// <summary>
/// The off-site popup's buttons: open the museum's web page (whatever address the link label shows
/// at that moment), go to the off-site experience, or close.
/// </summary>
public sealed class OffsitePopupActions : PopupActions
{
    public SceneLoader? sceneLoaderController { get; set; }

    public SceneObject? buttonText { get; set; }

    public void applicationOpenLink() => CloseThen(() =>
    {
        var address = buttonText?.Find<TextLabel>()?.Text;
        if (address is null)
        {
            Log.Error("applicationOpenLink: buttonText has no text label");
        }
        else
        {
            App.OpenLink(address);
        }

        PopupDisplay.Hide(popup);
    });

    public void GoToOffisteExperience() => CloseThen(() =>
    {
        sceneLoaderController?.LoadSceneOfName(SceneNames.Offsite);
        PopupDisplay.Hide(popup);
    });

    public void closeOffsitePopup() => CloseAndHide();

    protected override void OnCreated()
    {
        base.OnCreated();
        sceneLoaderController = SceneLoader.Find(Scenes);
    }
}
