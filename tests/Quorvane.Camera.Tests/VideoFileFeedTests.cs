/*
 * Plays short clips through VideoFileFeed on a made-up clock and checks which picture indices come
 * out, the final state and the drop count. Clip has ffmpeg encode a test pattern into a temporary
 * folder of the test's own, and Play steps the clock, waiting for the feed before each take and
 * handing every frame back. Time is passed in as seconds, so two seconds of clip need not take two
 * seconds to test. An ffmpeg with libx264 must be on the path.
 */
using System.Diagnostics;
using Quorvane.Media.Cameras;

namespace Quorvane.Camera.Tests;

/// <summary>A video file as the camera: played once or looped on the caller's clock, late pictures dropped, and files that are no video.</summary>
public sealed class VideoFileFeedTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quorvane-file-feed-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Played_once_it_ends_on_its_last_picture()
    {
        // Ten pictures, indices 0 to 9, while the clock runs on to 2.0 so that the feed is asked
        // for more after the last one and can reach Ended.
        var clip = Clip("once.mp4", seconds: 1, rate: 10);
        using var feed = new VideoFileFeed(clip, loop: false);
        var indices = Play(feed, until: 2.0, step: 0.1);

        Assert.Equal(Enumerable.Range(0, 10).Select(i => (long)i), indices);
        Assert.Equal(CameraFeedState.Ended, feed.State);
        Assert.Null(feed.Error);
    }

    [Fact]
    public void Looped_it_starts_again_without_a_gap()
    {
        var clip = Clip("loop.mp4", seconds: 1, rate: 10);
        using var feed = new VideoFileFeed(clip, loop: true);
        // Steps 0.0 to 3.4 make 35 calls; stopping half a step later keeps rounding in the summed
        // clock from adding or losing one.
        var indices = Play(feed, until: 3.45, step: 0.1);

        // Three and a half passes of ten pictures, each in its turn.
        Assert.Equal(Enumerable.Range(0, 35).Select(i => (long)(i % 10)), indices);
        Assert.Equal(CameraFeedState.Running, feed.State);
        Assert.Equal(0, feed.FramesDropped);
    }

    [Fact]
    public void A_caller_slower_than_the_file_gets_the_newest_picture_and_the_late_ones_are_dropped()
    {
        var clip = Clip("slow.mp4", seconds: 1, rate: 10);
        using var feed = new VideoFileFeed(clip, loop: false);
        // The calls fall at about 0, 0.3, 0.6 and 0.9, so pictures 1, 2, 4, 5, 7 and 8 are passed
        // over: the six drops expected below.
        var indices = Play(feed, until: 0.95, step: 0.3);

        Assert.Equal([0L, 3, 6, 9], indices);
        Assert.Equal(6, feed.FramesDropped);
    }

    [Fact]
    public void Files_that_are_no_video_fail_naming_the_file()
    {
        var text = Path.Combine(_dir, "notes.mp4");
        File.WriteAllText(text, "these are notes, not a video");
        var cases = new[] { (text, "notes.mp4"), (Path.Combine(_dir, "missing.mp4"), "not found"), (_dir, "is a folder") };
        foreach (var (path, says) in cases)
        {
            using var feed = new VideoFileFeed(path, loop: true);
            // A failure must also end the wait with true, otherwise a caller would sit out the
            // whole timeout on a bad file.
            Assert.True(feed.WaitUntilDue(0, TimeSpan.FromSeconds(30)));
            Assert.False(feed.TryTakeFrame(0, out _));
            Assert.Equal(CameraFeedState.Failed, feed.State);
            Assert.Contains(says, feed.Error, StringComparison.Ordinal);
        }
    }

    private static List<long> Play(VideoFileFeed feed, double until, double step)
    {
        var indices = new List<long>();
        // The small allowance keeps a last step whose sum lands a hair above the limit.
        for (var now = 0.0; now <= until + 1e-9; now += step)
        {
            Assert.True(feed.WaitUntilDue(now, TimeSpan.FromSeconds(30)));
            if (feed.TryTakeFrame(now, out var frame))
            {
                indices.Add(frame.Index);
                feed.Return(frame);
            }
        }

        return indices;
    }

    private string Clip(string name, int seconds, int rate)
    {
        var path = Path.Combine(_dir, name);
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        // With -g 1 every picture is a keyframe, decodable without its neighbours.
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-f", "lavfi", "-i", $"testsrc2=size=64x48:rate={rate}:duration={seconds}", "-pix_fmt", "yuv420p", "-c:v", "libx264", "-g", "1", path })
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        // Read to the end before waiting for exit: a full error pipe would block ffmpeg, and the
        // wait would never return.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        return path;
    }
}
