using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;
using Quorvane.Engine.Sequences;
using Quorvane.Engine.UI;

namespace Quorvane.App.Atrium.Scripts;

/// <summary>
/// The further-experiences popup of the floor screen: a page's show event starts a countdown of
/// <see cref="timerSeconds"/>, after which the popup opens, once per app run (the process-wide
/// <c>showMoreExpPop</c>). A touch while page 3 is current, or the page's hide event, closes it.
/// A new show event starts the countdown afresh; the close waits for the popup's closing
/// animation at most <see cref="CloseWaitLimitSeconds"/>, so a closing that cannot play (the popup
/// already hidden) still ends.
/// </summary>
public sealed class MoreExpPopupTimer : Component
{
    public const string CloseSequenceName = "Close";

    private AnimationMachine? _popupAnimator;

    public SceneObject? popup { get; set; }

    public PagedView? scrollPager { get; set; }

    public float timerSeconds { get; set; } = 5f;

    /// <summary>The longest wait for the popup's closing animation, scaled seconds.</summary>
    public float CloseWaitLimitSeconds { get; set; } = 2f;

    public bool popupActive { get; private set; }

    /// <summary>The countdown sequence, made before the first frame and by each show event.</summary>
    public IEnumerator<object?>? countdownSequence { get; private set; }

    public bool CR_running { get; private set; }

    private Sequence? _countdown;

    public void startPopup()
    {
        Log.Info("floor 2 show event");
        if (GlobalVariable.Instance.showMoreExpPop)
        {
            return;
        }

        Log.Info("showPopup countdownValue: " + timerSeconds);
        StopCountdown();
        countdownSequence = Countdown(timerSeconds);
        _countdown = StartSequence(countdownSequence);
    }

    public void hidePopup()
    {
        Log.Info("floor 2 hide event");
        if (CR_running)
        {
            Log.Info("hidePopup - stopping the countdown");
            StopCountdown();
        }

        StartSequence(CloseSequenceName, Close());
    }

    /// <summary>The closing sequence (started by name).</summary>
    public IEnumerator<object?> Close()
    {
        Log.Info("closePopup");
        var animator = PopupAnimator();
        animator?.SetFlag("ClosePopup", true);
        yield return Wait.Seconds(0.05f);
        var waited = 0f;
        while (animator is not null && (animator.CurrentState().NormalizedTime < 1f || animator.IsTransitioning()) && waited < CloseWaitLimitSeconds)
        {
            Log.Info("in while loop true");
            waited += Runtime.Clocks.FrameStep;
            yield return null;
        }

        animator?.SetFlag("ClosePopup", false);
        yield return Wait.Seconds(0.05f);
        popup?.Active = false;
        popupActive = false;
    }

    protected override void OnFirstFrame()
    {
        popupActive = false;
        countdownSequence = Countdown(timerSeconds);
    }

    protected override void OnFrame()
    {
        if (scrollPager is { CurrentPage: 3 } && popupActive && PointerWentDown())
        {
            Log.Info("clicks on the page 3");
            StartSequence(CloseSequenceName, Close());
        }
    }

    protected override void OnDeactivated()
    {
        if (CR_running)
        {
            Log.Info("MoreExpPopupTimer deactivated - stopping the countdown");
            StopCountdown();
        }
    }

    private bool PointerWentDown()
    {
        if (Input.WasPointerPressed(0))
        {
            return true;
        }

        for (var i = 0; i < Input.TouchCount; i++)
        {
            if (Input.TouchAt(i).Phase == Engine.Inputs.TouchPhase.Began)
            {
                return true;
            }
        }

        return false;
    }

    private void StopCountdown()
    {
        StopSequence(_countdown);
        _countdown = null;
        CR_running = false;
    }

    private IEnumerator<object?> Countdown(float seconds)
    {
        CR_running = true;
        yield return Wait.Seconds(seconds);
        Log.Info("showPopup");
        popup?.Active = true;
        GlobalVariable.Instance.showMoreExpPop = true;
        CR_running = false;
        popupActive = true;
    }

    private AnimationMachine? PopupAnimator() => _popupAnimator ??= popup?.Find<AnimationMachine>();
}
