using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;

namespace Quorvane.App.Landing.Scripts;

/// <summary>
/// Closes a popup by playing its closing animation to the end before the follow-up runs: "ClosePopup"
/// set, 0.05 s, frame by frame while layer 0 is below its end or in a transition, "ClosePopup"
/// cleared, 0.05 s, then the completion callback. The caller starts the sequence on its own
/// component, so it ends with the caller's object; the controller keeps no state.
/// </summary>
public sealed class ClosePopupController : Component
{
    public IEnumerator<object?> Close(SceneObject Popup, Action? onComplete)
    {
        Log.Info("closePopup");
        var animator = Popup.Find<AnimationMachine>();
        if (animator is null)
        {
            // Without an animation there is nothing to wait for; the visitor must not be left stuck.
            Log.Warning($"closePopup: '{Popup.Name}' has no animation state machine; it closes without animating");
        }
        else
        {
            foreach (var step in AnimatedWait.Run(animator, "ClosePopup", "in while loop true"))
            {
                yield return step;
            }
        }

        if (onComplete is not null)
        {
            Log.Info("closePopup animation finished");
            onComplete();
        }
    }
}
