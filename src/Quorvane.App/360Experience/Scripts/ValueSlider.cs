using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.UI;

namespace Quorvane.App.Experience360.Scripts;

/// <summary>
/// A horizontal slider: a press or a drag on its rectangle sets the value between
/// <see cref="minValue"/> and <see cref="maxValue"/>; the child "Handle" follows it. With a child
/// "Track" (anchored at the slider's centre), the visible track is the scale: its left end is the
/// minimum, its right end the maximum, a press beside it takes the nearer end, and the handle's
/// centre travels along it, so a handle narrower than the margin around the track never leaves the
/// slider. Its listeners run when the value changes.
/// </summary>
public sealed class ValueSlider : Component, IPointerHandler
{
    private readonly List<Action<float>> _listeners = [];

    public float minValue { get; set; }

    public float maxValue { get; set; } = 1f;

    public float value { get; private set; }

    public void Subscribe(Action<float> onValueChanged) => _listeners.Add(onValueChanged);

    /// <summary>Sets the value (kept within the range) and tells the listeners when it changed.</summary>
    public void SetValue(float v)
    {
        if (!float.IsFinite(v))
        {
            return;
        }

        v = Math.Clamp(v, minValue, maxValue);
        var changed = v != value;
        value = v;
        PlaceHandle();
        if (!changed)
        {
            return;
        }

        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l(v);
            }
            catch (Exception e)
            {
                Runtime.Log.Write(Engine.Logging.LogLevel.Error, $"{e.GetType().Name} in a value change of '{Name}': {e.Message}");
            }
        }
    }

    void IPointerHandler.OnPress(Vector2 position) => SetFromScreen(position);

    void IPointerHandler.OnDragMove(Vector2 position, Vector2 delta) => SetFromScreen(position);

    protected override void OnFirstFrame() => PlaceHandle();

    private LayoutRect? Track => SceneObject.FindChild("Track")?.Find<LayoutRect>();

    private void SetFromScreen(Vector2 position)
    {
        if ((Track ?? Find<LayoutRect>()) is not { } rect)
        {
            return;
        }

        var r = rect.GetScreenRect();
        var t = r.Width <= 0 ? 0f : Math.Clamp((position.X - r.X) / r.Width, 0f, 1f);
        SetValue(minValue + (t * (maxValue - minValue)));
    }

    private void PlaceHandle()
    {
        if (SceneObject.FindChild("Handle")?.Find<LayoutRect>() is not { } handle)
        {
            return;
        }

        var t = maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;
        if (Track is { } track)
        {
            handle.LowerLeftAnchor = track.LowerLeftAnchor;
            handle.UpperRightAnchor = track.UpperRightAnchor;
            handle.AnchoredPosition = new Vector2(track.AnchoredPosition.X + ((t - 0.5f) * track.SizeOffset.X), handle.AnchoredPosition.Y);
            return;
        }

        handle.LowerLeftAnchor = new Vector2(t, 0.5f);
        handle.UpperRightAnchor = new Vector2(t, 0.5f);
    }
}
