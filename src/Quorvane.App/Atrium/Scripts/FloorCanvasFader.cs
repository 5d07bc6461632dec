/*
 * Runs a per-frame sequence, started on activation, that raises the opacity of the object's
 * OpacityGroup from 0 to 1; deactivation puts it back to 0.
 */
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.UI;

namespace Quorvane.App.Atrium.Scripts;

/// <summary>Fades the floor screen in over <see cref="Duration"/> each time it is shown; it is transparent while hidden.</summary>
public sealed class FloorCanvasFader : Component
{
    public float Duration { get; set; } = 0.5f;

    public OpacityGroup? canvasGroup { get; private set; }

    protected override void OnCreated() => Log.Info("FloorCanvasController - OnCreated");

    protected override void OnFirstFrame() => Log.Info("FloorCanvasController - Start");

    protected override void OnActivated()
    {
        Log.Info("FloorCanvasController - activated");
        // Looked up again on each activation; when none is found, the sequence still runs and logs
        // but changes no opacity.
        canvasGroup = Find<OpacityGroup>();
        StartSequence(DoFade(0f, 1f));
    }

    protected override void OnDeactivated()
    {
        Log.Info("FloorCanvasController - deactivated");
        if (canvasGroup is not null)
        {
            canvasGroup.Opacity = 0f;
        }
    }

    private IEnumerator<object?> DoFade(float start, float end)
    {
        var counter = 0f;
        if (canvasGroup is not null)
        {
            canvasGroup.Opacity = start;
        }

        // Duration has to be above zero, or the loop is skipped and the opacity stays at start.
        while (counter < Duration)
        {
            counter += Runtime.Clocks.FrameStep;
            // The clamp stops a late frame overshooting end: with Duration 0.5, counter 0.25 gives
            // alpha 0.5, and 0.6 gives 1.
            var alpha = start + ((end - start) * Math.Clamp(counter / Duration, 0f, 1f));
            if (canvasGroup is not null)
            {
                canvasGroup.Opacity = alpha;
            }

            Log.InfoInvariant("FloorCanvasController - DoFade() - counter: {0} - alpha: {1}", counter, alpha);
            yield return null;
        }
    }
}
