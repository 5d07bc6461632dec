/*
 * Probes the real videos under the repository's content folder rather than generated clips, so
 * replacing one of them can fail these tests without any code change. RepositoryRoot finds that
 * folder from the test binaries, and Content holds the path for the tests. Format figures come
 * from MediaProbe, while the splash is also decoded to the end to count its frames.
 */
using Quorvane.Media;


namespace Quorvane.Platform.Tests.Media;

/// <summary>The sample media in content/ are what docs/media.md says they are.</summary>
public sealed class SampleMediaTests
{
    /// <summary>
    /// Worked out once, when the class is first used; if the root is not found, the tests that need
    /// the path fail.
    /// </summary>
    private static readonly string Content = Path.Combine(RepositoryRoot(), "content");

    [Fact]
    public void The_splash_is_a_portrait_vp8_webm_with_sound()
    {
        var info = MediaProbe.Probe(Path.Combine(Content, "splashvp8B.webm"));

        Assert.Contains("webm", info.FormatName, StringComparison.Ordinal);
        Assert.Equal("vp8", info.VideoCodec);
        // Height over width is about 2.17, compared after rounding to two decimals.
        Assert.Equal(13.0 / 6, (double)info.Height / info.Width, 2);
        Assert.Equal(30.0, info.FrameRate, 6);
        Assert.InRange(info.DurationSeconds, 3.0, 4.0);
        Assert.True(info.HasAudio);
        Assert.Contains(info.AudioCodec, new[] { "vorbis", "opus" });
        Assert.Equal(("bt709", "tv"), (info.ColorSpace, info.ColorRange));
    }

    [Fact]
    public void The_splash_decodes_to_its_last_frame()
    {
        var result = FfmpegVideoDecoder.MeasureThroughput(Path.Combine(Content, "splashvp8B.webm"));

        Assert.Null(result.Error);
        // 108 frames at 30 a second last 3.6 seconds, which agrees with the 3 to 4 seconds
        // expected of the probe.
        Assert.Equal(108, result.Frames);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_poi_videos_are_equirectangular_h264_with_sound(int point)
    {
        var info = MediaProbe.Probe(Path.Combine(Content, "videos", $"point{point}.mp4"));

        Assert.Equal(("h264", "aac"), (info.VideoCodec, info.AudioCodec));
        // An equirectangular picture spans 360 by 180 degrees, hence twice as wide as high.
        Assert.Equal(2 * info.Height, info.Width);
        Assert.True(info.Width >= 2048);
        Assert.Equal(30.0, info.FrameRate, 6);
        Assert.InRange(info.DurationSeconds, 20.0, 60.0);
        Assert.Equal(("bt709", "tv"), (info.ColorSpace, info.ColorRange));
    }

    [Fact]
    public void Every_committed_video_stays_small()
    {
        // A phone downloads each POI video as the visitor walks up to it.
        foreach (var file in Directory.GetFiles(Path.Combine(Content, "videos"), "*.mp4").Append(Path.Combine(Content, "splashvp8B.webm")))
        {
            Assert.True(new FileInfo(file).Length <= 1_000_000, $"{Path.GetFileName(file)} is {new FileInfo(file).Length:N0} bytes, more than 1 MB");
        }
    }

    /// <summary>
    /// Climbs from the test output folder until a folder holds Quorvane.slnx, so the depth of the
    /// build output does not matter. Parent is null at the top of the drive, which ends the loop
    /// and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quorvane.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException($"No Quorvane.slnx above {AppContext.BaseDirectory}");
    }
}
