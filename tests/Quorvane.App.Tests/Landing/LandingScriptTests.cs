/*
 * Runs the landing automation scripts on a headless host and checks the two stages at which a
 * script can fail. Malformed arguments make ScriptParser.Parse throw before a command runs, while
 * a well-formed command that finds nothing to act on makes HeadlessAutomation return exit code 1
 * and write the reason to the output.
 */
using Quorvane.App.Automation;
using Quorvane.App.Hosting;

namespace Quorvane.App.Tests.Landing;

public sealed class LandingScriptTests
{
    /// <summary>
    /// The scripts lie beside the content folder, so the path goes up one level from what
    /// ContentLocator finds.
    /// </summary>
    private static string ScriptsFolder => Path.Combine(Path.GetDirectoryName(ContentLocator.Find())!, "scripts", "landing");

    [Theory]
    [InlineData("on-site.qscript")]
    [InlineData("near.qscript")]
    [InlineData("away.qscript")]
    [InlineData("settings.qscript")]
    public void The_landing_scripts_walk_their_outcome_headless(string script)
    {
        using var host = new HeadlessHost(video: new ScriptedVideo { Length = 0.5 });
        var output = new StringWriter();
        var code = new HeadlessAutomation(host).RunFile(Path.Combine(ScriptsFolder, script), output);
        // The script's output serves as the failure message, since the exit code alone does not
        // tell which command failed.
        Assert.True(code == 0, output.ToString());
    }

    [Theory]
    [InlineData("answer-dialog maybe", "'maybe' is neither allow nor deny")]
    [InlineData("permission microphone granted", "'microphone' is not a permission")]
    [InlineData("permission camera sometimes", "'sometimes' is not a permission state")]
    public void Malformed_landing_commands_name_their_fault(string line, string message)
    {
        var e = Assert.Throws<ScriptErrorException>(() => ScriptParser.Parse(line, "x.qscript", ScriptCommandSet.ForApp()));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Answering_without_a_dialog_fails_the_script()
    {
        using var host = new HeadlessHost(video: new ScriptedVideo { Length = 0.5 });
        var output = new StringWriter();
        // The first command waits for the landing screen, where no dialog is open. The second is
        // the one that fails, hence the 2 in "x.qscript:2".
        var commands = ScriptParser.Parse("expect-scene LandingScene 10\nanswer-dialog allow 1", "x.qscript", ScriptCommandSet.ForApp());
        var code = new HeadlessAutomation(host).Run(commands, output, ".");
        Assert.Equal(1, code);
        Assert.Contains("x.qscript:2: no permission dialog to answer", output.ToString(), StringComparison.Ordinal);
    }
}
