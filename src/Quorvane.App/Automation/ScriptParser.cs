using System.Globalization;

namespace Quorvane.App.Automation;

/// <summary>
/// Reads a script: one command per line, words separated by spaces, a text in double quotes kept
/// whole; blank lines and lines starting with '#' are skipped.
/// </summary>
public static class ScriptParser
{
    /// <summary>The longest a script may run, in simulated seconds; one that must take longer is refused when read.</summary>
    public const double MaxScriptSeconds = 3600;

    /// <summary>The largest script file read (1 MB); a larger one is refused rather than read into memory.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    public static List<ScriptCommand> ParseFile(string path, ScriptCommandSet commands)
    {
        if (Directory.Exists(path))
        {
            throw new ScriptErrorException(path, 0, "is a folder, not a script file");
        }

        if (!System.IO.File.Exists(path))
        {
            throw new ScriptErrorException(path, 0, "no such script file");
        }

        string text;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                throw new ScriptErrorException(path, 0, $"is {length.ToString(CultureInfo.InvariantCulture)} bytes; a script may be at most {MaxFileBytes.ToString(CultureInfo.InvariantCulture)} bytes (1 MB)");
            }

            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptErrorException(path, 0, "cannot be read: " + e.Message);
        }

        return Parse(text, path, commands);
    }

    /// <summary>
    /// Reads the text of a script against <paramref name="commands"/>, which it freezes: every
    /// line is checked (its command known, its arguments as the
    /// command itself requires and as its usage declares them), and a script whose
    /// waits alone take longer than <see cref="MaxScriptSeconds"/> is refused at the line where
    /// they pass it. Throws <see cref="ScriptErrorException"/> naming file and line.
    /// </summary>
    public static List<ScriptCommand> Parse(string text, string file, ScriptCommandSet commands)
    {
        ArgumentNullException.ThrowIfNull(commands);
        commands.Freeze();
        var list = new List<ScriptCommand>();
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        var minimum = 0.0;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var words = Split(line, file, i + 1);
            var name = words[0].ToLowerInvariant();
            if (!commands.TryFind(name, out var handler))
            {
                throw new ScriptErrorException(file, i + 1, $"unknown command '{words[0]}'");
            }

            var cmd = new ScriptCommand(name, words.Skip(1).ToList(), file, i + 1, line);
            // The command's own check first: it names the fault in the command's words.
            handler.Validate(cmd);
            handler.Signature.Check(cmd);
            minimum += handler.MinSeconds?.Invoke(cmd) ?? 0;
            if (minimum > MaxScriptSeconds)
            {
                throw cmd.Error($"the script cannot end: its waits reach {minimum.ToString("0.###", CultureInfo.InvariantCulture)} s here, past the one-hour limit ({MaxScriptSeconds.ToString(CultureInfo.InvariantCulture)} s)");
            }

            list.Add(cmd);
        }

        return list;
    }

    private static List<string> Split(string line, string file, int lineNo)
    {
        var words = new List<string>();
        var i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i]))
            {
                i++;
                continue;
            }

            if (line[i] == '"')
            {
                var end = line.IndexOf('"', i + 1);
                if (end < 0)
                {
                    throw new ScriptErrorException(file, lineNo, "a quoted text is not closed");
                }

                words.Add(line[(i + 1)..end]);
                i = end + 1;
                continue;
            }

            var start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i]))
            {
                i++;
            }

            words.Add(line[start..i]);
        }

        return words;
    }
}
