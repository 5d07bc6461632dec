using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;

namespace Quorvane.App.Landing.Scripts;

/// <summary>Shows and hides the landing popups.</summary>
public static class PopupDisplay
{
    /// <summary>
    /// Shows a popup. One that is still active after its closing animation (the settings actions
    /// leave it so) opens again from its opening state instead of staying invisible.
    /// </summary>
    public static void Show(SceneObject? popup)
    {
        if (popup is null || popup.IsDestroyed)
        {
            return;
        }

        if (!popup.Active)
        {
            popup.Active = true;
            return;
        }

        if (popup.Find<AnimationMachine>() is { } animator && animator.HasState("Open")
            && !animator.CurrentState().Is("Open"))
        {
            animator.JumpTo("Open");
        }
    }

    public static void Hide(SceneObject? popup)
    {
        if (popup is not null && !popup.IsDestroyed)
        {
            popup.Active = false;
        }
    }
}
