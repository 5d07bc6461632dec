/*
 * Runs automation scripts against a headless host and checks the exit code, the written output and
 * the resulting log. The shipped tour is played from its folder, smaller scripts are written into
 * the host's data folder, and malformed lines go straight to the parser without a host.
 */
using Quorvane.App.Automation;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.Phone.Ar;
using Quorvane.Sdk.Ar;

namespace Quorvane.App.Tests.Atrium;

public sealed class AtriumScriptTests
{
    /// <summary>
    /// The folder is a sibling of the located content path: its parent, then scripts/atrium.
    /// </summary>
    private static string ScriptsFolder => Path.Combine(Path.GetDirectoryName(ContentLocator.Find())!, "scripts", "atrium");

    [Fact]
    public void The_tour_script_goes_from_the_atrium_poi_through_the_three_floors_to_page_4_and_back_to_the_map()
    {
        using var host = new HeadlessHost(video: new ScriptedVideo { Length = 0.5 });
        var output = new StringWriter();

        var code = new HeadlessAutomation(host).RunFile(Path.Combine(ScriptsFolder, "tour.qscript"), output);

        // On failure the message carries the script's output and the last 40 log lines, since the
        // exit code alone does not tell which step failed.
        Assert.True(code == 0, output + Environment.NewLine + string.Join(Environment.NewLine, host.Log.Lines().TakeLast(40)));
        Assert.Equal(SceneNames.Map, host.ActiveSceneName);
        var lines = host.Log.Lines();
        foreach (var floor in new[] { "GroundFloor", "SecondFloor", "ThirdFloor" })
        {
            Assert.Contains("onLEDLoopsFinished: " + floor, lines);
        }

        // One reset for each of the three floors; a repeated or skipped reset changes the count.
        Assert.Equal(3, lines.Count(l => l == "AR Session RESET"));
    }

    [Fact]
    public void Tracking_can_be_held_lost_or_limited_and_the_session_reset_from_a_script()
    {
        using var host = new HeadlessHost(firstScene: SceneNames.Atrium);
        var output = new StringWriter();
        var script = Path.Combine(host.DataPath, "ar.qscript");
        // The data folder may not exist yet, and writing a file does not create its directory.
        Directory.CreateDirectory(host.DataPath);
        File.WriteAllText(script, """
            expect-scene VODovozo 3
            ar-tracking none
            ar-stand-before "Ground Floor"
            wait 2
            ar-tracking limited
            wait 2
            ar-tracking tracking
            expect-tracked "Ground Floor" 2
            ar-reset
            ar-pose 0 1.5 -0.4 0 -80 0
            wait 1
            """);

        var code = new HeadlessAutomation(host).RunFile(script, output);

        Assert.True(code == 0, output.ToString());
        var lines = host.Log.Lines();
        // A single add means that the marker was not found again after the reset, when the script
        // gives the device another pose.
        Assert.Single(lines, l => l.StartsWith("Image Added: Ground Floor", StringComparison.Ordinal));
        Assert.Contains("Image Removed: Ground Floor", lines);
        Assert.Empty(host.FindComponent<MarkerTracker>()!.Tracked);
        Assert.Equal(TrackingState.Tracking, host.Device.Ar.State);
    }

    /// <summary>
    /// These faults surface while parsing, before a command runs. The first row gives five numbers
    /// where a sixth, the roll, is required.
    /// </summary>
    [Theory]
    [InlineData("ar-pose 1 2 3 90 0", "'ar-pose' needs a roll in degrees")]
    [InlineData("ar-pose 1 2 x 90 0 0", "x")]
    [InlineData("ar-tracking lost-ish", "'lost-ish' is not a tracking mode")]
    [InlineData("expect-page 0", "'0' is not a page number")]
    [InlineData("expect-page 2.5", "'2.5' is not a page number")]
    public void Malformed_ar_commands_name_their_fault(string line, string message)
    {
        var e = Assert.Throws<ScriptErrorException>(() => ScriptParser.Parse(line, "x.qscript", ScriptCommandSet.ForApp()));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Standing_before_a_marker_outside_the_atrium_fails_naming_it()
    {
        using var host = new HeadlessHost(firstScene: SceneNames.Debug);
        var output = new StringWriter();
        Directory.CreateDirectory(host.DataPath);
        var script = Path.Combine(host.DataPath, "x.qscript");
        File.WriteAllText(script, "expect-scene DebugScene 3\nar-stand-before \"Ground Floor\"\n");

        var code = new HeadlessAutomation(host).RunFile(script, output);

        // The script is well formed, so this failure comes from running it: it is reported through
        // a non-zero code and the output, not as a parser exception.
        Assert.NotEqual(0, code);
        Assert.Contains("no AR surroundings are in use (scene DebugScene), so there is no marker \"Ground Floor\"", output.ToString());
    }
}
