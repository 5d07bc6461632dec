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

    void IPointerHandler.OnPointerDown(Vector2 position)
    {
        _downAt = Runtime.Time.UnscaledTimeAsDouble;
        _held = true;
        _fired = false;
    }

    void IPointerHandler.OnPointerUp(Vector2 position, bool overSelf) => _held = false;

    protected override void OnDisable() => _held = false;

    protected override void Update()
    {
        if (_held && !_fired && Runtime.Time.UnscaledTimeAsDouble - _downAt + 1e-9 >= Seconds)
        {
            _fired = true;
            OnLongPress?.Invoke();
        }
    }
}
