using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;

namespace Quorvane.App.Map.Scripts;

/// <summary>
/// The alternative-experience popup: hidden, showing once its show animation has ended (an
/// animation event calls <see cref="OnShowAnimationFinished"/>), and hiding while the "hide"
/// animation slides it away. While it is fully shown the map ignores drags in its band at the
/// bottom of the screen.
/// </summary>
public sealed class PopUpController : Component
{
    /// <summary>The popup object; its state machine has the bool "hide".</summary>
    public SceneObject? popUpImage;

    public AnimationMachine? animator;

    public bool isShowing;

    /// <summary>The animation event at the end of the show animation.</summary>
    public void OnShowAnimationFinished()
    {
        Log.Info("OnShowAnimationFinished");
        isShowing = true;
        MapState.MapRef.alternativeExpShowing = true;
    }

    public void HidePopUp()
    {
        if (!isShowing)
        {
            return;
        }

        Log.Info("Hide - Start SlideDown");
        StopSequence(nameof(Hide));
        StartSequence(nameof(Hide), Hide());
    }

    public IEnumerator<object?> Hide()
    {
        isShowing = false;
        MapState.MapRef.alternativeExpShowing = false;
        if (animator is not null)
        {
            foreach (var step in AnimatedWait.Run(animator, "hide"))
            {
                yield return step;
            }
        }

        popUpImage?.Active = false;
    }

    protected override void OnFirstFrame() => animator ??= popUpImage?.Find<AnimationMachine>();

    protected override void OnDestroyed()
    {
        // The flag outlives the scene; a popup that goes with its scene while shown must not
        // leave the next map screen ignoring drags under a popup that is not there.
        if (isShowing)
        {
            isShowing = false;
            MapState.MapRef.alternativeExpShowing = false;
        }
    }
}
