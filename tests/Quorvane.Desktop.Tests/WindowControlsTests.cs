/*
 * Tests the list of controls at three depths. The entries and the show-or-hide rule are checked by
 * direct calls, --help by parsing a command line into string writers, and the overlay by running
 * the app with a script and reading the pictures it leaves. WindowControls is the one source for
 * all three, so a control that is renamed there has to be renamed in the test data here as well.
 */
using Quorvane.Desktop.Hosting;
using Quorvane.Desktop.Input;

namespace Quorvane.Desktop.Tests;

/// <summary>The window's list of keys and mouse controls: what it names, --help and the overlay's keys.</summary>
public sealed class WindowControlsTests
{
    /// <summary>
    /// Joined with a bare line feed, so text compared with it must have its line endings normalised
    /// first.
    /// </summary>
    private static string All => string.Join("\n", WindowControls.Lines());

    [Theory]
    [InlineData("Right-drag", "turn the phone")]
    [InlineData("I J K L", "walk north, west, south, east")]
    [InlineData("W A S D", "walk forward")]
    [InlineData("R, F", "go up, go down")]
    [InlineData("Arrow keys", "look around")]
    [InlineData("Wheel", "zoom in and out")]
    [InlineData("Left drag", "move the map")]
    [InlineData("Ctrl + left drag", "pinch")]
    [InlineData("Click a field", "Tab")]
    [InlineData("Ctrl + V", "paste")]
    [InlineData("F1 or ?", "show this list")]
    [InlineData("Escape", "close this list")]
    public void The_list_names_each_control_with_what_it_does(string keys, string does)
    {
        // The keys must match exactly, while the description need only contain the given words, so
        // its wording can grow without breaking a case.
        Assert.Contains(WindowControls.Groups.SelectMany(g => g.Controls), c => c.Keys == keys && c.Does.Contains(does, StringComparison.Ordinal));
    }

    [Fact]
    public void Help_on_the_command_line_lists_the_same_controls_as_the_overlay()
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        // Parsing --help returns 0, and the text goes to the first writer; the second one takes
        // errors.
        Assert.Equal(0, AppOptions.Parse(["--help"], output, errors, out _));
        Assert.Contains(All, output.ToString().ReplaceLineEndings("\n"), StringComparison.Ordinal);

        // Not after an error, nor with --version.
        using var none = new StringWriter();
        AppOptions.Parse(["--version"], none, errors, out _);
        Assert.DoesNotContain(WindowControls.Title, none.ToString(), StringComparison.Ordinal);
    }

    // (shown, F1, "?", Escape, a panel field has the keyboard) → shown after the frame.
    [Theory]
    [InlineData(false, true, false, false, false, true)]
    [InlineData(false, false, true, false, false, true)]
    [InlineData(true, true, false, false, false, false)]
    [InlineData(true, false, true, false, false, false)]
    [InlineData(true, false, false, true, false, false)]
    [InlineData(false, false, false, true, false, false)]
    [InlineData(true, false, false, false, false, true)]
    [InlineData(false, false, true, false, true, false)]
    [InlineData(false, true, false, false, true, false)]
    [InlineData(true, false, false, true, true, false)]
    public void F1_and_question_mark_toggle_the_overlay_and_escape_closes_it(bool shown, bool f1, bool question, bool escape, bool field, bool after)
    {
        // While a panel field has the keyboard, F1 and ? leave a hidden list hidden, since they
        // may be typing, but Escape still closes a shown one. Escape never opens the list, and
        // with no key pressed it stays as it was.
        Assert.Equal(after, WindowControls.NextShown(shown, f1, question, escape, field));
    }

    [WindowFact]
    public void The_overlay_lies_over_the_whole_window_and_goes_again()
    {
        // A folder named by the caller is kept; otherwise a GUID makes a folder for this run
        // alone, so parallel runs cannot mix their pictures.
        var keep = Environment.GetEnvironmentVariable("QUORVANE_SHOTS");
        var dir = keep ?? Path.Combine(Path.GetTempPath(), "quorvane-help-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "help.qscript");
        File.WriteAllText(script, """
            expect-scene LandingScene 30
            wait 0.5
            screenshot help-before.png
            help-overlay on
            wait-frames 2
            screenshot window-help.png
            help-overlay off
            wait-frames 2
            screenshot help-after.png
            """);

        // The data, pictures and screenshots all go under the same folder, so deleting it clears
        // up the whole run.
        var (code, output) = AppProcess.Window(dir, 180, ["--script", script, "--data", Path.Combine(dir, "data"), "--pictures", Path.Combine(dir, "pictures"), "--out", dir, "--window", "1600x1000"]);
        Assert.True(code == 0, output);
        var before = Png.Load(Path.Combine(dir, "help-before.png"));
        var help = Png.Load(Path.Combine(dir, "window-help.png"));
        var after = Png.Load(Path.Combine(dir, "help-after.png"));

        // The corner of the window darkens under the overlay's veil and comes back; the card in
        // the middle is one colour with text on it, over both the phone and the panel.
        var corner = before.Stats(10, 10, 60, 60);
        var veiled = help.Stats(10, 10, 60, 60);
        Assert.True(veiled.R < corner.R * 0.7, $"the overlay darkens the window ({corner.R:0} → {veiled.R:0})");
        // The brightness must return to within rounding at one decimal, which shows that the veil
        // leaves nothing behind.
        Assert.Equal(corner.R, after.Stats(10, 10, 60, 60).R, 1);
        var card = help.Stats(help.Width / 2 - 300, help.Height / 2 - 200, 600, 400);
        Assert.True(card.Spread > 5, "the card has text on it");
        // Reached only when every check above has passed, so a failed run leaves its script and
        // pictures for inspection.
        if (keep is null)
        {
            Directory.Delete(dir, true);
        }
    }
}
