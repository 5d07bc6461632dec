/*
 * Checks the offsite text table at three levels: the shipped content file, single-entry faults and
 * whole-file faults. Each fault test starts from the shipped file found by ContentFile, breaks one
 * thing, writes the result into a temporary folder owned by the test and expects a
 * SiteDataException from LoadFolder with a matching file, entry and problem. Two tests go through
 * HeadlessHost instead, to show that the app loads the table at start and that a bad table stops
 * its construction. Dispose removes the temporary folder after each case.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvane.App.Offsite.Scripts;
using Quorvane.App.Site;

namespace Quorvane.App.Tests.Offsite;

public sealed class OffsiteTextsTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each case, so the fresh GUID gives every theory
    /// row an empty folder of its own, even when test classes run in parallel.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quorvane-texts-" + Guid.NewGuid().ToString("N"));

    public OffsiteTextsTests() => Directory.CreateDirectory(_folder);

    private static string ContentFile
    {
        get
        {
            // Climbs from the test binaries towards the drive root and takes the nearest ancestor
            // that holds the content file, so the depth of the build output folder does not
            // matter. Parent is null at the root, which ends the loop and leads to the exception.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "offsite", OffsiteTextsLoader.FileName);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }

            throw new FileNotFoundException("content/offsite/texts.json");
        }
    }

    [Fact]
    public void The_shipped_sayings_keep_every_rule_and_are_all_different()
    {
        var table = OffsiteTextsLoader.Load(ContentFile);

        Assert.Equal(10, table.Length);
        Assert.All(table, g => Assert.Equal(TextManager.TRUISMS_PER_GROUP, g.Length));
        var all = table.SelectMany(g => g).ToList();
        // Ten groups of four make 40 texts. An ordinal comparison counts texts that differ only in
        // accents as different.
        Assert.Equal(40, all.Distinct(StringComparer.Ordinal).Count());
        Assert.All(all, t => Assert.Null(OffsiteTextsLoader.Check(t)));

        // Accented capitals where the languages have them.
        Assert.Contains(all, t => t.Contains('É', StringComparison.Ordinal) || t.Contains('Ó', StringComparison.Ordinal));
    }

    [Fact]
    public void The_app_loads_the_table_at_start_and_shares_it_for_the_whole_process()
    {
        using var host = new Hosting.HeadlessHost(firstScene: "DebugScene");
        host.Step();

        var first = OffsiteTexts.In(host.Runtime);
        Assert.Same(first, OffsiteTexts.In(host.Runtime));
        // Contents are compared here, since this second load builds its own table; the line before
        // compares references, to prove sharing.
        Assert.Equal(OffsiteTextsLoader.Load(ContentFile), first);
    }

    /// <summary>
    /// Each row holds the expected entry path, the key of the fault in the switch below and a
    /// fragment of the expected problem. A new row needs a matching case, or the file is written
    /// unbroken and the test fails for want of an exception.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "groups", "remove-group", "expected 10 groups, found 9" },
        { "groups[2]", "remove-text", "expected 4 texts, found 3" },
        { "groups[1][0].language", "swap-languages", "expected ES" },
        { "groups[4][2].text", "lower-case", "capital letters" },
        { "groups[0][0].text", "four-lines", "has 4 lines; a text has 1 to 3" },
        { "groups[7][3].text", "trailing-line-feed", "must not end with a line feed" },
        { "groups[3][1].text", "empty-line", "line 2 is empty" },
        { "groups[5][2].text", "duplicate", "four different sayings" },
        { "groups[6][1].text", "not-text", "expected a text" },
        { "groups[2][1].text", "too-long", "has 161 characters, over the limit of 160 for a saying" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_file_fails_naming_the_file_and_the_entry(string entry, string fault, string problem)
    {
        var root = JsonNode.Parse(File.ReadAllText(ContentFile))!;
        var groups = root["groups"]!.AsArray();
        switch (fault)
        {
            case "remove-group":
                // Removes the last of ten groups, so the count is the only fault and no other
                // index shifts.
                groups.RemoveAt(9);
                break;
            case "remove-text":
                groups[2]!.AsArray().RemoveAt(3);
                break;
            case "swap-languages":
                // Only this one label changes; the loader expects ES at this place, so the entry
                // named is the label itself and not the group.
                groups[1]![0]!["language"] = "EN";
                break;
            case "lower-case":
                groups[4]![2]!["text"] = "DENBORA\nibaiaren";
                break;
            case "four-lines":
                groups[0]![0]!["text"] = "A\nB\nC\nD";
                break;
            case "trailing-line-feed":
                groups[7]![3]!["text"] = "GELDIRIK EGON\n";
                break;
            case "empty-line":
                groups[3]![1]!["text"] = "EL TIEMPO\n\nVACÍOS";
                break;
            case "duplicate":
                groups[5]![2]!["text"] = groups[5]![0]!["text"]!.GetValue<string>();
                break;
            case "not-text":
                groups[6]![1]!["text"] = 12;
                break;
            case "too-long":
                // One character past the limit, 160 + 1 = 161, pins the boundary as well as the
                // message.
                groups[2]![1]!["text"] = new string('A', OffsiteTextsLoader.MaxTextCharacters + 1);
                break;
        }

        var path = Path.Combine(_folder, OffsiteTextsLoader.FileName);
        File.WriteAllText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));

        var e = Assert.Throws<SiteDataException>(() => OffsiteTextsLoader.LoadFolder(_folder));
        Assert.Equal(path, e.File);
        Assert.Equal(entry, e.Entry);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
        // Fixes the message order as file, entry, problem, for example "<path>: groups[2]:
        // expected 4 texts, found 3".
        Assert.StartsWith(path + ": " + entry + ": ", e.Message, StringComparison.Ordinal);
    }

    /// <summary>A file too large, or holding bytes that are not UTF-8 text, is refused as a whole before it is parsed, naming the file (and the limit).</summary>
    [Theory]
    [InlineData("megabytes", "bytes, over the limit of 65536 bytes")]
    [InlineData("just-over", "is 65537 bytes, over the limit of 65536 bytes")]
    [InlineData("not-utf8", "is not text: the byte 0xFF at offset")]
    [InlineData("nul", "is not text: line 1 holds the control character U+0000")]
    public void A_file_too_large_or_not_text_is_refused_naming_the_file_and_the_limit(string fault, string problem)
    {
        var good = File.ReadAllBytes(ContentFile);
        var path = Path.Combine(_folder, OffsiteTextsLoader.FileName);
        switch (fault)
        {
            case "megabytes":
                // A 2 MB saying.
                var json = File.ReadAllText(ContentFile);
                var first = JsonNode.Parse(json)!["groups"]![0]![0]!["text"]!.GetValue<string>();
                // The saying is searched for in its serialized form, quotes and escapes included,
                // because that is how it has to appear in the raw file. If the file escaped it
                // differently nothing would be replaced, which the next assertion catches.
                var bloated = json.Replace(JsonSerializer.Serialize(first), "\"" + new string('A', 2 * 1024 * 1024) + "\"", StringComparison.Ordinal);
                Assert.NotEqual(json, bloated);
                File.WriteAllText(path, bloated);
                break;
            case "just-over":
                // Trailing spaces are legal JSON whitespace, so size is the only fault. The
                // padding brings the file to 65536 + 1 = 65537 bytes, whatever the shipped length,
                // provided that is not already over the limit.
                File.WriteAllBytes(path, [.. good, .. Enumerable.Repeat((byte)' ', OffsiteTextsLoader.MaxFileBytes + 1 - good.Length)]);
                break;
            case "not-utf8":
                // Finds the first quote at or after offset 20 and puts the two bytes right behind
                // it. 0xFF can never occur in UTF-8, so decoding has to fail there.
                var at = Array.IndexOf(good, (byte)'"', 20);
                File.WriteAllBytes(path, [.. good[..(at + 1)], 0xFF, 0xFE, .. good[(at + 1)..]]);
                break;
            case "nul":
                File.WriteAllBytes(path, [0, .. good]);
                break;
        }

        var e = Assert.Throws<SiteDataException>(() => OffsiteTextsLoader.LoadFolder(_folder));

        Assert.Equal(path, e.File);
        Assert.Equal("", e.Entry);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
        // The bound matters most for the 2 MB saying: the message must describe the fault without
        // quoting the content.
        Assert.True(e.Message.Length < 300, e.Message);
    }

    [Fact]
    public void A_missing_or_malformed_file_names_the_file()
    {
        // Nothing has been written to the folder yet, so this is the missing-file case. The
        // truncated JSON below must come after it.
        var missing = Assert.Throws<SiteDataException>(() => OffsiteTextsLoader.LoadFolder(_folder));
        Assert.Contains("texts.json", missing.Message, StringComparison.Ordinal);

        File.WriteAllText(Path.Combine(_folder, OffsiteTextsLoader.FileName), "{ \"groups\": [ ");
        var broken = Assert.Throws<SiteDataException>(() => OffsiteTextsLoader.LoadFolder(_folder));
        Assert.Contains("not valid JSON", broken.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_file_stops_the_app_before_any_scene()
    {
        var content = Path.Combine(_folder, "content");
        // Taking the directory name twice goes from texts.json to offsite and then to content, the
        // root that the host expects.
        CopyFolder(Path.GetDirectoryName(Path.GetDirectoryName(ContentFile))!, content);
        // Written after the copy, to replace the good file. The JSON is well formed, so the
        // failure comes from checking the groups and not from parsing.
        File.WriteAllText(Path.Combine(content, "offsite", OffsiteTextsLoader.FileName), "{ \"groups\": [] }");

        // The constructor itself throws, so there is no host to dispose.
        var e = Assert.Throws<SiteDataException>(() => new Hosting.HeadlessHost(contentRoot: content, firstScene: "DebugScene"));
        Assert.Equal("groups", e.Entry);
    }

    public void Dispose()
    {
        // A file still held open makes the delete throw IOException; it is swallowed so that
        // cleanup cannot turn a passing test into a failure.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Copies just the files directly inside the three named folders, without descending further.
    /// File.Copy does not overwrite here, so the destination must not already hold files of the
    /// same names.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in new[] { "site", "offsite", "locales" })
        {
            var source = Path.Combine(from, dir);
            Directory.CreateDirectory(Path.Combine(to, dir));
            foreach (var f in Directory.GetFiles(source))
            {
                File.Copy(f, Path.Combine(to, dir, Path.GetFileName(f)));
            }
        }
    }
}
