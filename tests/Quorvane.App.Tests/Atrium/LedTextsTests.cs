/*
 * Runs LedTexts.For against a private copy of the English and French texts, so that a test can
 * delete or damage files without touching the real content. The constructor makes the copy under a
 * unique temporary folder and Dispose removes it. The HeadlessHost is there for its log, where the
 * loader reports refused files and what replaces them. The last test passes the loaded texts on to
 * an LedRig to see what the sign shows.
 */
using Quorvane.App.Atrium;
using Quorvane.App.Hosting;
using Quorvane.Engine;

namespace Quorvane.App.Tests.Atrium;

/// <summary>
/// The LED texts as the atrium loads them: a file too large or not text is refused before use,
/// naming the file (and the limit); a floor whose text is missing or refused in the visitor's
/// language shows that floor's English text, and the log says which file stands in.
/// </summary>
public sealed class LedTextsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quorvane-led-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new(firstScene: "DebugScene");

    public LedTextsTests()
    {
        foreach (var language in new[] { "en", "fr" })
        {
            var to = LedTexts.Folder(_root, language);
            Directory.CreateDirectory(to);
            foreach (var f in Directory.GetFiles(LedTexts.Folder(ContentLocator.Find(), language)))
            {
                File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
            }
        }

    }

    public enum Fault
    {
        Missing,
        OneByteOverTheLimit,
        Megabytes,
        NotUtf8,
        NulByte,
        Escape,
    }

    [Theory]
    [InlineData(Fault.Missing, "file not found")]
    [InlineData(Fault.OneByteOverTheLimit, "is 8193 bytes, over the limit of 8192 bytes")]
    [InlineData(Fault.Megabytes, "is 23907532 bytes, over the limit of 8192 bytes")]
    [InlineData(Fault.NotUtf8, "is not text: the byte 0xFF at offset 6 is not UTF-8")]
    [InlineData(Fault.NulByte, "is not text: line 2 holds the control character U+0000")]
    [InlineData(Fault.Escape, "is not text: line 1 holds the control character U+001B")]
    public void A_floor_text_missing_or_refused_in_one_language_falls_back_to_that_floors_english_text(Fault fault, string problem)
    {
        // The file names count floors from the ground floor up, so first-floor.txt belongs to the
        // sign called "Second Floor", as the log check below shows.
        var french = Path.Combine(LedTexts.Folder(_root, "fr"), "first-floor.txt");
        var english = Path.Combine(LedTexts.Folder(_root, "en"), "first-floor.txt");
        switch (fault)
        {
            case Fault.Missing:
                File.Delete(french);
                break;
            case Fault.OneByteOverTheLimit:
                // Each 'A' is one byte in UTF-8 and WriteAllText adds no byte order mark, so the
                // file is exactly 8193 bytes.
                File.WriteAllText(french, new string('A', LedTexts.MaxBytes + 1));
                break;
            case Fault.Megabytes:
                using (var big = File.Create(french))
                {
                    // Setting the length makes a large file without writing its content. The using
                    // block closes it before the loader opens it.
                    big.SetLength(23_907_532);
                }

                break;
            case Fault.NotUtf8:
                // 'É' takes two bytes in UTF-8, so "ÉTAGE" fills offsets 0 to 5 and 0xFF sits at
                // offset 6. The first bad byte is the one reported, not the NUL further on.
                File.WriteAllBytes(french, [.. "ÉTAGE"u8, 0xFF, 0xFE, 0x00, 0x01]);
                break;
            case Fault.NulByte:
                File.WriteAllText(french, "PREMIER\nÉTAGE\0");
                break;
            case Fault.Escape:
                File.WriteAllText(french, "\u001b[31mROUGE");
                break;
        }

        // Marks the end of the log so far, so that the checks below see only what this load
        // writes.
        var mark = _host.Log.LastIndex;

        var texts = LedTexts.For(_root, "fr", _host.Log);

        Assert.Equal(File.ReadAllText(english), texts.FirstFloor!.Text);
        // The other two floors keep their French texts: the fallback works per floor, not per
        // language.
        Assert.Equal(File.ReadAllText(Path.Combine(LedTexts.Folder(_root, "fr"), "ground-floor.txt")), texts.GroundFloor!.Text);
        Assert.Equal(File.ReadAllText(Path.Combine(LedTexts.Folder(_root, "fr"), "second-floor.txt")), texts.SecondFloor!.Text);
        var log = _host.Log.Since(mark).ConvertAll(e => e.Text);
        Assert.Contains(log, l => l.Contains(french, StringComparison.Ordinal) && l.Contains(problem, StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains(french, StringComparison.Ordinal) && l.Contains("the \"Second Floor\" sign shows the en text " + english, StringComparison.Ordinal));

        // Nothing of a refused file reaches the log but its name and the fault.
        Assert.All(log, l => Assert.True(l.Length < 400, l));
    }

    [Fact]
    public void A_text_of_exactly_the_limit_with_a_byte_order_mark_line_breaks_and_tabs_is_read_as_it_is()
    {
        var french = Path.Combine(LedTexts.Folder(_root, "fr"), "ground-floor.txt");
        const string head = "ÉTÉ\tÀ L’ÉTAGE\r\n";
        // The 3 is the size of the byte order mark. The head takes 21 bytes, so 8168 letters bring
        // the file to exactly 8192.
        var text = head + new string('A', LedTexts.MaxBytes - 3 - System.Text.Encoding.UTF8.GetByteCount(head));
        File.WriteAllBytes(french, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(text)]);
        Assert.Equal(LedTexts.MaxBytes, new FileInfo(french).Length);

        // The mark counts towards the file's size but is not part of the text returned; the tab
        // and the \r\n are.
        Assert.Equal(text, LedTexts.For(_root, "fr", _host.Log).GroundFloor!.Text);
    }

    [Fact]
    public void Without_a_usable_english_text_either_the_floor_has_none_and_its_sign_stays_blank_not_another_floors()
    {
        File.Delete(Path.Combine(LedTexts.Folder(_root, "fr"), "second-floor.txt"));
        File.Delete(Path.Combine(LedTexts.Folder(_root, "en"), "second-floor.txt"));

        var texts = LedTexts.For(_root, "fr", _host.Log);
        Assert.Null(texts.SecondFloor);

        using var rig = new LedRig();
        // The ground floor's text is loaded first, so that a null text which merely left the old
        // one standing would be noticed.
        rig.Manager.LoadText(texts.GroundFloor);
        rig.Manager.LoadText(texts.SecondFloor);
        Assert.Equal("", rig.Manager.currentText);
        Assert.Equal("", rig.Text.Text);
    }

    public void Dispose()
    {
        // The host goes first, then the folder. An IOException while deleting is swallowed, so a
        // leftover temporary folder does not fail a test.
        _host.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
