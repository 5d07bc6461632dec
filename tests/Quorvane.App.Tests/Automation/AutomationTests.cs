/*
 * Runs whole automation scripts against a headless app and checks the exit code and the printed
 * output. Run writes the script to a temporary walk.qscript, plays it through HeadlessAutomation
 * and returns both. The code is 0 when the script holds, 1 when an expectation fails and 2 when a
 * line is malformed.
 */
using Quorvane.App.Automation;
using Quorvane.App.Hosting;

namespace Quorvane.App.Tests.Automation;

public sealed class AutomationTests
{
    private static (int Code, string Output) Run(string script)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quorvane-scripts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "walk.qscript");
        File.WriteAllText(file, script);
        // The scripted video lasts half a second, so the splash ends well inside the 5 s the
        // scripts allow for it.
        using var host = new HeadlessHost(video: new ScriptedVideo { Length = 0.5 });
        var output = new StringWriter();
        var code = new HeadlessAutomation(host).RunFile(file, output);
        Directory.Delete(folder, true);
        return (code, output.ToString());
    }

    [Fact]
    public void A_script_that_holds_exits_0()
    {
        var (code, output) = Run("""
            # the splash hands over to the landing screen
            expect-log "EndReached Video" 5
            expect-scene LandingScene 2
            wait 0.5
            hold Logo 1.6
            tap DebugButton
            expect-log "shows 3 buttons to enter"
            expect-scene DebugScene 1
            screenshot debug.png
            quit
            """);
        Assert.Equal(0, code);
        // A headless run has no window to capture, so the screenshot step is skipped with a note
        // and the script still succeeds.
        Assert.Contains("skipped: no window", output);
    }

    [Fact]
    public void A_failed_expectation_exits_1_and_names_what_was_expected()
    {
        var (code, output) = Run("""
            expect-scene LandingScene 5
            expect-log "this line never comes" 2
            """);
        Assert.Equal(1, code);
        Assert.Contains("walk.qscript:2: expected a log line \"this line never comes\" within 2 s", output);
        // A failure also prints the latest log lines, which show how far the app got.
        Assert.Contains("last log lines:", output);
        Assert.Contains("EndReached Video", output);
    }

    [Theory]
    [InlineData("wait soon", 1, "'soon' is not a number")]
    [InlineData("expect-scene LandingScene 5\nfly-to moon", 2, "unknown command 'fly-to'")]
    [InlineData("\n\ngps 47.9", 3, "'gps' needs a longitude")]
    [InlineData("echo \"unclosed", 1, "a quoted text is not closed")]
    [InlineData("location maybe", 1, "'maybe' is neither on nor off")]
    public void A_malformed_line_exits_2_naming_file_and_line(string script, int line, string message)
    {
        var (code, output) = Run(script);
        Assert.Equal(2, code);
        Assert.Contains($"walk.qscript:{line}: {message}", output);
    }

    [Fact]
    public void Tapping_an_object_that_is_not_there_is_a_failed_expectation()
    {
        // Waiting for the landing scene first makes sure the tap itself is what fails.
        var (code, output) = Run("expect-scene LandingScene 5\ntap NoSuchButton");
        Assert.Equal(1, code);
        Assert.Contains("no active object 'NoSuchButton'", output);
    }

    [Fact]
    public void Expectations_are_checked_in_order()
    {
        // The second expectation needs a line logged after the one that met the first. An earlier
        // "Done Preparing Video" does not count, so the wait runs out after 1 s.
        var (code, _) = Run("""
            expect-log "EndReached Video" 5
            expect-log "Done Preparing Video" 1
            """);
        Assert.Equal(1, code);
    }
}
