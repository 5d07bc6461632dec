namespace Quorvane.App.Automation;

/// <summary>One line of a script: the command word, its arguments, and where it stands.</summary>
public sealed record ScriptCommand(string Name, IReadOnlyList<string> Args, string File, int Line, string Text)
{
    public ScriptErrorException Error(string message) => new(File, Line, message);

    public double Number(int index, string what)
    {
        if (index >= Args.Count)
        {
            throw Error($"'{Name}' needs {what}");
        }

        if (!double.TryParse(Args[index], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) || double.IsNaN(v) || double.IsInfinity(v))
        {
            throw Error($"'{Args[index]}' is not a number ({what})");
        }

        return v;
    }

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>; outside it, the error names the argument and the range.</summary>
    public double Number(int index, string what, double min, double max)
    {
        var v = Number(index, what);
        return v >= min && v <= max
            ? v
            : throw Error(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"'{Args[index]}' is not {what} ({min} to {max})"));
    }

    public string Word(int index, string what) => index < Args.Count ? Args[index] : throw Error($"'{Name}' needs {what}");

    /// <summary>Everything after the command word, as written (for texts with spaces).</summary>
    public string Rest => Text.Length > Name.Length ? Text[Name.Length..].Trim() : "";
}
