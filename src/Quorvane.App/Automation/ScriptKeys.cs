namespace Quorvane.App.Automation;

/// <summary>
/// The key names a script may hold with <c>key</c>: the names the window reports its keys by
/// ("a"…"z", "0"…"9", "left", "space", "left shift", "f1"…"f12", ...). A test keeps the two lists equal.
/// </summary>
public static class ScriptKeys
{
    public static IReadOnlySet<string> Names { get; } = Build();

    private static HashSet<string> Build()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var c = 'a'; c <= 'z'; c++)
        {
            names.Add(c.ToString());
        }

        for (var c = '0'; c <= '9'; c++)
        {
            names.Add(c.ToString());
        }

        for (var i = 1; i <= 12; i++)
        {
            names.Add("f" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        names.UnionWith(
        [
            "left", "right", "up", "down", "space", "escape", "return", "backspace", "tab", "delete",
            "left shift", "right shift", "left ctrl", "right ctrl", "left alt", "right alt",
            "page up", "page down", "home", "end", "=", "-", "[+]", "[-]",
        ]);
        return names;
    }
}
