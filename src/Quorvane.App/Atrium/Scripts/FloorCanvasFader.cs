using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.UI;

namespace Quorvane.App.Atrium.Scripts;

/// <summary>Fades the floor screen in over <see cref="Duration"/> each time it is shown; it is transparent while hidden.</summary>
public sealed class FloorCanvasFader : Component
{
    public float Duration { get; set; } = 0.5f;

    public CanvasGroup? canvasGroup { get; private set; }

    protected override void OnCreated() => Debug.Log("FloorCanvasController - OnCreated");

    protected override void Start() => Debug.Log("FloorCanvasController - Start");

    protected override void OnEnable()
    {
        Debug.Log("FloorCanvasController - OnEnable");
        canvasGroup = GetComponent<CanvasGroup>();
        StartSequence(DoFade(0f, 1f));
    }

    protected override void OnDisable()
    {
        Debug.Log("FloorCanvasController - OnDisable");
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 0f;
        }
    }

    private IEnumerator<object?> DoFade(float start, float end)
    {
        var counter = 0f;
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = start;
        }

        while (counter < Duration)
        {
            counter += Runtime.Time.FrameStep;
            var alpha = start + ((end - start) * Math.Clamp(counter / Duration, 0f, 1f));
            if (canvasGroup is not null)
            {
                canvasGroup.Alpha = alpha;
            }

            Debug.LogFormat("FloorCanvasController - DoFade() - counter: {0} - alpha: {1}", counter, alpha);
            yield return null;
        }
    }
}
