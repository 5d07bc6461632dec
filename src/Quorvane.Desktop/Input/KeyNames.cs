/*
 * Pairs Raylib keys with text names in a table built once, which RaylibInputSource.Poll walks each
 * frame to collect the names of held keys for InputMapper.
 */
using Raylib_cs;

namespace Quorvane.Desktop.Input;

/// <summary>The window's keys under the names the app asks for ("a", "1", "left", "space", "escape", ...).</summary>
internal static class KeyNames
{
    /// <summary>
    /// InputMapper matches names such as "left" and "w" by ordinal comparison, so a changed
    /// spelling or case here stops that axis responding.
    /// </summary>
    public static readonly (KeyboardKey Key, string Name)[] All = Build();

    private static (KeyboardKey, string)[] Build()
    {
        var list = new List<(KeyboardKey, string)>();
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++)
        {
            // D is 3 past A, giving 'd'; without the cast to char the sum would print as a number.
            list.Add((k, ((char)('a' + (k - KeyboardKey.A))).ToString()));
        }

        for (var k = KeyboardKey.Zero; k <= KeyboardKey.Nine; k++)
        {
            list.Add((k, ((char)('0' + (k - KeyboardKey.Zero))).ToString()));
        }

        // Keypad plus and minus have bracketed names, so "[-]" stays distinct from the main "-"
        // key.
        list.AddRange(
        [
            (KeyboardKey.Left, "left"), (KeyboardKey.Right, "right"), (KeyboardKey.Up, "up"), (KeyboardKey.Down, "down"),
            (KeyboardKey.Space, "space"), (KeyboardKey.Escape, "escape"), (KeyboardKey.Enter, "return"),
            (KeyboardKey.Backspace, "backspace"), (KeyboardKey.Tab, "tab"), (KeyboardKey.Delete, "delete"),
            (KeyboardKey.LeftShift, "left shift"), (KeyboardKey.RightShift, "right shift"),
            (KeyboardKey.LeftControl, "left ctrl"), (KeyboardKey.RightControl, "right ctrl"),
            (KeyboardKey.LeftAlt, "left alt"), (KeyboardKey.RightAlt, "right alt"),
            (KeyboardKey.PageUp, "page up"), (KeyboardKey.PageDown, "page down"), (KeyboardKey.Home, "home"), (KeyboardKey.End, "end"),
            (KeyboardKey.Equal, "="), (KeyboardKey.Minus, "-"), (KeyboardKey.KpAdd, "[+]"), (KeyboardKey.KpSubtract, "[-]"),
        ]);
        for (var k = KeyboardKey.F1; k <= KeyboardKey.F12; k++)
        {
            // The offset starts at 0, hence the 1: F12 is 11 past F1, giving "f12".
            list.Add((k, "f" + (1 + (k - KeyboardKey.F1))));
        }

        return [.. list];
    }
}
