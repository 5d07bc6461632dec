using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;
using Quorvane.Engine.Sequences;

namespace Quorvane.App.Map.Scripts;

/// <summary>
/// The map screen's flow around the map: the onboarding screen on the first visit, the map's touch
/// handling off while it is up, and the site-exit test switched on a few seconds after the map
/// becomes usable (after the safety check on the first visit, after the start on later ones).
/// </summary>
public sealed class MapSceneManager : Component
{
    /// <summary>How long the onboarding screen fades before the map is shown, seconds.</summary>
    public const float OnboardingFadeSeconds = 1f;

    /// <summary>How long after the map becomes usable the site-exit test starts, seconds.</summary>
    public const float LocationCheckDelaySeconds = 6f;

    /// <summary>The onboarding screen; its state machine has the trigger "Fade".</summary>
    public SceneObject? onBoardingCanvas;

    /// <summary>The map view's object, which carries <see cref="MapPanAndZoom"/>.</summary>
    public SceneObject? MapView;

    public SceneObject? OffsiteButton;

    /// <summary>The safety check object, which carries the <see cref="Scripts.SafetyCheck"/> component.</summary>
    public SceneObject? SafetyCheck;

    /// <summary>The object that carries the <see cref="POIManager"/>.</summary>
    public SceneObject? poiObject;

    /// <summary>The user marker object, which carries <see cref="UserPosition"/>.</summary>
    public SceneObject? User;

    public void enableOnboardingCanvas()
    {
        onBoardingCanvas?.Active = true;
        OffsiteButton?.Active = false;
        SafetyCheck?.Active = false;
        disableTouchMap();
    }

    public void disableOnboardingCanvas()
    {
        onBoardingCanvas?.Active = false;
        MapView?.Active = true;
        SafetyCheck?.Active = true;
        OffsiteButton?.Active = true;
        enableTouchMap();
    }

    public void enableTouchMap()
    {
        Log.Info("MapSceneManager enableTouchMap");
        SetTouch(true);
    }

    public void disableTouchMap()
    {
        Log.Info("MapSceneManager disableTouchMap");
        SetTouch(false);
    }

    /// <summary>The onboarding's confirm button.</summary>
    public void OnOnboardingGotItButton()
    {
        StopSequence(nameof(setFadeAnimationTrigger));
        StartSequence(nameof(setFadeAnimationTrigger), setFadeAnimationTrigger());
    }

    /// <summary>The end of the safety check: the map is usable, and the site-exit test follows.</summary>
    public void disableSafetyCheck()
    {
        SafetyCheck?.Active = false;
        enableTouchMap();
        StartLocationCheckSequence();
    }

    public IEnumerator<object?> setFadeAnimationTrigger()
    {
        var animator = onBoardingCanvas?.Find<AnimationMachine>();
        if (animator is null)
        {
            Log.Warning("MapSceneManager: the onboarding screen has no animation state machine; it closes without fading");
        }
        else
        {
            animator.Trigger("Fade");
        }

        yield return Wait.Seconds(OnboardingFadeSeconds);
        disableOnboardingCanvas();
    }

    public IEnumerator<object?> StartUserPositionLocationCheck()
    {
        yield return Wait.Seconds(LocationCheckDelaySeconds);
        var position = User?.Find<UserPosition>();
        if (position is null)
        {
            Log.Error("MapSceneManager: no UserPosition on User; the site-exit test stays off");
            yield break;
        }

        position.startLocationChecks();
    }

    protected override void OnFirstFrame()
    {
        GlobalVariable.Instance.mapAvailable = true;
        var state = MapState.MapRef;
        Log.InfoInvariant("MapSceneManager - Start - MapState: {0}", state.mapFirstTime);
        if (state.mapFirstTime)
        {
            enableOnboardingCanvas();
            state.mapFirstTime = false;
        }
        else
        {
            StartLocationCheckSequence();
        }

        state.mapVisits += 1;
    }

    private void StartLocationCheckSequence()
    {
        // One pending start at a time: a second end of the safety check restarts the delay.
        StopSequence(nameof(StartUserPositionLocationCheck));
        StartSequence(nameof(StartUserPositionLocationCheck), StartUserPositionLocationCheck());
    }

    private void SetTouch(bool on)
    {
        var pan = MapView?.Find<MapPanAndZoom>();
        if (pan is not null)
        {
            pan.Enabled = on;
        }

        var manager = poiObject?.Find<POIManager>();
        if (manager is not null)
        {
            manager.touchAccess = on;
        }
    }
}
