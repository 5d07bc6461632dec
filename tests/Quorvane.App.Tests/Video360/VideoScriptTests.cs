/*
 * Runs the motion and video commands of the script language against the video scene and checks
 * both that they work and how they fail. ScriptParser.Parse turns text into a script with the
 * app's command set and throws on a malformed line. HeadlessAutomation.Run then carries the script
 * out on the rig's host, returns 0 when it held, and writes a failed expectation to the output
 * with the script's name and line.
 */
using Quorvane.App.Automation;

namespace Quorvane.App.Tests.Video360;

/// <summary>The motion and video script commands, run headless on the video scene.</summary>
public sealed class VideoScriptTests
{
    [Fact]
    public void A_script_turns_the_phone_and_follows_the_view_and_the_player_to_the_end()
    {
        using var rig = VideoRig.Open(video: new ScriptedVideo { Length = 3 }, before: h => h.Runtime.Services.Set(new Quorvane.Sdk.Map.MapTileSettings { TilePixels = 64 }));
        var output = new StringWriter();
        // The view is a point on the whole panorama, u over 360° and v over 180°, with the centre
        // at 0.5, 0.5. A heading of 90 gives u 0.5 + 90/360 = 0.75, a pitch of 135 gives v 0.5 -
        // 45/180 = 0.25, and a heading of 350 counts as -10, so u is 0.5 - 10/360 = 0.4722. The
        // wait of 0.6 passes the half-second pause before the tap.
        var script = ScriptParser.Parse("""
            phone-attitude 0 90 0
            expect-video paused 5
            expect-view 0.5 0.5 0.001 1
            phone-attitude 90 90 0 1
            expect-view 0.75 0.5 0.001 2
            phone-attitude 0 135 0
            expect-view 0.5 0.25 0.001 1
            phone-attitude 350 90 0 0.5
            expect-view 0.4722 0.5 0.001 2
            expect-log "PauseVideoAtStart" 5
            wait 0.6
            expect-video paused 0
            tap StartButton
            expect-video playing 1
            expect-video ended 5
            expect-scene RARez 2
            """, "look.qscript", ScriptCommandSet.ForApp());

        var code = new HeadlessAutomation(rig.Host).Run(script, output, ".");

        Assert.True(code == 0, output.ToString());
        Assert.Equal(350f, rig.Host.Device.Heading, 3);
    }

    [Fact]
    public void An_expectation_that_does_not_hold_says_where_the_view_is()
    {
        using var rig = VideoRig.Open();
        var output = new StringWriter();
        // Straight ahead is u 0.5, so 0.75 is not met and the expectation on the second line runs
        // out after 0.2 s.
        var script = ScriptParser.Parse("phone-attitude 0 90 0\nexpect-view 0.75 0.5 0.01 0.2\n", "miss.qscript", ScriptCommandSet.ForApp());

        var code = new HeadlessAutomation(rig.Host).Run(script, output, ".");

        Assert.NotEqual(0, code);
        Assert.Contains("miss.qscript:2: expected the view at u 0.75 v 0.5 (± 0.01) within 0.2 s, but it is at u 0.5000 v 0.5000", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_switches_take_the_gyroscope_and_the_compass_away()
    {
        using var rig = VideoRig.Open();
        var code = new HeadlessAutomation(rig.Host).Run(ScriptParser.Parse("gyroscope off\ncompass off\n", "s.qscript", ScriptCommandSet.ForApp()), new StringWriter(), ".");

        Assert.Equal(0, code);
        Assert.False(rig.Host.Device.GyroscopePresent);
        Assert.False(rig.Host.Device.CompassPresent);
    }

    /// <summary>
    /// These lines fail in Parse, before a host is needed to run them, so no rig is opened.
    /// </summary>
    [Theory]
    [InlineData("phone-attitude 0 200 0", "a pitch of 200 is not between 0")]
    [InlineData("phone-attitude 0 90", "roll")]
    [InlineData("phone-attitude 0 90 0 -1", "seconds cannot be negative")]
    [InlineData("expect-view 1.5 0.5", "is not within the video")]
    [InlineData("expect-view 0.5 0.5 0", "a tolerance of 0 is not between 0 and 0.5")]
    [InlineData("expect-video stopped", "'stopped' is not a video state")]
    [InlineData("gyroscope maybe", "'maybe' is neither on nor off")]
    public void Malformed_motion_and_video_commands_name_their_fault(string line, string message)
    {
        var e = Assert.Throws<ScriptErrorException>(() => ScriptParser.Parse(line, "x.qscript", ScriptCommandSet.ForApp()));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_reads_the_video_camera_s_field_of_view_and_is_told_the_one_shown()
    {
        using var rig = VideoRig.Open();
        // The script needs a decimal point whatever the machine's culture, and the same text is
        // looked for in the message below.
        var fov = rig.Poi.Fov.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var holds = new HeadlessAutomation(rig.Host).Run(ScriptParser.Parse($"expect-fov {fov} 0.01 1\n", "fov.qscript", ScriptCommandSet.ForApp()), new StringWriter(), ".");
        Assert.Equal(0, holds);

        var output = new StringWriter();
        var misses = new HeadlessAutomation(rig.Host).Run(ScriptParser.Parse("expect-fov 95 0.5 0.2\n", "fov.qscript", ScriptCommandSet.ForApp()), output, ".");
        Assert.Equal(1, misses);
        Assert.Contains($"fov.qscript:1: expected the video camera's field of view at 95° (± 0.5°) within 0.2 s, but it is {fov}°", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_chooses_the_camera_controller_the_next_video_scene_is_built_with()
    {
        using var rig = VideoRig.Open();
        var output = new StringWriter();
        // The choice counts when a scene is built, so it needs a load-scene to take effect. The
        // wait lets the second load replace the scene whose GyroManager is active, because
        // expect-inactive with 0 allows no time.
        var script = ScriptParser.Parse("""
            expect-inactive GyroManager 0
            gyro-controller manager
            load-scene VideoScene
            expect-active GyroManager 2
            gyro-controller control
            load-scene VideoScene
            wait 0.5
            expect-inactive GyroManager 0
            """, "gyro.qscript", ScriptCommandSet.ForApp());

        var code = new HeadlessAutomation(rig.Host).Run(script, output, ".");

        Assert.True(code == 0, output.ToString());
    }
}
