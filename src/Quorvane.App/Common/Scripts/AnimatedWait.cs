using Quorvane.Engine.Animation;
using Quorvane.Engine.Sequences;

namespace Quorvane.App.Common.Scripts;

/// <summary>
/// The one way the app waits for an animation: set a bool, wait 0.05 s, wait frame by frame while
/// layer 0's current state is below normalised time 1 or in a transition, clear the bool, wait
/// 0.05 s. The scene loader ("Unload") and the popups ("ClosePopup", "hide") use it.
/// </summary>
public static class AnimatedWait
{
    public static IEnumerable<object?> Run(AnimationMachine animator, string parameter, string? whileLogLine = null)
    {
        animator.SetFlag(parameter, true);
        yield return Wait.Seconds(0.05f);
        while (animator.CurrentState().NormalizedTime < 1.0f || animator.IsTransitioning())
        {
            if (whileLogLine is not null)
            {
                animator.Log.Info(whileLogLine);
            }

            yield return null;
        }

        animator.SetFlag(parameter, false);
        yield return Wait.Seconds(0.05f);
    }
}
