/*
 * Plays out what the video scene does when its video is missing, damaged, cut off or without
 * sound. A test opens the scene through VideoRig, whose before callback runs after the download
 * manager is set up and before the video scene loads, so a fault can be planted between the two.
 * The failure tests then run the headless host until the scene gives up, and read the outcome from
 * the overlay, the log, RuntimeVideoPlay and the files beside the cache path. ffmpeg decodes real
 * clips, while a ScriptedVideo can be made to fail at a chosen moment.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.App.Experience360.Scripts;
using Quorvane.App.Tests.Download;
using Quorvane.App.Tests.Video;
using Quorvane.Media.Video;
using Quorvane.Sdk.Video;

namespace Quorvane.App.Tests.Video360;

/// <summary>
/// A video that cannot be played never leaves the visitor waiting: the error names the file, the
/// overlay says so and offers the back button, and a broken file is moved aside (not deleted) so
/// the next approach downloads it again. A silent video plays on the player's own clock.
/// </summary>
[Collection(FfmpegCollection.Name)]
public sealed class VideoFaultTests
{
    [Fact]
    public void A_cache_entry_without_its_file_says_the_video_cannot_be_played_and_offers_the_way_back()
    {
        // The file goes after the download manager has looked at the cache, so its entry still
        // says the video is there and the scene goes on to play a file that no longer exists.
        using var rig = VideoRig.Open(before: h => File.Delete(VideoRig.CachePathIn(h, VideoRig.Bridge)));
        var host = rig.Host;

        Assert.True(host.RunUntil(() => rig.Shown("VideoFailedMessage"), 2));

        Assert.Contains(host.Log.Lines(), l => l.Contains("cannot be played", StringComparison.Ordinal) && l.Contains(rig.CachePath, StringComparison.Ordinal));
        Assert.True(rig.Shown("BackButton"));
        Assert.True(rig.Shown("InstructionsOverlay"));
        Assert.False(rig.Shown("StartButton"));
        Assert.False(rig.Shown("LoadingImage"));
        Assert.False(rig.Shown("ScreenshotButton"));
        Assert.False(host.Log.Contains("video is loaded"));
        // Four more seconds pass the 3 s display time, so a start button or a ready line that was
        // only late would have shown up by now.
        host.Advance(4);
        Assert.False(host.Log.Contains("Video Is Ready - hide overlay and play video"));
        Assert.False(rig.Shown("StartButton"));
    }

    /// <summary>
    /// The first four spoil the file in the cache; the last two leave the cache empty and spoil the
    /// download instead.
    /// </summary>
    public enum Fault
    {
        Missing,
        Empty,
        NotAVideo,
        SoundOnly,
        ServerCut,
        ServerError,
    }

    /// <summary>
    /// Whatever stops the video, the visitor's way out is the back button over the message: tapped
    /// through the UI's own hit test (as a finger taps), it reaches the map. The overlay takes every
    /// tap it is hit by, so the button must lie above it.
    /// </summary>
    [Theory]
    [InlineData(Fault.Missing)]
    [InlineData(Fault.Empty)]
    [InlineData(Fault.NotAVideo)]
    [InlineData(Fault.SoundOnly)]
    [InlineData(Fault.ServerCut)]
    [InlineData(Fault.ServerError)]
    public async Task The_back_button_over_the_failed_video_message_takes_the_tap_and_reaches_the_map(Fault fault)
    {
        var download = fault is Fault.ServerCut or Fault.ServerError;
        // ServerCut promises 200000 bytes and has 5000 to send, so the transfer ends 195000 short;
        // ServerError answers 500 with an empty body. The other faults need no server, and await
        // using accepts the null.
        await using var server = download
            ? new HostileServer(fault == Fault.ServerCut ? "HTTP/1.1 200 OK\nContent-Type: video/mp4\nContent-Length: 200000\nConnection: close\n" : "HTTP/1.1 500 Internal Server Error\nContent-Length: 0\nConnection: close\n", new byte[fault == Fault.ServerCut ? 5000 : 0])
            : null;
        var file = fault switch
        {
            Fault.Empty => Clips.Empty,
            Fault.NotAVideo => Clips.NotAVideo,
            Fault.SoundOnly => Clips.SoundOnly,
            _ => null,
        };
        using var rig = VideoRig.Open(
            video: new FfmpegVideoBackendFactory(),
            cached: !download,
            realFile: file,
            before: h =>
            {
                h.Runtime.Services.Set(new Quorvane.Sdk.Map.MapTileSettings { TilePixels = 64 });
                if (server is not null)
                {
                    DownloadSettings.For(h.Runtime).BaseUrl = server.BaseUrl;
                }
                else if (fault == Fault.Missing)
                {
                    File.Delete(VideoRig.CachePathIn(h, VideoRig.Bridge));
                }
            });
        var host = rig.Host;
        if (download)
        {
            // The video scene is already open and waiting here, and the base address was switched
            // to the hostile server before it loaded, so this request goes there.
            DownloadManager.LiveIn(host.Runtime)!.PreDownloadVideo(rig.VideoName);
        }

        Assert.True(host.RunUntil(() => rig.Shown("VideoFailedMessage"), 30), string.Join("\n", host.Log.Lines().TakeLast(10)));
        host.Advance(0.5);

        // The player's error ends the video without anything thrown in the frames after it.
        var thrown = host.Log.Lines().Where(l => l.Contains("Exception in ", StringComparison.Ordinal)).ToList();
        Assert.True(thrown.Count == 0, string.Join("\n", thrown));

        host.Tap("BackButton");

        // Checked before the scene wait, so a tap swallowed by the overlay is told apart from a
        // map that is slow to load.
        Assert.True(host.Log.Contains("loadMapScene"), "the tap did not reach the back button");
        Assert.True(host.WaitForScene(SceneNames.Map, 3));
    }

    [Fact]
    public void A_file_the_player_cannot_play_is_reported_by_name_and_moved_aside_so_it_is_fetched_again()
    {
        using var rig = VideoRig.Open(video: new FfmpegVideoBackendFactory(), realFile: Clips.NotAVideo);
        var host = rig.Host;
        var original = File.ReadAllBytes(rig.CachePath);

        Assert.True(host.RunUntil(() => rig.Shown("VideoFailedMessage"), 20));

        var play = rig.Component<RuntimeVideoPlay>();
        Assert.True(play.Failed);
        var errors = host.Log.Since(0).FindAll(e => e.Level == Engine.Logging.LogLevel.Error).ConvertAll(e => e.Text);
        Assert.True(errors.Exists(l => l.StartsWith("VideoPlayer: ", StringComparison.Ordinal) && l.Contains(rig.VideoName, StringComparison.Ordinal)), string.Join("\n", errors));
        Assert.Contains(errors, l => l.StartsWith("RuntimeVideoPlay: the video ", StringComparison.Ordinal) && l.Contains(rig.VideoName, StringComparison.Ordinal) && l.Contains("cannot be played", StringComparison.Ordinal));
        Assert.False(File.Exists(rig.CachePath));
        // The marker and a number are appended to the full cache path; with no earlier copy there,
        // the number is 1.
        Assert.Equal(rig.CachePath + RuntimeVideoPlay.UnplayableMarker + "1", play.MovedAsidePath);
        Assert.Equal(original, File.ReadAllBytes(play.MovedAsidePath!));
        Assert.True(rig.Shown("BackButton"));
        Assert.False(rig.Shown("StartButton"));

        // The cache no longer has it: the next approach's download sequence fetches it again.
        Assert.False(DownloadManager.LiveIn(host.Runtime)!.checkIfVideoIsDownloaded(rig.VideoName));
    }

    [Fact]
    public void A_video_that_fails_while_the_visitor_watches_brings_the_overlay_back_with_the_message_and_the_way_back()
    {
        var video = new ScriptedVideo { Length = 30 };
        using var rig = VideoRig.Open(video: video);
        var host = rig.Host;
        Assert.True(host.RunUntil(() => rig.Shown("StartButton"), 5));
        // Gets past the half-second pause at start, so the tap resumes the video at once.
        host.Advance(0.6);
        rig.TapStart();
        Assert.True(host.RunUntil(() => !rig.Shown("InstructionsOverlay"), 1));
        host.Advance(1);

        video.FailWith = "the decoder stopped";
        host.Step(3);

        Assert.True(rig.Shown("InstructionsOverlay"));
        // The start faded this overlay out. Being active again is not enough: at the opacity the
        // fade left, the message and the button could not be seen.
        Assert.Equal(1f, host.Find("InstructionsOverlay")!.Find<Engine.UI.OpacityGroup>()!.Opacity);
        Assert.True(rig.Shown("VideoFailedMessage"));
        Assert.True(rig.Shown("BackButton"));
        Assert.False(rig.Shown("ScreenshotButton"));
        Assert.False(rig.Shown("StartButton"));
        Assert.False(File.Exists(rig.CachePath));
        Assert.True(File.Exists(rig.CachePath + RuntimeVideoPlay.UnplayableMarker + "1"));
        // Thirty more frames show that the fade does not take hold of the overlay again.
        host.Step(30);
        Assert.Equal(1f, host.Find("InstructionsOverlay")!.Find<Engine.UI.OpacityGroup>()!.Opacity);
    }

    [Fact]
    public void A_second_unplayable_copy_is_moved_aside_beside_the_first()
    {
        // The callback plants a file under the name the first copy would take, so the search for a
        // free number has to pass 1 and settle on 2.
        using var rig = VideoRig.Open(video: new FfmpegVideoBackendFactory(), realFile: Clips.NotAVideo, before: h => File.WriteAllText(VideoRig.CachePathIn(h, VideoRig.Bridge) + RuntimeVideoPlay.UnplayableMarker + "1", "earlier"));
        Assert.True(rig.Host.RunUntil(() => rig.Component<RuntimeVideoPlay>().Failed, 20));

        Assert.Equal(rig.CachePath + RuntimeVideoPlay.UnplayableMarker + "2", rig.Component<RuntimeVideoPlay>().MovedAsidePath);
        Assert.Equal("earlier", File.ReadAllText(rig.CachePath + RuntimeVideoPlay.UnplayableMarker + "1"));
    }

    [Fact]
    public void A_video_without_sound_on_a_machine_without_a_sound_device_plays_to_its_end_on_its_own_clock()
    {
        // The audio source returns null, as on a machine with no sound device, and the clip has no
        // sound either, so only the player's own clock can carry it to the end.
        using var rig = VideoRig.Open(video: new FfmpegVideoBackendFactory(audio: () => null), realFile: Clips.Silent, before: h => h.Runtime.Services.Set(new Quorvane.Sdk.Map.MapTileSettings { TilePixels = 64 }));
        var host = rig.Host;
        Assert.True(host.RunUntil(() => rig.Shown("StartButton"), 20));
        host.Advance(0.6);
        Assert.False(rig.Player.IsPlaying);
        rig.TapStart();
        Assert.True(rig.Player.IsPlaying);
        var started = host.Clock.Now;

        Assert.True(host.WaitForLog("EndReached Video", 10));
        // Measured on the host's clock from the tap: a player that jumped to its end would fall
        // below 1 s, and one that stalled would exceed 2.5 s.
        Assert.InRange(host.Clock.Now - started, 1.0, 2.5);
        host.Step();
        Assert.Equal("RARez", host.ActiveSceneName);
    }
}
