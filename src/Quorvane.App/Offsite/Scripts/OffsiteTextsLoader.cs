using System.Globalization;
using System.Text;
using Quorvane.App.Site;

namespace Quorvane.App.Offsite.Scripts;

/// <summary>
/// Reads and checks the off-site sayings ("content/offsite/texts.json"): ten groups of four texts,
/// each group holding every interface language once in that group's fixed order, each text in
/// capital letters, one to three lines separated by single line feeds, no trailing line feed, and
/// the four texts of a group all different, none over <see cref="MaxTextCharacters"/> and the file
/// UTF-8 text of at most <see cref="MaxFileBytes"/>. The first fault stops the load with a
/// <see cref="SiteDataException"/> naming the file and the entry ("groups[3][1].text").
/// </summary>
public static class OffsiteTextsLoader
{
    public const string FileName = "texts.json";

    public const int Groups = 10;

    /// <summary>The largest sayings file read; a larger one is refused before it is read.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>The longest saying, in characters: a few short lines that fit the view as they turn and grow.</summary>
    public const int MaxTextCharacters = 160;

    /// <summary>The language of each text of each group, in the order the table lays them out.</summary>
    public static readonly string[][] LanguageOrder =
    [
        ["EN", "ES", "EU", "FR"],
        ["ES", "EN", "FR", "EU"],
        ["EU", "FR", "EN", "ES"],
        ["FR", "ES", "EN", "EU"],
        ["EN", "FR", "EU", "ES"],
        ["ES", "EU", "FR", "EN"],
        ["EU", "ES", "EN", "FR"],
        ["FR", "EN", "ES", "EU"],
        ["EN", "EU", "FR", "ES"],
        ["ES", "EN", "FR", "EU"],
    ];

    /// <summary>Loads the table from the off-site content folder (holding <see cref="FileName"/>).</summary>
    public static string[][] LoadFolder(string folder) => Load(Path.Combine(folder, FileName));

    public static string[][] Load(string path)
    {
        using var file = SiteJsonFile.Parse(path, ContentText.Read(path, MaxFileBytes));
        var groups = file.Read<OffsiteTextsFileContract>().Groups;
        if (groups.Length != Groups)
        {
            throw file.Fail("groups", $"expected {Groups} groups, found {groups.Length}");
        }

        var table = new string[Groups][];
        for (var g = 0; g < Groups; g++)
        {
            var groupEntry = SiteJsonFile.Index("groups", g);
            var items = groups[g];
            if (items.Length != TextManager.TRUISMS_PER_GROUP)
            {
                throw file.Fail(groupEntry, $"expected {TextManager.TRUISMS_PER_GROUP} texts, found {items.Length}");
            }

            var texts = new string[TextManager.TRUISMS_PER_GROUP];
            for (var k = 0; k < texts.Length; k++)
            {
                var entry = SiteJsonFile.Index(groupEntry, k);
                var language = items[k].Language;
                var expected = LanguageOrder[g][k];
                if (!string.Equals(language, expected, StringComparison.Ordinal))
                {
                    throw file.Fail(SiteJsonFile.Join(entry, "language"), $"expected {expected} (group {g + 1} holds {string.Join(", ", LanguageOrder[g])} in this order), found \"{language}\"");
                }

                var text = items[k].Text;
                var problem = Check(text);
                if (problem is not null)
                {
                    throw file.Fail(SiteJsonFile.Join(entry, "text"), problem);
                }

                for (var other = 0; other < k; other++)
                {
                    if (string.Equals(texts[other], text, StringComparison.Ordinal))
                    {
                        throw file.Fail(SiteJsonFile.Join(entry, "text"), string.Create(CultureInfo.InvariantCulture, $"the same text as text {other} of the group: the four texts of a group are four different sayings"));
                    }
                }

                texts[k] = text;
            }

            table[g] = texts;
        }

        return table;
    }

    /// <summary>What is wrong with one text, or null when it keeps every rule.</summary>
    public static string? Check(string text)
    {
        if (text.Trim().Length == 0)
        {
            return "must not be empty";
        }

        if (text.Length > MaxTextCharacters)
        {
            return string.Create(CultureInfo.InvariantCulture, $"has {text.Length} characters, over the limit of {MaxTextCharacters} for a saying");
        }

        if (text.EndsWith('\n'))
        {
            return "must not end with a line feed";
        }

        if (text.Contains('\r', StringComparison.Ordinal))
        {
            return "lines are separated by a single line feed, without carriage returns";
        }

        var lines = text.Split('\n');
        if (lines.Length > 3)
        {
            return string.Create(CultureInfo.InvariantCulture, $"has {lines.Length} lines; a text has 1 to 3");
        }

        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].Trim().Length == 0)
            {
                return string.Create(CultureInfo.InvariantCulture, $"line {i + 1} is empty");
            }
        }

        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsLower(rune))
            {
                return $"must be in capital letters, found '{rune}'";
            }

            if (Rune.IsControl(rune) && rune.Value != '\n')
            {
                return string.Create(CultureInfo.InvariantCulture, $"holds the control character U+{rune.Value:X4}");
            }
        }

        return null;
    }
}
