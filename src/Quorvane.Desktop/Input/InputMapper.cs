using System.Numerics;
using Quorvane.Desktop.Layout;
using Quorvane.Engine.Inputs;

namespace Quorvane.Desktop.Input;

/// <summary>
/// Turns the window's mouse and keys into the phone's input. The left button pressed on the phone
/// screen is finger 0 and the primary pointer until it is released (a drag that leaves the screen
/// stays on its edge); with Ctrl held a second finger, mirrored about the screen's centre, moves
/// against it, so dragging away from the centre spreads the fingers (a pinch). The wheel over the
/// screen is the "Mouse ScrollWheel" axis; arrow keys and WASD are "Horizontal" and "Vertical".
/// A press that starts on the panel, the wheel over the panel, and keys typed while a panel field
/// has the keyboard never reach the app. Every press and release the window reports is a touch
/// that begins and ends, in order, even when both fall between two frames (<see cref="ButtonTimeline"/>).
/// </summary>
public sealed class InputMapper
{
    public const string ScrollWheelAxis = "Mouse ScrollWheel";
    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";

    private readonly ButtonTimeline _left = new();
    private bool _previousLeft;
    private bool _previousRight;
    private bool _touching;
    private bool _mirroring;
    private Vector2 _finger;
    private Vector2 _mirror;
    private Vector2 _pointer;
    private Vector2 _previousMouse;
    private readonly HashSet<string> _swallowed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keys = new(StringComparer.Ordinal);

    /// <summary>Axis units per wheel notch (a game engine reports a tenth of a notch per unit).</summary>
    public float ScrollWheelScale { get; set; } = 0.1f;

    /// <summary>True while finger 0 is down.</summary>
    public bool IsTouching => _touching;

    /// <summary>Raised with the mouse movement (window pixels) while the right button drags over the phone screen.</summary>
    public event Action<Vector2>? RightDrag;

    public void Map(WindowInputSnapshot s, WindowLayout layout, RawInput raw)
    {
        var overPhone = layout.IsOverPhone(s.Mouse);
        _left.Advance(s.LeftReports, s.LeftDown);
        var down = _left.Down;
        var changedAt = _left.ChangedAt;
        var pressed = down && !_previousLeft;
        _previousLeft = down;

        // A reported press counts where it happened: the mouse may have moved on since.
        if (!_touching && pressed && layout.IsOverPhone(changedAt ?? s.Mouse))
        {
            _touching = true;
        }

        if (_touching)
        {
            var at = layout.ClampToPhone(layout.WindowToPhone(changedAt ?? s.Mouse));
            if (down)
            {
                _finger = at;
                raw.Contacts[0] = at;
            }
            else
            {
                _touching = false;
                raw.Released[0] = changedAt is null ? _finger : at;
            }
        }

        var wantMirror = _touching && s.Ctrl;
        if (wantMirror)
        {
            _mirror = Mirror(_finger, layout);
            raw.Contacts[1] = _mirror;
            _mirroring = true;
        }
        else if (_mirroring)
        {
            raw.Released[1] = _mirror;
            _mirroring = false;
        }

        if (_touching)
        {
            _pointer = _finger;
        }
        else if (overPhone)
        {
            _pointer = layout.WindowToPhone(s.Mouse);
        }

        raw.PointerPosition = _pointer;
        raw.PointerButtons[0] = _touching;

        if (s.RightDown && _previousRight && overPhone && s.Mouse != _previousMouse)
        {
            RightDrag?.Invoke(s.Mouse - _previousMouse);
        }

        _previousRight = s.RightDown;
        _previousMouse = s.Mouse;

        raw.Axes[ScrollWheelAxis] = overPhone ? s.Wheel * ScrollWheelScale : 0f;

        // Keys held while a panel field had the keyboard stay with the panel until they are let go,
        // so the Enter that ends an edit is not a key press for the app a frame later.
        _keys.Clear();
        if (s.PanelHasKeyboardFocus)
        {
            _swallowed.UnionWith(s.KeysHeld);
        }
        else
        {
            _swallowed.IntersectWith(s.KeysHeld);
            foreach (var k in s.KeysHeld)
            {
                if (!_swallowed.Contains(k))
                {
                    _keys.Add(k);
                    raw.KeysHeld.Add(k);
                }
            }
        }

        raw.Axes[HorizontalAxis] = Axis(_keys, "right", "d", "left", "a");
        raw.Axes[VerticalAxis] = Axis(_keys, "up", "w", "down", "s");
    }

    /// <summary>The point mirrored about the phone screen's centre.</summary>
    public static Vector2 Mirror(Vector2 phone, WindowLayout layout) => new(layout.PhoneWidth - phone.X, layout.PhoneHeight - phone.Y);

    private static float Axis(HashSet<string> keys, string plus, string plusAlt, string minus, string minusAlt)
    {
        var v = 0f;
        if (keys.Contains(plus) || keys.Contains(plusAlt))
        {
            v += 1f;
        }

        if (keys.Contains(minus) || keys.Contains(minusAlt))
        {
            v -= 1f;
        }

        return v;
    }
}
