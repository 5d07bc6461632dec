namespace Quorvane.App.Automation;

/// <summary>
/// Reads a script: one command per line, words separated by spaces, a text in double quotes kept
/// whole; blank lines and lines starting with '#' are skipped.
/// </summary>
public static class ScriptParser
{
    public static List<ScriptCommand> ParseFile(string path)
    {
        if (!System.IO.File.Exists(path))
        {
            throw new ScriptErrorException(path, 0, "no such script file");
        }

        return Parse(System.IO.File.ReadAllText(path), path);
    }

    public static List<ScriptCommand> Parse(string text, string file)
    {
        var list = new List<ScriptCommand>();
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var words = Split(line, file, i + 1);
            var name = words[0].ToLowerInvariant();
            if (!ScriptCommands.Known.ContainsKey(name))
            {
                throw new ScriptErrorException(file, i + 1, $"unknown command '{words[0]}'");
            }

            var cmd = new ScriptCommand(name, words.Skip(1).ToList(), file, i + 1, line);
            ScriptCommands.Known[name].Validate(cmd);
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
