/*
 * Turns raw input into per-frame changes by comparing each poll with what the last one left
 * behind. BeginFrame must run once per frame before anything is read: it polls the source, then
 * rebuilds touches, pointer, buttons and keys, in each case comparing with the old state before
 * overwriting it. A second call in the same frame would lose the pressed, released and began
 * results.
 */
using System.Numerics;
using Quorvane.Engine.Core;

namespace Quorvane.Engine.Inputs;

/// <summary>
/// The input snapshot of the current frame, taken once in the platform step: touches with phase,
/// position and movement since the last frame; the primary pointer's buttons with down, held and
/// up; named axes; keys.
/// </summary>
public sealed class InputState
{
    private readonly RawInput _raw = new();
    private readonly Dictionary<int, Vector2> _previousContacts = [];
    private readonly List<Touch> _touches = [];
    private readonly bool[] _buttonsHeld = new bool[3];
    private readonly bool[] _buttonsDown = new bool[3];
    private readonly bool[] _buttonsUp = new bool[3];
    private readonly HashSet<string> _keysHeld = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keysPrevious = new(StringComparer.Ordinal);
    private readonly List<int> _scratch = [];

    internal InputState(Runtime runtime)
    {
        _ = runtime;
    }

    public IInputSource? Source { get; set; }

    public int TouchCount => _touches.Count;

    public IReadOnlyList<Touch> Touches => _touches;

    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerMovement { get; private set; }

    public Touch TouchAt(int index) => _touches[index];

    /// <summary>
    /// A button number outside 0 to 2 reads as false in these three queries instead of throwing.
    /// </summary>
    public bool IsPointerHeld(int button) => button is >= 0 and < 3 && _buttonsHeld[button];

    public bool WasPointerPressed(int button) => button is >= 0 and < 3 && _buttonsDown[button];

    public bool WasPointerReleased(int button) => button is >= 0 and < 3 && _buttonsUp[button];

    public float Axis(string name) => _raw.Axes.TryGetValue(name, out var v) ? v : 0f;

    public bool IsKeyHeld(string key) => _keysHeld.Contains(key);

    public bool WasKeyPressed(string key) => _keysHeld.Contains(key) && !_keysPrevious.Contains(key);

    public bool WasKeyReleased(string key) => !_keysHeld.Contains(key) && _keysPrevious.Contains(key);

    internal void BeginFrame()
    {
        _raw.Clear();
        Source?.Poll(_raw);

        _touches.Clear();
        _scratch.Clear();
        foreach (var (id, pos) in _raw.Contacts)
        {
            if (_previousContacts.TryGetValue(id, out var before))
            {
                // A finger last seen at (10, 10) and now at (14, 10) is Moved with a delta of (4,
                // 0).
                var delta = pos - before;
                _touches.Add(new Touch(id, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, pos, delta));
            }
            else
            {
                _touches.Add(new Touch(id, TouchPhase.Began, pos, Vector2.Zero));
            }
        }

        foreach (var (id, before) in _previousContacts)
        {
            if (!_raw.Contacts.ContainsKey(id))
            {
                // A lifted finger is reported once more, as Ended, at its release position if the
                // source gave one, else where it was last seen. Last seen at x = 14 and released
                // at 16, it ends at 16 with a movement of 2.
                var at = _raw.Released.TryGetValue(id, out var r) ? r : before;
                _touches.Add(new Touch(id, TouchPhase.Ended, at, at - before));
                _scratch.Add(id);
            }
        }

        // Ended touches were appended after the current ones, so sorting by finger id gives the
        // list one order whatever the phase.
        if (_touches.Count > 1)
        {
            _touches.Sort(ByFinger.Instance);
        }
        // Replaced only after both loops above have used the old positions; ended fingers drop out
        // here.
        _previousContacts.Clear();
        foreach (var (id, pos) in _raw.Contacts)
        {
            _previousContacts[id] = pos;
        }

        // Must come before PointerPosition is overwritten, or the movement would be zero.
        PointerMovement = _raw.PointerPosition - PointerPosition;
        PointerPosition = _raw.PointerPosition;
        for (var b = 0; b < 3; b++)
        {
            var held = _raw.PointerButtons[b];
            // Down and up are true only in the frame of the change, so both are worked out before
            // _buttonsHeld takes the new value: false then true gives down, true then false gives
            // up.
            _buttonsDown[b] = held && !_buttonsHeld[b];
            _buttonsUp[b] = !held && _buttonsHeld[b];
            _buttonsHeld[b] = held;
        }

        // Copied key by key: UnionWith takes an IEnumerable and would box an enumerator every frame.
        _keysPrevious.Clear();
        foreach (var k in _keysHeld)
        {
            _keysPrevious.Add(k);
        }

        _keysHeld.Clear();
        foreach (var k in _raw.KeysHeld)
        {
            _keysHeld.Add(k);
        }
    }

    private sealed class ByFinger : IComparer<Touch>
    {
        public static readonly ByFinger Instance = new();

        public int Compare(Touch x, Touch y) => x.Finger.CompareTo(y.Finger);
    }
}
