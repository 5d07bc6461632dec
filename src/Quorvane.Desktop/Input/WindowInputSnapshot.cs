using System.Numerics;

namespace Quorvane.Desktop.Input;

/// <summary>The window's mouse and keyboard in one frame, as the window system reports them.</summary>
public sealed class WindowInputSnapshot
{
    /// <summary>Mouse position in window pixels, y from the top.</summary>
    public Vector2 Mouse { get; set; }

    /// <summary>The left button's state as read this frame.</summary>
    public bool LeftDown { get; set; }

    /// <summary>
    /// The left button's presses and releases the window reported since the previous frame, oldest
    /// first; empty where it reports none (then only <see cref="LeftDown"/> is known).
    /// </summary>
    public List<ButtonEvent> LeftReports { get; } = [];

    public bool RightDown { get; set; }

    /// <summary>Wheel notches turned this frame (positive away from the user).</summary>
    public float Wheel { get; set; }

    /// <summary>Either Ctrl key held: a drag then adds the mirrored second finger.</summary>
    public bool Ctrl { get; set; }

    /// <summary>A text or number field of the device panel has the keyboard.</summary>
    public bool PanelHasKeyboardFocus { get; set; }

    /// <summary>Keys held, by the app's key names ("a", "left", "space", "escape", ...).</summary>
    public HashSet<string> KeysHeld { get; } = new(StringComparer.Ordinal);
}
