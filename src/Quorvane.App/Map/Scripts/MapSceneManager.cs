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
        onBoardingCanvas?.SetActive(true);
        OffsiteButton?.SetActive(false);
        SafetyCheck?.SetActive(false);
        disableTouchMap();
    }

    public void disableOnboardingCanvas()
    {
        onBoardingCanvas?.SetActive(false);
        MapView?.SetActive(true);
        SafetyCheck?.SetActive(true);
        OffsiteButton?.SetActive(true);
        enableTouchMap();
    }

    public void enableTouchMap()
    {
        Debug.Log("MapSceneManager enableTouchMap");
        SetTouch(true);
    }

    public void disableTouchMap()
    {
        Debug.Log("MapSceneManager disableTouchMap");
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
        SafetyCheck?.SetActive(false);
        enableTouchMap();
        StartLocationCheckSequence();
    }

    public IEnumerator<object?> setFadeAnimationTrigger()
    {
        var animator = onBoardingCanvas?.GetComponent<Animator>();
        if (animator is null)
        {
            Debug.LogWarning("MapSceneManager: the onboarding screen has no animation state machine; it closes without fading");
        }
        else
        {
            animator.SetTrigger("Fade");
        }

        yield return Wait.Seconds(OnboardingFadeSeconds);
        disableOnboardingCanvas();
    }

    public IEnumerator<object?> StartUserPositionLocationCheck()
    {
        yield return Wait.Seconds(LocationCheckDelaySeconds);
        var position = User?.GetComponent<UserPosition>();
        if (position is null)
        {
            Debug.LogError("MapSceneManager: no UserPosition on User; the site-exit test stays off");
            yield break;
        }

        position.startLocationChecks();
    }

    protected override void Start()
    {
        GlobalVariable.Instance.mapAvailable = true;
        var state = MapState.MapRef;
        Debug.LogFormat("MapSceneManager - Start - MapState: {0}", state.mapFirstTime);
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
        var pan = MapView?.GetComponent<MapPanAndZoom>();
        if (pan is not null)
        {
            pan.Enabled = on;
        }

        var manager = poiObject?.GetComponent<POIManager>();
        if (manager is not null)
        {
            manager.touchAccess = on;
        }
    }
}
