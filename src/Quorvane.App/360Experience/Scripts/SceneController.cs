using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Sequences;
using Quorvane.Sdk.Video;

namespace Quorvane.App.Experience360.Scripts;

/// <summary>
/// The video scene's sequence: the overlay while the video is prepared and the instructions are
/// shown for their minimum time (side by side), then the first half second of the video behind
/// the overlay and the start button.
/// </summary>
public sealed class SceneController : Component
{
    private readonly List<Action> _afterPauseAtStart = [];
    private bool _pauseAtStartPending;

    public VideoPlayer? videoPlayer { get; set; }

    public SceneObject? showInstructionGO { get; set; }

    public ShowInstruction? showInstruction { get; private set; }

    protected override void OnFirstFrame()
    {
        Log.Info("SceneController - Start");
        showInstruction = showInstructionGO?.Find<ShowInstruction>();
        if (videoPlayer?.Find<RuntimeVideoPlay>() is { } play)
        {
            play.onVideoFailed.Subscribe(() => showInstruction?.ShowVideoFailed());
        }

        StartSequence(MainSequence());
    }

    private IEnumerator<object?> MainSequence()
    {
        showInstruction?.setInstructionsOverlayActive(true);
        Log.Info("setting true ShowInstructionsOverlay");

        var play = videoPlayer?.Find<RuntimeVideoPlay>();
        if (play is null || showInstruction is null)
        {
            Log.Error("SceneController: the scene has no RuntimeVideoPlay on its player or no ShowInstruction; the video cannot start");
            yield break;
        }

        var preparation = StartSequence(play.Prepare360video(() => Log.Info("video is loaded")));
        var displayWait = StartSequence(showInstruction.DisplayWait(() => Log.Info("display wait done")));
        yield return preparation;
        if (play.Failed)
        {
            // The overlay already says so and offers the way back; there is nothing to start.
            yield break;
        }

        yield return displayWait;
        Log.Info("Video Is Ready - hide overlay and play video");
        videoPlayer!.Play();
        StartSequence(PauseVideoAtStart());
        showInstruction.displayStartButton();
    }

    /// <summary>
    /// Runs <paramref name="action"/> now, or, while the pause at start is still to come, right
    /// after it: the start button's resume, pressed within the first half second, must not be
    /// undone by that pause and leave the visitor before a frozen picture.
    /// </summary>
    public void AfterPauseAtStart(Action action)
    {
        if (_pauseAtStartPending)
        {
            _afterPauseAtStart.Add(action);
        }
        else
        {
            action();
        }
    }

    private IEnumerator<object?> PauseVideoAtStart()
    {
        _pauseAtStartPending = true;
        Log.Info("PauseVideoAtStart");
        yield return Wait.Seconds(0.5);
        videoPlayer?.Pause();
        _pauseAtStartPending = false;
        var queued = _afterPauseAtStart.ToArray();
        _afterPauseAtStart.Clear();
        foreach (var action in queued)
        {
            action();
        }
    }
}
