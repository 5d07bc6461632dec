using System.Globalization;
using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;
using Quorvane.Engine.Sequences;

namespace Quorvane.App.Offsite.Scripts;

/// <summary>
/// The one-time instruction popup of the off-site scene. Each time its object becomes active on a
/// first visit of the app run it shows its panel after 1 s; on later visits it hides itself. Its
/// got-it button closes it (clearing the first-visit flag once the closing animation has run) and
/// starts the texts.
/// </summary>
public sealed class ShowTapPopup : Component
{
    public const string CloseParameter = "ClosePopup";

    private Sequence? _timer;
    private bool _closing;

    /// <summary>The popup's root object (this component's own object).</summary>
    public SceneObject? TapPopup { get; set; }

    /// <summary>The popup's visible panel, with the bool "ClosePopup" on its state machine.</summary>
    public SceneObject? TapPopupCanvas { get; set; }

    /// <summary>A popup timer is pending.</summary>
    public bool CR_running { get; set; }

    public OffsiteManager? offsiteManager { get; set; }

    protected override void OnActivated()
    {
        if (!GlobalVariable.Instance.offsiteFirstTime)
        {
            TapPopup?.Active = false;
            return;
        }

        _timer = StartTapPopupTimer(1f);
    }

    /// <summary>
    /// The popup going away (the scene reloaded on a resume, or left) while its closing animation
    /// runs: "Got it" was pressed, so the popup counts as dismissed, as it would have once the
    /// animation had run; otherwise it would come back at every later visit of the app run.
    /// </summary>
    protected override void OnDeactivated()
    {
        if (_closing)
        {
            _closing = false;
            GlobalVariable.Instance.offsiteFirstTime = false;
        }
    }

    /// <summary>The got-it button: closes the popup and starts the texts.</summary>
    public void onGotItButton()
    {
        Log.Info("onGotItButton");
        _closing = true;
        StartSequence("ClosePopup", ClosePopup());
        offsiteManager?.StartTextManagerAnimation();
    }

    /// <summary>Shows the panel after <paramref name="delaySeconds"/> (scaled time).</summary>
    public Sequence StartTapPopupTimer(float delaySeconds) => StartSequence(PopupTimer(delaySeconds));

    /// <summary>Starts a 3 s popup timer as the pending one.</summary>
    public void StartCoroutineTapPopup() => _timer = StartTapPopupTimer(3f);

    /// <summary>Hides the popup and cancels a pending timer.</summary>
    public void StopCoroutineTapPopup()
    {
        TapPopup?.Active = false;
        TapPopupCanvas?.Active = false;
        StopSequence(_timer);
        _timer = null;
        CR_running = false;
    }

    private IEnumerator<object?> PopupTimer(float delaySeconds)
    {
        CR_running = true;
        Log.Info("CoroutineTapPopup: showing the tap popup in " + delaySeconds.ToString(CultureInfo.InvariantCulture) + " s");
        yield return Wait.Seconds(delaySeconds);
        Log.Info("CoroutineTapPopup: showing the tap popup");
        TapPopupCanvas?.Active = true;
        CR_running = false;
    }

    private IEnumerator<object?> ClosePopup()
    {
        var animator = TapPopupCanvas?.Find<AnimationMachine>();
        if (animator is not null)
        {
            foreach (var step in AnimatedWait.Run(animator, CloseParameter))
            {
                yield return step;
            }
        }

        _closing = false;
        TapPopupCanvas?.Active = false;
        TapPopup?.Active = false;
        GlobalVariable.Instance.offsiteFirstTime = false;
    }
}
