using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Sdk.Android;

namespace Quorvane.App.Landing.Scripts;

/// <summary>
/// What the landing popups' button components share: the popup, the object carrying the
/// <see cref="ClosePopupController"/> (taken before the first frame), and running an action after
/// the popup's closing animation.
/// </summary>
public abstract class PopupActions : Component
{
    public SceneObject? popup { get; set; }

    public SceneObject? closePopup { get; set; }

    public ClosePopupController? closePopupController { get; set; }

    /// <summary>The phone's Java side, for the settings page (given by the scene's builder).</summary>
    public JavaBridge? Java { get; set; }

    protected override void OnCreated() => closePopupController = closePopup?.Find<ClosePopupController>();

    /// <summary>Plays the popup's closing sequence on this component, then runs <paramref name="onComplete"/>.</summary>
    protected void CloseThen(Action onComplete)
    {
        if (popup is null || closePopupController is null)
        {
            Log.Error($"{GetType().Name}: popup or closePopup is not set");
            return;
        }

        StartSequence(closePopupController.Close(popup, onComplete));
    }

    /// <summary>The plain close button: the closing animation, then the popup is hidden.</summary>
    protected void CloseAndHide() => CloseThen(() =>
    {
        Log.Info("finished closePopupAnimationWait");
        PopupDisplay.Hide(popup);
    });
}
