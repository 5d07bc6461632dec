using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Scenes;
using Quorvane.Engine.Sequences;

namespace Quorvane.App.Offsite.Scripts;

/// <summary>
/// The off-site scene's flow around the texts: waits for AR tracking, starts the texts at once on
/// a later visit or when the tap popup is dismissed on the first one, and stops or re-arms the tap
/// popup around the scene's other buttons. On the object named "OffsiteManager", where the
/// save-photo scene finds it.
/// </summary>
public sealed class OffsiteManager : Component
{
    public const string ObjectName = "OffsiteManager";

    /// <summary>The tap popup was stopped by a button before its panel showed; it is to be re-armed later.</summary>
    public bool TapPopupStopped { get; set; }

    /// <summary>AR tracking has started in this scene.</summary>
    public bool ARTracking { get; set; }

    public TextManager? TextManager { get; set; }

    /// <summary>The tap popup's root object, carrying <see cref="ShowTapPopup"/>.</summary>
    public SceneObject? tapPopup { get; set; }

    private ShowTapPopup? showTapPopup;

    /// <summary>The scene's manager among the loaded scenes of <paramref name="scenes"/>, found by its object's name.</summary>
    public static OffsiteManager? Find(SceneDirector scenes) => scenes.FindObject(ObjectName)?.Find<OffsiteManager>();

    protected override void OnFirstFrame()
    {
        showTapPopup = tapPopup?.Find<ShowTapPopup>();
        if (!GlobalVariable.Instance.offsiteFirstTime)
        {
            StartTextManagerAnimation();
        }
    }

    /// <summary>Starts the texts as soon as tracking is ready (checked now, then every 0.1 s).</summary>
    public void StartTextManagerAnimation() => StartSequence("CoroutineStartAnimation", CoroutineStartAnimation());

    /// <summary>The handler of the AR camera's tracking-started event.</summary>
    public void SetARTrackingReady()
    {
        Log.Info("SetARTrackingReady");
        ARTracking = true;
    }

    /// <summary>For the scene's buttons: a tap popup still waiting to show is stopped; otherwise nothing.</summary>
    public void CheckPopupCoroutineOnButtonClicks()
    {
        if (showTapPopup is not null && showTapPopup.CR_running)
        {
            StopCoroutineTapPopup();
        }
    }

    public void StopCoroutineTapPopup()
    {
        Log.Info("Stop CoroutineTapPopup");
        showTapPopup?.StopCoroutineTapPopup();
        TapPopupStopped = true;
    }

    /// <summary>Re-arms a stopped tap popup (the save-photo scene calls it when it closes over this scene).</summary>
    public void StartCoroutineTapPopup()
    {
        if (!TapPopupStopped)
        {
            return;
        }

        Log.Info("Start CoroutineTapPopup");
        tapPopup?.Active = true;
        TapPopupStopped = false;
    }

    private IEnumerator<object?> CoroutineStartAnimation()
    {
        while (true)
        {
            if (ARTracking)
            {
                Log.Info("CoroutineStartAnimation");
                TextManager?.StartAnimation();
                yield break;
            }

            yield return Wait.Seconds(0.1f);
            Log.Info("still inside while loop checking ARTracking");
        }
    }
}
