using System.Numerics;
using Quorvane.Desktop.Layout;
using Quorvane.Engine.Inputs;
using Raylib_cs;

namespace Quorvane.Desktop.Input;

/// <summary>
/// The window's mouse and keyboard as the phone's input (see <see cref="InputMapper"/> for the
/// mapping). The window sets <see cref="Layout"/> and <see cref="PanelHasKeyboardFocus"/> each frame.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private readonly WindowInputSnapshot _snapshot = new();

    public InputMapper Mapper { get; } = new();

    /// <summary>The window's current layout (where the phone screen is).</summary>
    public WindowLayout Layout { get; set; }

    /// <summary>While true, keys go to the panel's focused field and never to the app.</summary>
    public bool PanelHasKeyboardFocus { get; set; }

    /// <summary>The left button's presses and releases the window reported for this frame (the window sets them before the app frame).</summary>
    public void Report(IReadOnlyList<ButtonEvent> left)
    {
        _snapshot.LeftReports.Clear();
        _snapshot.LeftReports.AddRange(left);
    }

    public void Poll(RawInput raw)
    {
        var s = _snapshot;
        s.Mouse = Raylib.GetMousePosition();
        s.LeftDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        s.RightDown = Raylib.IsMouseButtonDown(MouseButton.Right);
        s.Wheel = Raylib.GetMouseWheelMove();
        s.Ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        s.PanelHasKeyboardFocus = PanelHasKeyboardFocus;
        s.KeysHeld.Clear();
        foreach (var (key, name) in KeyNames.All)
        {
            if (Raylib.IsKeyDown(key))
            {
                s.KeysHeld.Add(name);
            }
        }

        Mapper.Map(s, Layout, raw);

        // Each report is taken by one frame only.
        s.LeftReports.Clear();
    }

    /// <summary>The phone pixel under the mouse now (y from the bottom).</summary>
    public Vector2 MouseOnPhone => Layout.WindowToPhone(Raylib.GetMousePosition());
}
