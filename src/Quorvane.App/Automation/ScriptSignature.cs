using System.Globalization;

namespace Quorvane.App.Automation;

/// <summary>
/// What a command's arguments must look like, read from its usage text, so that every command,
/// also one a part of the app registers later, is checked the same way when a script is read:
/// <list type="bullet">
/// <item>words after the command's name are its arguments, in order; one in square brackets is
/// optional (optional ones come last); a last one ending in "..." takes every remaining word;</item>
/// <item>lower-case words joined by "|" are a choice (matched without regard to case);</item>
/// <item>a placeholder in capitals is typed by its name: SECONDS (a time from 0 to the
/// script's one-hour limit), N and INDEX (whole numbers from 0), X, Y, X1, Y1, X2, Y2, DEGREES
/// and VALUE (numbers), LAT (−90 to 90), LON (−180 to 180), ACCURACY, FROM, TO and PACE
/// (numbers from 0); any other placeholder is any one word (a quoted text is one word).</item>
/// </list>
/// A command's own check runs before this one, in the command's own words, and covers what the
/// usage cannot say (a known key name, a POI index within the site).
/// </summary>
public sealed class ScriptSignature
{
    private readonly List<Parameter> _parameters = [];
    private readonly string _usage;

    private ScriptSignature(string usage)
    {
        _usage = usage;
    }

    /// <summary>The fewest arguments the command takes.</summary>
    public int Min { get; private set; }

    /// <summary>The most arguments it takes; null when a last argument takes the rest.</summary>
    public int? Max { get; private set; }

    /// <summary>Reads a usage text such as "wait SECONDS" or "tap-poi INDEX [pin|bubble|start]".</summary>
    public static ScriptSignature Parse(string usage)
    {
        var signature = new ScriptSignature(usage);
        var words = SplitUsage(usage);
        foreach (var raw in words.Skip(1))
        {
            var word = raw;
            var optional = word.StartsWith('[') && word.EndsWith(']');
            if (optional)
            {
                word = word[1..^1];
            }

            var rest = word.EndsWith("...", StringComparison.Ordinal);
            if (rest)
            {
                word = word[..^3];
            }

            signature._parameters.Add(new Parameter(word.Trim('"'), optional, rest));
            if (!optional && !rest)
            {
                signature.Min++;
            }
        }

        signature.Max = signature._parameters.Exists(p => p.Rest) ? null : signature._parameters.Count;
        return signature;
    }

    /// <summary>Throws a <see cref="ScriptErrorException"/> (file and line) when the arguments do not fit.</summary>
    public void Check(ScriptCommand c)
    {
        if (c.Args.Count < Min || (Max is { } max && c.Args.Count > max))
        {
            var takes = Max == Min ? Plural(Min) : Max is null ? $"at least {Plural(Min)}" : $"{Min} to {Plural(Max.Value)}";
            throw c.Error($"'{c.Name}' takes {takes} ({_usage}), not {c.Args.Count.ToString(CultureInfo.InvariantCulture)}");
        }

        for (var i = 0; i < c.Args.Count && i < _parameters.Count; i++)
        {
            var p = _parameters[i];
            if (p.Rest)
            {
                break;
            }

            CheckOne(c, i, p.Name);
        }
    }

    private static void CheckOne(ScriptCommand c, int index, string name)
    {
        var word = c.Args[index];
        if (name.Contains('|', StringComparison.Ordinal) || (name.Length > 0 && char.IsLower(name[0])))
        {
            var choices = name.Split('|');
            if (!choices.Contains(word, StringComparer.OrdinalIgnoreCase))
            {
                throw c.Error($"'{word}' is not one of {string.Join(", ", choices)}");
            }

            return;
        }

        switch (name)
        {
            case "SECONDS":
                var seconds = Number(c, index, "seconds", 0);
                if (seconds > ScriptParser.MaxScriptSeconds)
                {
                    throw c.Error($"{word} s is past the one-hour limit of a script ({ScriptParser.MaxScriptSeconds.ToString(CultureInfo.InvariantCulture)} s)");
                }

                break;
            case "N" or "INDEX":
                var n = Number(c, index, name == "N" ? "a count" : "an index", 0);
                if (n != Math.Floor(n) || n > int.MaxValue)
                {
                    throw c.Error($"'{word}' is not a whole number ({name})");
                }

                break;
            case "X" or "Y" or "X1" or "Y1" or "X2" or "Y2" or "DEGREES" or "VALUE":
                Number(c, index, name.ToLowerInvariant(), null);
                break;
            // "NaN" stands for a broken fix; a command that cannot take one has refused it in its own check.
            case "LAT" when !IsNaNWord(word):
                InRange(c, index, "a latitude", -90, 90);
                break;
            case "LON" when !IsNaNWord(word):
                InRange(c, index, "a longitude", -180, 180);
                break;
            case "ACCURACY" or "FROM" or "TO" or "PACE":
                Number(c, index, name.ToLowerInvariant(), 0);
                break;
        }
    }

    private static double Number(ScriptCommand c, int index, string what, double? atLeast)
    {
        var v = c.Number(index, what);
        if (atLeast is { } min && v < min)
        {
            throw c.Error($"{what} cannot be negative ('{c.Args[index]}')");
        }

        return v;
    }

    private static void InRange(ScriptCommand c, int index, string what, double min, double max)
    {
        var v = c.Number(index, what);
        if (v < min || v > max)
        {
            throw c.Error($"'{c.Args[index]}' is not {what} ({min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)})");
        }
    }

    private static bool IsNaNWord(string word) => string.Equals(word, "NaN", StringComparison.OrdinalIgnoreCase);

    private static string Plural(int n) => n == 1 ? "1 argument" : $"{n.ToString(CultureInfo.InvariantCulture)} arguments";

    // Words of the usage; a quoted placeholder ("TEXT") stays one word, and an optional group of
    // several words ("[WIDTH HEIGHT]") gives each of them as optional.
    private static List<string> SplitUsage(string usage)
    {
        var words = new List<string>();
        var inGroup = false;
        foreach (var raw in usage.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var opens = raw.StartsWith('[');
            var closes = raw.EndsWith(']');
            var bare = raw.TrimStart('[').TrimEnd(']');
            words.Add(opens || closes || inGroup ? "[" + bare + "]" : raw);
            inGroup = (inGroup || opens) && !closes;
        }

        return words;
    }

    private sealed record Parameter(string Name, bool Optional, bool Rest);
}
