using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;
using Quorvane.Engine.UI;

namespace Quorvane.App.Experience360.Scripts;

/// <summary>
/// The video scene's instructions overlay and its buttons: the overlay with the loading image
/// while the video is made ready, the start button once it is, the fade that clears the overlay,
/// and the screenshot and back buttons while the visitor watches.
/// </summary>
public sealed class ShowInstruction : Component
{
    /// <summary>The localisation key of the message shown when the video cannot be played.</summary>
    public const string VideoFailedKey = "video.failed";

    public SceneObject? InstructionsOverlay { get; set; }

    public SceneObject? ScreenshotButton { get; set; }

    public SceneObject? BackButton { get; set; }

    public SceneObject? StartButton { get; set; }

    public SceneObject? LoadingImage { get; set; }

    /// <summary>The download's progress under the loading image ("42 %", or "3.1 MB" without a length), empty once the video is there.</summary>
    public TextLabel? LoadingText { get; set; }

    /// <summary>The message that says the video cannot be played (hidden until then).</summary>
    public SceneObject? VideoFailedMessage { get; set; }

    /// <summary>The minimum time the instructions are shown, seconds.</summary>
    public float instructionsDisplayTime { get; set; } = 3f;

    /// <summary>True once the overlay says the video cannot be played.</summary>
    public bool ShowsVideoFailed { get; private set; }

    /// <summary>The overlay shown exactly when <paramref name="active"/>; the screenshot and back buttons exactly when not.</summary>
    public void setInstructionsOverlayActive(bool active)
    {
        ScreenshotButton?.Active = !active;
        BackButton?.Active = !active;
        InstructionsOverlay?.Active = active;
    }

    public IEnumerator<object?> DisplayWait(Action? onComplete)
    {
        Log.Info("Start DisplayWait");
        yield return Engine.Sequences.Wait.Seconds(instructionsDisplayTime);
        onComplete?.Invoke();
    }

    public void displayStartButton()
    {
        LoadingImage?.Active = false;
        StartButton?.Active = true;
    }

    /// <summary>The start button's action: the button goes at once and the overlay fades out.</summary>
    public void OnStartButton()
    {
        StartButton?.Active = false;
        StartSequence(Fade());
    }

    /// <summary>
    /// The video cannot be played: the overlay stays (or comes back) with the message, and the back
    /// button is offered, so the visitor is never left waiting.
    /// </summary>
    public void ShowVideoFailed()
    {
        ShowsVideoFailed = true;
        StopAllSequences();
        InstructionsOverlay?.Active = true;

        // The overlay may be fading or faded out (the video failed while the visitor watched).
        if (InstructionsOverlay?.Find<AnimationMachine>() is { } animator && animator.HasState("Shown"))
        {
            animator.JumpTo("Shown");
        }

        if (InstructionsOverlay?.Find<OpacityGroup>() is { } group)
        {
            group.Opacity = 1f;
        }

        LoadingImage?.Active = false;
        StartButton?.Active = false;
        VideoFailedMessage?.Active = true;
        ScreenshotButton?.Active = false;
        BackButton?.Active = true;
    }

    protected override void OnFirstFrame()
    {
        VideoFailedMessage?.Active = false;
        setInstructionsOverlayActive(true);
    }

    protected override void OnFrame()
    {
        if (LoadingText is null || LoadingImage is not { IsLive: true })
        {
            return;
        }

        var video = GlobalVariable.Instance.chosenPOI?.video;
        var progress = string.IsNullOrEmpty(video) ? DownloadProgress.Absent : DownloadManager.Progress(video);
        var text = progress.State == DownloadState.Downloading ? Map.Scripts.POIDownloadProgress.LabelText(progress) : "";
        if (LoadingText.Text != text)
        {
            LoadingText.Text = text;
        }
    }

    private IEnumerator<object?> Fade()
    {
        InstructionsOverlay?.Find<AnimationMachine>()?.Trigger("Fade");
        yield return Engine.Sequences.Wait.Seconds(0.5);
        setInstructionsOverlayActive(false);
    }
}
