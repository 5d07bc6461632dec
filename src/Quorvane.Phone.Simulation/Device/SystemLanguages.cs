using System.Globalization;

namespace Quorvane.Phone.Simulation.Device;

/// <summary>The phone's system language, taken from the machine the simulation runs on.</summary>
public static class SystemLanguages
{
    /// <summary>
    /// The two-letter code of the user's interface language: the current UI culture, or when that is
    /// the invariant culture, the POSIX locale variables (LC_ALL, LC_MESSAGES, LANG) as written
    /// ("eu_ES.UTF-8" gives "eu"). English when nothing says otherwise.
    /// </summary>
    public static string Detect()
    {
        var culture = CultureInfo.CurrentUICulture;
        if (!string.IsNullOrEmpty(culture.Name) && culture.TwoLetterISOLanguageName is { Length: 2 } code)
        {
            return code.ToLowerInvariant();
        }

        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            if (FromPosix(Environment.GetEnvironmentVariable(variable)) is { } lang)
            {
                return lang;
            }
        }

        return "en";
    }

    /// <summary>The language part of a POSIX locale name, or null for none, "C" or "POSIX".</summary>
    public static string? FromPosix(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return null;
        }

        var end = value.IndexOfAny(['_', '.', '@', '-']);
        var lang = (end < 0 ? value : value[..end]).Trim().ToLowerInvariant();
        if (lang is "c" or "posix" || lang.Length is < 2 or > 3 || !lang.All(char.IsAsciiLetterLower))
        {
            return null;
        }

        return lang;
    }
}
