/*
 * Checks the order and timing of the video scene from its overlay to the map. The start button
 * waits for both a 3 s display time and a prepared player; the video then runs for half a second
 * before it is paused, and the button resumes it while the overlay fades out in another half
 * second. The tests open the scene with VideoRig, move the host's clock on and read the result
 * from the objects shown, the player and the log. A ScriptedVideo sets how long preparing and
 * playing take, so a test can choose which wait ends last.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.App.Experience360.Scripts;
using Quorvane.Engine.Animation;
using Quorvane.Engine.UI;

namespace Quorvane.App.Tests.Video360;

/// <summary>The video scene's sequence: the overlay, the waits it joins, the start button, the fade, the pause at start, the end, the way back.</summary>
public sealed class VideoFlowTests
{
    /// <summary>
    /// Waits end on a frame and not between two, so times are checked with a margin of a few
    /// frames.
    /// </summary>
    private const double Frame = Hosting.HeadlessHost.DefaultFrameSeconds;

    [Fact]
    public void A_cached_video_that_prepares_at_once_shows_the_start_button_after_the_display_time_not_sooner()
    {
        using var rig = VideoRig.Open();
        var host = rig.Host;
        var started = host.Clock.Now;

        Assert.True(rig.Shown("InstructionsOverlay"));
        Assert.True(rig.Shown("LoadingImage"));
        Assert.False(rig.Shown("ScreenshotButton"));
        Assert.False(rig.Shown("BackButton"));
        // The player is ready within the first second, which leaves the display time as the wait
        // that ends last.
        Assert.True(host.RunUntil(() => rig.Player.IsPrepared, 1));
        Assert.True(host.WaitForLog("video is loaded", 1));

        // Goes to 2.95 s after the start whatever the steps above took: if 0.2 s have passed, it
        // advances 2.75 s.
        host.Advance(2.95 - (host.Clock.Now - started));
        Assert.False(rig.Shown("StartButton"));

        Assert.True(host.RunUntil(() => rig.Shown("StartButton"), 1));
        var shownAfter = host.Clock.Now - started;
        Assert.InRange(shownAfter, 3.0, 3.0 + (3 * Frame));
        Assert.False(rig.Shown("LoadingImage"));
        var lines = host.Log.Lines();
        Assert.True(Index(lines, "SceneController - Start") < Index(lines, "setting true ShowInstructionsOverlay"));
        Assert.True(Index(lines, "Start DisplayWait") < Index(lines, "video is loaded"));
        Assert.True(Index(lines, "video is loaded") < Index(lines, "display wait done"));
        Assert.True(Index(lines, "display wait done") < Index(lines, "Video Is Ready - hide overlay and play video"));
        Assert.True(Index(lines, "Video Is Ready - hide overlay and play video") < Index(lines, "PauseVideoAtStart"));
        Assert.Contains("RuntimeVideoPlay: Start - videoName: " + rig.VideoName, lines);
        Assert.Contains("OverlayImage: Start - imageName: " + rig.PointInfo().overlayImage!.Name, lines);
        Assert.True(host.Runtime.App.PlaysInBackground);
    }

    [Fact]
    public void A_slow_preparation_shows_the_start_button_as_soon_as_the_player_is_prepared()
    {
        // The 320 ticks of preparing outlast the display time, as the display wait line checked
        // below confirms, so the player is the last thing waited for.
        var video = new ScriptedVideo { TicksToPrepare = 64 * 5 };
        using var rig = VideoRig.Open(video: video);
        var host = rig.Host;

        Assert.True(host.RunUntil(() => rig.Player.IsPrepared, 10));
        var prepared = host.Clock.Now;
        Assert.False(rig.Shown("StartButton"));
        Assert.True(host.Log.Contains("display wait done"));

        Assert.True(host.RunUntil(() => rig.Shown("StartButton"), 1));
        Assert.InRange(host.Clock.Now - prepared, 0, 3 * Frame);
    }

    [Fact]
    public void A_download_finishing_while_the_scene_waits_leaves_the_polling_within_a_tenth_of_a_second()
    {
        using var rig = VideoRig.Open(cached: false);
        var host = rig.Host;
        host.Advance(1.0);
        // One poll every tenth of a second gives about ten lines in 1 s; the range allows for
        // polls that slip to the next frame.
        var polls = host.Log.Lines().Count(l => l == "video still downloading");
        Assert.InRange(polls, 8, 11);
        Assert.Equal("Loading the video…", host.Find("LoadingLabel")!.Find<TextLabel>()!.Text);

        rig.FinishDownload();
        var finished = host.Clock.Now;
        Assert.True(host.WaitForLog("video downloaded: True", 1));
        // At worst the file arrives just after a poll: a full tenth passes before the next one,
        // plus the frame that notices it.
        Assert.InRange(host.Clock.Now - finished, 0, 0.1 + Frame);
        Assert.Equal(rig.CachePath, ((ScriptedVideo.Backend)((ScriptedVideo)host.Runtime.Services.Get<Quorvane.Phone.Video.IVideoBackendFactory>()).Created[^1]).Url);
        Assert.True(host.RunUntil(() => rig.Shown("StartButton"), 4));
    }

    [Fact]
    public void The_start_button_hides_at_once_and_the_overlay_fades_out_before_the_watching_buttons_appear()
    {
        using var rig = VideoRig.Open();
        var host = rig.Host;
        Assert.True(host.RunUntil(() => rig.Shown("StartButton"), 5));
        host.Advance(0.6); // past the pause at start

        // Click runs the button's action directly, so the checks that follow hold before another
        // frame has passed.
        host.Find("StartButton")!.Find<Button>()!.Click();
        var pressed = host.Clock.Now;

        Assert.False(rig.Shown("StartButton"));
        Assert.True(host.Log.Contains("Resume video"));
        var overlay = host.Find("InstructionsOverlay")!;
        host.Step();
        Assert.Equal("Fade", overlay.Find<AnimationMachine>()!.CurrentState().Name);
        // Stops 0.45 s after the press, just short of the 0.5 s fade: the overlay is mostly
        // transparent but still active, and the watching buttons have to wait for it.
        host.Advance(0.45 - (host.Clock.Now - pressed));
        Assert.True(overlay.Active);
        Assert.True(overlay.Find<OpacityGroup>()!.Opacity < 0.5f);
        Assert.False(rig.Shown("ScreenshotButton"));
        Assert.False(rig.Shown("BackButton"));

        Assert.True(host.RunUntil(() => !overlay.Active, 0.1));
        Assert.InRange(host.Clock.Now - pressed, 0.5, 0.5 + (2 * Frame));
        Assert.True(rig.Shown("ScreenshotButton"));
        Assert.True(rig.Shown("BackButton"));
        Assert.True(rig.Player.IsPlaying);
    }

    [Fact]
    public void A_resume_within_the_first_half_second_is_undone_by_the_pause_at_start()
    {
        using var rig = VideoRig.Open();
        var host = rig.Host;
        Assert.True(host.WaitForLog("PauseVideoAtStart", 5));
        var started = host.Clock.Now;
        Assert.True(rig.Player.IsPlaying);

        host.Advance(0.25);
        // Halfway through, at 0.25 s, a direct resume changes nothing: the pending pause still
        // comes at 0.5 s and stops the player.
        rig.Component<RuntimeVideoPlay>().ResumeVideo();
        Assert.True(rig.Player.IsPlaying);

        Assert.True(host.RunUntil(() => !rig.Player.IsPlaying, 0.5));
        Assert.InRange(host.Clock.Now - started, 0.5, 0.5 + (2 * Frame));
        host.Advance(1);
        Assert.False(rig.Player.IsPlaying);
        Assert.True(rig.Player.IsPrepared);
    }

    [Fact]
    public void The_start_button_pressed_within_the_first_half_second_resumes_right_after_the_pause_at_start()
    {
        using var rig = VideoRig.Open();
        var host = rig.Host;
        Assert.True(host.RunUntil(() => rig.Shown("StartButton"), 5));
        var shown = host.Clock.Now;

        // Unlike a direct ResumeVideo, a press of the button is held back until the pause has
        // happened, so the pause cannot undo it.
        rig.TapStart();
        Assert.True(host.Clock.Now - shown < 0.5);
        Assert.False(host.Log.Contains("Resume video"));

        Assert.True(host.WaitForLog("Resume video", 0.6));
        // The margin runs both ways because the moment the button is seen may lie a few frames off
        // the start of the half second.
        Assert.InRange(host.Clock.Now - shown, 0.5 - (3 * Frame), 0.5 + (3 * Frame));
        host.Advance(1);
        Assert.True(rig.Player.IsPlaying);
    }

    [Fact]
    public void The_end_of_the_video_loads_the_map_at_once_without_the_fade()
    {
        var video = new ScriptedVideo { Length = 1.5 };
        using var rig = VideoRig.Open(video: video, before: h => h.Runtime.Services.Set(new Quorvane.Sdk.Map.MapTileSettings { TilePixels = 64 }));
        var host = rig.Host;
        Assert.True(host.RunUntil(() => rig.Shown("StartButton"), 5));
        host.Advance(0.6);
        rig.TapStart();
        var mark = host.Log.LastIndex;

        Assert.True(host.WaitForLog("EndReached Video", 3, mark));
        host.Step();
        Assert.Equal("RARez", host.ActiveSceneName);
        var since = host.Log.Since(mark).ConvertAll(e => e.Text);
        // The back button's way to the map logs this line; the end of the video must not.
        Assert.DoesNotContain(since, l => l.StartsWith("SceneUnLoadAnimation", StringComparison.Ordinal));
    }

    [Fact]
    public void Coming_back_from_the_save_photo_screen_runs_each_back_to_video_action_once_after_its_log_line()
    {
        using var rig = VideoRig.Open();
        var host = rig.Host;
        Assert.True(host.RunUntil(() => rig.Shown("StartButton"), 5));
        var controller = VideoController.LiveIn(host.Runtime)!;
        var calls = new List<string>();
        // Records the newest log line at the moment of the call: Resume video there shows that the
        // scene's own subscriber ran first.
        controller.onBackToVideo.Subscribe(() => calls.Add("first " + host.Log.Lines()[^1]));
        controller.onBackToVideo.Subscribe(() => calls.Add("second"));

        controller.BackToVideo();

        // The scene's own action resumes the video; the two added here each ran once, in order.
        Assert.Equal(["first Resume video", "second"], calls);
        var lines = host.Log.Lines();
        Assert.Equal(1, lines.Count(l => l == "On BACK to video"));
        Assert.True(Index(lines, "On BACK to video") < lines.LastIndexOf("Resume video"));
        Assert.True(rig.Player.IsPlaying);

        // The next visit's controller takes over.
        host.Runtime.Scenes.Load(SceneNames.Video);
        host.Step();
        // Null would pass this check as well, so the next one is needed to show that a new
        // controller is live.
        Assert.NotSame(controller, VideoController.LiveIn(host.Runtime));
        Assert.NotNull(VideoController.LiveIn(host.Runtime));
    }

    [Fact]
    public void The_screenshot_button_pauses_the_video_and_the_back_button_leaves_for_the_map_through_the_loader()
    {
        using var rig = VideoRig.Open(video: new ScriptedVideo { Length = 30 }, before: h => h.Runtime.Services.Set(new Quorvane.Sdk.Map.MapTileSettings { TilePixels = 64 }));
        var host = rig.Host;
        Assert.True(host.RunUntil(() => rig.Shown("StartButton"), 5));
        host.Advance(0.6);
        rig.TapStart();
        // The screenshot button is only shown once the fade is over, so a tap before this would
        // find nothing.
        Assert.True(host.RunUntil(() => rig.Shown("ScreenshotButton"), 1));

        host.Tap("ScreenshotButton");
        Assert.True(host.Log.Contains("Pause video"));
        Assert.False(rig.Player.IsPlaying);

        host.Tap("BackButton");
        Assert.True(host.Log.Contains("loadMapScene"));
        Assert.True(host.Log.Contains("SceneUnLoadAnimation: RARez"));
        Assert.True(host.WaitForScene("RARez", 3));
    }

    /// <summary>
    /// IndexOf gives -1 for a missing line, and -1 would pass as smaller than any real position.
    /// Failing here keeps the order checks from holding for a line that was not logged.
    /// </summary>
    private static int Index(List<string> lines, string line)
    {
        var i = lines.IndexOf(line);
        Assert.True(i >= 0, $"no log line \"{line}\"");
        return i;
    }
}
