/*
 * Checks AppOptions.Parse from the outside, by its exit code, the options it fills in, and the
 * text it writes to the output and error writers. Every test goes through the Parse helper, so
 * nothing reaches the real console and no window opens. An exit of null means the run may go on, 0
 * means help was printed, and 2 means an option was refused.
 */
using Quorvane.App.Hosting;
using Quorvane.Desktop.Hosting;

namespace Quorvane.Desktop.Tests;

/// <summary>The app's one command-line grammar: generated help, both value forms, errors that name the option with exit 2.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Gathers the two writers' text and the out parameter into one tuple. The options are returned
    /// whatever the exit code, so a test that reads only Options would not notice a refusal by
    /// itself.
    /// </summary>
    private static (int? Exit, AppOptions Options, string Out, string Err) Parse(params string[] args)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var exit = AppOptions.Parse(args, output, errors, out var options);
        return (exit, options, output.ToString(), errors.ToString());
    }

    [Fact]
    public void Help_is_generated_from_every_option_and_says_where_the_data_folder_is()
    {
        var (exit, _, text, err) = Parse("--help");
        Assert.Equal(0, exit);
        Assert.Equal("", err);
        // This list is kept by hand: a new option is not checked here until its name is added.
        foreach (var option in new[] { "--script", "--headless", "--quiet", "--log", "--base-url", "--content", "--data", "--pictures", "--out", "--preset", "--language", "--gyro-controller", "--frame-stats", "--frames", "--window", "--screenshot-on-exit", "--full-resolution", "--fixed-step" })
        {
            Assert.Contains(option, text, StringComparison.Ordinal);
        }

        // The expected path comes from the same method the app uses, so the test holds on machines
        // with different data folders.
        Assert.Contains(AppHostOptions.DefaultDataPath(), text, StringComparison.Ordinal);
        Assert.Contains("temporary folder", text, StringComparison.Ordinal);
        Assert.Contains("http for a loopback host", text, StringComparison.Ordinal);
        Assert.Contains("bash scripts/run.sh", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Both_value_forms_read_the_same()
    {
        // The flag is covered too: a bare --fixed-step must mean the same as --fixed-step=true in
        // the joined form.
        var spaced = Parse("--script", "a.qscript", "--out", "shots", "--preset", "near", "--window", "1280x800", "--frames", "30", "--log", "x.log", "--fixed-step").Options;
        var joined = Parse("--script=a.qscript", "--out=shots", "--preset=near", "--window=1280x800", "--frames=30", "--log=x.log", "--fixed-step=true").Options;
        foreach (var o in new[] { spaced, joined })
        {
            // Relative paths come back as full paths, resolved against the current directory, so
            // the expected value is built the same way.
            Assert.Equal(Path.GetFullPath("a.qscript"), o.Script);
            Assert.Equal(Path.GetFullPath("shots"), o.Out);
            Assert.Equal("near", o.Preset);
            Assert.Equal((1280, 800), (o.Window.Width, o.Window.Height));
            Assert.Equal(30, o.Window.MaxFrames);
            Assert.Equal(Path.GetFullPath("x.log"), o.Log);
            Assert.True(o.Window.FixedStep);
        }
    }

    [Fact]
    public void The_phone_starts_on_site_in_the_window_and_without_a_fix_headless()
    {
        var window = Parse().Options;
        Assert.Equal("on-site", window.Preset);
        Assert.Equal(Path.GetFullPath("out"), window.Out);
        Assert.False(window.Window.FixedStep); // the machine's clock unless asked
        // The default preset depends on the mode, but a preset given by the user wins over it, as
        // the next line shows.
        Assert.Equal("none", Parse("--headless", "--script", "s.qscript").Options.Preset);
        Assert.Equal("away", Parse("--headless", "--preset", "away").Options.Preset);
        // With --headless=false the run counts as a window run, so --frames, which is refused
        // under --headless, is accepted and parsing gives no exit code.
        Assert.Null(Parse("--headless=false", "--frames", "5").Exit);
    }

    /// <summary>
    /// Each case pairs the arguments with the exact message after the program's name. The
    /// --frame-stats case puts --headless second, so the conflict must be found whatever the order
    /// of the two. The window size 320x240 is well formed but below the least size of 640x400, and
    /// --out is given an empty value rather than none.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "stray" }, "unknown option 'stray'")]
    [InlineData(new[] { "--script" }, "option --script needs a value")]
    [InlineData(new[] { "--preset", "moon" }, "option --preset must be on-site, near, away or none, not 'moon'")]
    [InlineData(new[] { "--preset=moon" }, "option --preset must be on-site, near, away or none, not 'moon'")]
    [InlineData(new[] { "--window", "320x240" }, "option --window must be a window size like 1600x1000, at least 640x400, not '320x240'")]
    [InlineData(new[] { "--frames=0" }, "option --frames must be a positive whole number of frames, not '0'")]
    [InlineData(new[] { "--out", "" }, "option --out must not be empty")]
    [InlineData(new[] { "--language", "de" }, "option --language must be en, es, eu or fr, not 'de'")]
    [InlineData(new[] { "--headless", "--frames", "5" }, "option --frames works only in the window, not with --headless")]
    [InlineData(new[] { "--frame-stats", "--headless=true" }, "option --frame-stats works only in the window, not with --headless")]
    [InlineData(new[] { "--headless", "--screenshot-on-exit", "w.png" }, "option --screenshot-on-exit works only in the window, not with --headless")]
    [InlineData(new[] { "--headless", "--window=1280x800" }, "option --window works only in the window, not with --headless")]
    [InlineData(new[] { "--headless", "--full-resolution" }, "option --full-resolution works only in the window, not with --headless")]
    [InlineData(new[] { "--headless", "--out", "shots" }, "option --out works only in the window: a run with --headless takes no screenshots")]
    public void A_bad_option_exits_2_naming_it_in_one_style(string[] args, string message)
    {
        var (exit, _, output, err) = Parse(args);
        Assert.Equal(2, exit);
        Assert.Equal("", output);
        // Trimming removes a carriage return left by Windows line ends, which would otherwise
        // break the exact comparisons below.
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal($"quorvane: {message}", lines[0]);
        Assert.Equal("Run 'bash scripts/run.sh --help' for the options.", lines[1]);
    }
}
