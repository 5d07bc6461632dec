using System.Numerics;
using Quorvane.Engine.Inputs;

namespace Quorvane.App.Hosting;

/// <summary>
/// A finger and keys driven by code (tests, automation scripts): what is set here is what the next
/// frame's input snapshot sees, exactly as the window's mouse would report it.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Dictionary<int, Vector2> _contacts = [];
    private readonly Dictionary<int, Vector2> _released = [];
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keys = new(StringComparer.Ordinal);
    private Vector2 _pointer;
    private bool _button;

    public void Down(Vector2 position, int finger = 0)
    {
        _contacts[finger] = position;
        if (finger == 0)
        {
            _pointer = position;
            _button = true;
        }
    }

    public void Move(Vector2 position, int finger = 0)
    {
        if (_contacts.ContainsKey(finger))
        {
            _contacts[finger] = position;
        }

        if (finger == 0)
        {
            _pointer = position;
        }
    }

    public void Up(int finger = 0)
    {
        if (_contacts.Remove(finger, out var at))
        {
            _released[finger] = at;
        }

        if (finger == 0)
        {
            _button = false;
        }
    }

    public void SetAxis(string name, float value) => _axes[name] = value;

    public void SetKey(string key, bool held)
    {
        if (held)
        {
            _keys.Add(key);
        }
        else
        {
            _keys.Remove(key);
        }
    }

    public void Poll(RawInput raw)
    {
        foreach (var (id, p) in _contacts)
        {
            raw.Contacts[id] = p;
        }

        foreach (var (id, p) in _released)
        {
            raw.Released[id] = p;
        }

        _released.Clear();
        raw.PointerPosition = _pointer;
        raw.PointerButtons[0] = _button;
        foreach (var (k, v) in _axes)
        {
            raw.Axes[k] = v;
        }

        // A scroll is one frame's worth of wheel movement.
        _axes.Remove("Mouse ScrollWheel");
        raw.KeysHeld.UnionWith(_keys);
    }
}
