using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;
using Quorvane.Engine.Sequences;

namespace Quorvane.App.Map.Scripts;

/// <summary>
/// The safety notice: a few seconds after its object is shown the notice appears; its confirm
/// button closes it with the "ClosePopup" animation and then raises <see cref="OnSafetyOverlayFinished"/>,
/// whose listeners decide what follows.
/// </summary>
public sealed class SafetyCheck : Component
{
    /// <summary>How long after the object is shown the notice appears, seconds.</summary>
    public const float ShowDelaySeconds = 3f;

    /// <summary>The notice; its state machine has the bool "ClosePopup".</summary>
    public SceneObject? ActiveSafetyOverlay;

    public SceneEvent OnSafetyOverlayDisplayed = new(nameof(OnSafetyOverlayDisplayed));

    public SceneEvent OnSafetyOverlayFinished = new(nameof(OnSafetyOverlayFinished));

    public IEnumerator<object?> ShowSafetyOverlay(float delaySeconds)
    {
        Log.Info("ShowSafetyOverlay countdownValue: " + delaySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        yield return Wait.Seconds(delaySeconds);
        Log.Info("ShowSafetyOverlay - showPopup");
        ActiveSafetyOverlay?.Active = true;
        OnSafetyOverlayDisplayed.Invoke(Log);
    }

    /// <summary>The notice's confirm button.</summary>
    public void onGotItButton()
    {
        Log.Info("onGotItButton");
        StopSequence(nameof(ClosePopup));
        StartSequence(nameof(ClosePopup), ClosePopup());
    }

    public IEnumerator<object?> ClosePopup()
    {
        var animator = ActiveSafetyOverlay?.Find<AnimationMachine>();
        if (animator is null)
        {
            Log.Warning("SafetyCheck: the safety notice has no animation state machine; it closes without animating");
        }
        else
        {
            foreach (var step in AnimatedWait.Run(animator, "ClosePopup"))
            {
                yield return step;
            }
        }

        OnSafetyOverlayFinished.Invoke(Log);
    }

    protected override void OnActivated() => StartSequence(nameof(ShowSafetyOverlay), ShowSafetyOverlay(ShowDelaySeconds));
}
