using Quorvane.Engine;
using Quorvane.Engine.Core;

namespace Quorvane.App.Landing.Scripts;

/// <summary>The camera popup's buttons: open the app's settings page, or close.</summary>
public sealed class CameraPopupActions : PopupActions
{
    public void ViewSettings() => CloseThen(GoToSettings);

    public void closeCameraPopup() => CloseAndHide();

    public void GoToSettings() => AppSettingsHandOff.GoToSettings(Java, Log);
}
