namespace Quorvane.Desktop.Input;

/// <summary>
/// The window's keys and mouse controls, in groups: one list that both the help overlay (F1 or
/// "?") and <c>--help</c> show, so the two never disagree.
/// </summary>
public static class WindowControls
{
    /// <summary>One control: what to press or do, and what it does.</summary>
    public readonly record struct Control(string Keys, string Does);

    /// <summary>A group of controls under a heading.</summary>
    public sealed record Group(string Title, IReadOnlyList<Control> Controls);

    public const string Title = "Keys and mouse";

    public static readonly IReadOnlyList<Group> Groups =
    [
        new("The phone screen",
        [
            new("Left click, left drag", "tap, drag a finger"),
            new("Ctrl + left drag", "two fingers: a pinch about the screen's centre"),
            new("Right-drag", "turn the phone: right turns right, up looks up"),
        ]),
        new("The map",
        [
            new("Wheel", "zoom in and out"),
            new("Left drag", "move the map"),
            new("Arrow keys, W A S D", "move the map"),
        ]),
        new("Walking",
        [
            new("I J K L", "walk north, west, south, east (Walk section: ×1, ×5, ×20)"),
        ]),
        new("The AR camera (atrium, off-site)",
        [
            new("W A S D", "walk forward, left, back, right"),
            new("R, F", "go up, go down"),
            new("Arrow keys", "look around"),
        ]),
        new("The device panel",
        [
            new("Click a section's title", "open or close it"),
            new("Click a field", "type into it: Enter applies, Tab applies and goes on, Escape drops"),
            new("Ctrl + V", "paste into the field"),
            new("Wheel", "scroll the panel, or the list under the mouse"),
        ]),
        new("The window",
        [
            new("F1 or ?", "show this list"),
            new("Escape", "close this list"),
            new("Minimise the window", "send the app to the background"),
        ]),
    ];

    /// <summary>The list as plain text lines, for the console: each group's title, then its controls in two columns.</summary>
    public static IEnumerable<string> Lines()
    {
        var width = Groups.SelectMany(g => g.Controls).Max(c => c.Keys.Length) + 2;
        yield return Title + " (the window):";
        foreach (var group in Groups)
        {
            yield return "  " + group.Title;
            foreach (var c in group.Controls)
            {
                yield return "    " + c.Keys.PadRight(width) + c.Does;
            }
        }
    }

    /// <summary>
    /// Whether the overlay shows after a frame's keys: F1 or "?" opens and closes it, Escape
    /// closes it. While a panel field has the keyboard the keys are the field's ("?" is typed).
    /// </summary>
    public static bool NextShown(bool shown, bool f1, bool question, bool escape, bool fieldHasKeyboard)
    {
        if (fieldHasKeyboard)
        {
            return shown && !escape;
        }

        if (f1 || question)
        {
            return !shown;
        }

        return shown && !escape;
    }
}
