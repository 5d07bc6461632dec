/*
 * Plays short command scripts against a headless app and checks that they pass or stop with a
 * given message. Run writes the script to a temporary file, plays it through HeadlessAutomation
 * and hands back the exit code, the output and the host. Holds and Fails wrap Run, expecting code
 * 0 or 1, and dispose the host. Tests about the map put ToTheMap in front of their own lines.
 * Malformed lines go straight to ScriptParser.Parse, with no app behind them.
 */
using Quorvane.App.Automation;
using Quorvane.App.Hosting;

namespace Quorvane.App.Tests.Automation;

/// <summary>The commands that check what the visitor sees, and the phone events they drive.</summary>
public sealed class VisitorCommandTests
{
    /// <summary>
    /// The text ends without a line break, so whatever is appended must begin with one: an empty
    /// first line in a raw string, or "\n".
    /// </summary>
    private const string ToTheMap = """
        expect-scene LandingScene 30
        preset on-site
        wait 0.5
        tap BeginButton
        answer-dialog allow 3
        answer-dialog allow 3
        expect-scene RARez 25
        wait 1
        """;

    private static (int Code, string Output, HeadlessHost Host) Run(string script)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quorvane-scripts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The file name is part of the expected messages, as in "look.qscript:2:", so renaming it
        // breaks them.
        var file = Path.Combine(folder, "look.qscript");
        File.WriteAllText(file, script);
        var host = new HeadlessHost(video: new ScriptedVideo { Length = 0.5 });
        var output = new StringWriter();
        var code = new HeadlessAutomation(host).RunFile(file, output);
        Directory.Delete(folder, true);
        // The host is returned still open because Holds reads its log afterwards; the caller must
        // dispose it.
        return (code, output.ToString(), host);
    }

    private static void Holds(string script)
    {
        var (code, output, host) = Run(script);
        using (host)
        {
            // A failing script shows its own output and the last 30 log lines, since the exit code
            // alone would not say what went wrong.
            Assert.True(code == 0, output + Environment.NewLine + string.Join(Environment.NewLine, host.Log.Lines().TakeLast(30)));
        }
    }

    private static void Fails(string script, string message)
    {
        var (code, output, host) = Run(script);
        host.Dispose();
        Assert.Equal(1, code);
        Assert.True(output.Contains(message, StringComparison.Ordinal), output);
    }

    [Fact]
    public void A_label_is_checked_by_the_words_it_shows_in_the_chosen_language()
    {
        // Subtitle is checked in both languages without reloading the scene, so a label already
        // shown must follow the switch. The last line expects it gone once DebugScene has replaced
        // the landing scene.
        Holds("""
            expect-scene LandingScene 30
            expect-active Subtitle
            expect-text Subtitle "An art walk through the museum grounds" 1
            language es
            expect-text Subtitle "Un paseo artístico por los jardines del museo" 2
            wait 0.5
            hold Logo 1.6
            tap DebugButton
            expect-scene DebugScene 3
            expect-inactive Subtitle 2
            """);
    }

    [Theory]
    [InlineData("expect-text Subtitle \"A walk\" 0.5", "look.qscript:2: expected 'Subtitle' to show \"A walk\", but it shows \"An art walk through the museum grounds\"")]
    [InlineData("expect-text Nowhere \"A walk\" 0.5", "there is no active object 'Nowhere'")]
    [InlineData("expect-active Nowhere 0.5", "look.qscript:2: expected an active object 'Nowhere' in scene LandingScene, but there is none (waited 0.5 s)")]
    [InlineData("expect-inactive Subtitle 0.5", "expected no active object 'Subtitle', but it is shown in scene LandingScene")]
    public void A_visible_state_that_does_not_come_fails_saying_what_is_there(string line, string message)
    {
        // The line under test comes second, after the wait for the landing scene, which is why the
        // messages say ":2:".
        Fails("expect-scene LandingScene 30\n" + line, message);
    }

    [Fact]
    public void An_additive_scene_opens_over_the_one_shown()
    {
        // A wait of 0 demands that the state holds already: the landing scene must still be shown,
        // with its Subtitle, once the added scene's loader is active.
        Holds("""
            expect-scene LandingScene 30
            load-scene-additive SavePhotoScene
            expect-active SavePhotoSceneLoader 2
            expect-active Subtitle 0
            expect-scene LandingScene 0
            """);
    }

    [Fact]
    public void Focus_goes_and_comes_back_without_a_pause()
    {
        Holds("""
            expect-scene LandingScene 30
            focus off
            expect-log "OnFocusChanged: False" 1
            focus on
            expect-log "OnFocusChanged: True" 1
            expect-no-log "OnPauseChanged" 1
            """);
    }

    [Fact]
    public void The_map_shows_the_position_and_heading_and_rides_out_a_broken_fix()
    {
        // Heading 350 against 10 ± 25 passes only if the difference is taken across north, as 20°
        // and not 340°. The last fix lies 0.0001° of latitude, about 11 m, from the first; with a
        // tolerance of 3 m, a map stuck after the NaN fix would fail.
        Holds(ToTheMap + """

            gps 47.9 2.61598
            expect-position 47.9 2.61598 3 3
            heading 90
            expect-heading 90 5 3
            heading 350
            expect-heading 10 25 3
            gps NaN NaN
            wait 2
            gps 47.9001 2.61598
            expect-position 47.9001 2.61598 3 3
            """);
    }

    [Fact]
    public void A_position_or_heading_the_map_does_not_show_fails_with_what_it_shows()
    {
        // 0.01° of latitude is about 1113 m, far outside the 5 m allowed.
        Fails(ToTheMap + "\ngps 47.9 2.61598\nexpect-position 47.91 2.61598 5 1", "expected the map's position within 5 m of 47.91, 2.61598, but it shows 47.900002, 2.61598 (1113 m away)");
        Fails(ToTheMap + "\nheading 90\nexpect-heading 270 10 1", "expected the user marker's heading 270 ± 10°, but it shows 89.8°");
    }

    [Theory]
    [InlineData("expect-position 95 2 5", "95, 2 is not a position on Earth")]
    [InlineData("expect-position 47.9 2.6 -1", "a distance cannot be negative")]
    [InlineData("expect-heading 90 200", "a tolerance of 200 is not between 0 and 180 degrees")]
    [InlineData("expect-active", "'expect-active' needs an object name")]
    [InlineData("expect-text Subtitle", "'expect-text' needs the expected text")]
    [InlineData("focus maybe", "'maybe' is neither on nor off")]
    [InlineData("gps NaN", "'gps' needs a longitude")]
    [InlineData("gps 47.9 east", "'east' is not a number (a longitude)")]
    public void Malformed_lines_of_the_new_commands_name_their_fault(string line, string message)
    {
        // Parsing alone must raise these errors, before any command runs. "gps NaN" is faulted for
        // its missing longitude, not for NaN, which counts as a number here.
        var e = Assert.Throws<ScriptErrorException>(() => ScriptParser.Parse(line, "x.qscript", ScriptCommandSet.ForApp()));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
