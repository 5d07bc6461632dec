using Quorvane.Engine.Inputs;

namespace Quorvane.Phone.Simulation.SystemUi;

/// <summary>
/// One finger for two screens: each frame the window's (or a script's) input is read once and goes
/// either to the system screens, while one is up, or to the app, never to both.
/// </summary>
public sealed class ScreenInputRouter
{
    private readonly RawInput _frame = new();
    private bool _toSystem;

    public ScreenInputRouter()
    {
        App = new Side(this, system: false);
        System = new Side(this, system: true);
    }

    public IInputSource? Source { get; set; }

    /// <summary>What the app's runtime polls.</summary>
    public IInputSource App { get; }

    /// <summary>What the system screens' runtime polls.</summary>
    public IInputSource System { get; }

    /// <summary>Reads this frame's input from the source and sends it to one side.</summary>
    public void Capture(bool toSystem)
    {
        _frame.Clear();
        Source?.Poll(_frame);
        _toSystem = toSystem;
    }

    private void CopyTo(RawInput raw)
    {
        foreach (var (id, p) in _frame.Contacts)
        {
            raw.Contacts[id] = p;
        }

        foreach (var (id, p) in _frame.Released)
        {
            raw.Released[id] = p;
        }

        raw.PointerPosition = _frame.PointerPosition;
        Array.Copy(_frame.PointerButtons, raw.PointerButtons, raw.PointerButtons.Length);
        foreach (var (k, v) in _frame.Axes)
        {
            raw.Axes[k] = v;
        }

        foreach (var key in _frame.KeysHeld)
        {
            raw.KeysHeld.Add(key);
        }
    }

    private sealed class Side(ScreenInputRouter router, bool system) : IInputSource
    {
        public void Poll(RawInput raw)
        {
            if (router._toSystem == system)
            {
                router.CopyTo(raw);
            }
        }
    }
}
