/*
 * Times a press frame by frame: pressing stores the start time, OnFrame compares the time held
 * with Seconds, and a release or deactivation cancels the hold.
 */
using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.UI;

namespace Quorvane.App.Landing.Scripts;

/// <summary>Calls its action once when a finger rests on the element for <see cref="Seconds"/> (unscaled time).</summary>
public sealed class LongPressTrigger : Component, IPointerHandler
{
    private double _downAt;
    private bool _held;
    private bool _fired;

    public double Seconds { get; set; } = 1.5;

    public Action? OnLongPress { get; set; }

    void IPointerHandler.OnPress(Vector2 position)
    {
        _downAt = Runtime.Clocks.UnscaledElapsedPrecise;
        _held = true;
        _fired = false;
    }

    void IPointerHandler.OnRelease(Vector2 position, bool overSelf) => _held = false;

    protected override void OnDeactivated() => _held = false;

    protected override void OnFrame()
    {
        // The 1e-9 s tolerance lets a hold that rounding leaves just under Seconds still count.
        if (_held && !_fired && Runtime.Clocks.UnscaledElapsedPrecise - _downAt + 1e-9 >= Seconds)
        {
            // Stays set until the next press, so one hold fires once.
            _fired = true;
            OnLongPress?.Invoke();
        }
    }
}
