/*
 * Compares what MediaProbe reports with the known make-up of the clips from the shared
 * MediaFixture. The expected figures follow from the ffmpeg arguments in the fixture, so a changed
 * clip there needs changed figures here. Failures are checked through both entries: Probe throws a
 * MediaException, while TryProbe returns false with the same message. The last test replaces the
 * file with a silent loopback socket to exercise the time-out.
 */
using Quorvane.Media;


namespace Quorvane.Platform.Tests.Media;

/// <summary>
/// The collection shares one MediaFixture between its classes, and xunit does not run those classes
/// in parallel with each other.
/// </summary>
[Collection("media")]
public sealed class MediaProbeTests(MediaFixture media)
{
    [Fact]
    public void Probe_reports_the_figures_of_a_clip_with_sound()
    {
        var info = MediaProbe.Probe(media.Clip);

        Assert.True(info.HasVideo);
        Assert.Equal((64, 32), (info.Width, info.Height));
        Assert.Equal(30.0, info.FrameRate, 6);
        Assert.Equal(2.0, info.DurationSeconds, 1);
        Assert.Equal("h264", info.VideoCodec);
        // 30 frames a second for 2 seconds gives 60.
        Assert.Equal(60, info.FrameCount);
        Assert.True(info.HasAudio);
        Assert.Equal("aac", info.AudioCodec);
        Assert.Equal(44100, info.AudioSampleRate);
        Assert.Equal(1, info.AudioChannels);
        Assert.Contains("mp4", info.FormatName, StringComparison.Ordinal);
    }

    [Fact]
    public void Probe_reports_a_silent_webm()
    {
        var info = MediaProbe.Probe(media.Silent);

        Assert.Equal((48, 96, "vp8"), (info.Width, info.Height, info.VideoCodec));
        Assert.Equal(25.0, info.FrameRate, 6);
        Assert.Equal(1.0, info.DurationSeconds, 1);
        Assert.False(info.HasAudio);
        Assert.Contains("webm", info.FormatName, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("-starts-with-dash.mp4")]
    [InlineData("has #hash and %41 and : colon.mp4")]
    public void Odd_file_names_are_read_as_files_not_as_options_or_protocols(string name)
    {
        // A leading dash could pass for an option and a colon for a protocol; "%41" would turn
        // into "A" if a plain path were unescaped.
        var path = Path.Combine(media.Folder, name);
        File.Copy(media.Silent, path, overwrite: true);

        Assert.Equal(48, MediaProbe.Probe(path).Width);
        // Escaping segment by segment keeps the slashes while "#" becomes "%23" and "%41" becomes
        // "%2541", so one unescape gives back the real name.
        var uri = "file://" + string.Join('/', path.Split('/').Select(Uri.EscapeDataString));
        Assert.Equal(48, MediaProbe.Probe(uri).Width);
    }

    [Fact]
    public void Bad_sources_give_an_error_that_names_them()
    {
        foreach (var (source, named, reason) in media.BadSources())
        {
            var e = Assert.Throws<MediaException>(() => MediaProbe.Probe(source));
            Assert.Contains(named, e.Message, StringComparison.Ordinal);
            Assert.Contains(reason, e.Message, StringComparison.Ordinal);
            Assert.Equal(source, e.MediaSource);

            // TryProbe must fail without throwing, leave no half-filled info and repeat the
            // exception's text exactly.
            Assert.False(MediaProbe.TryProbe(source, out var info, out var error));
            Assert.Null(info);
            Assert.Equal(e.Message, error);
        }
    }

    [Fact]
    public void An_unanswered_url_gives_up_within_the_time_out()
    {
        // A listening socket that never answers: ffprobe waits, the probe's time-out ends it.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, so the number can be read only after Start.
        // The system completes connections by itself, though nothing here accepts them.
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var url = $"http://127.0.0.1:{port}/videos/point1.mp4";

        var e = Assert.Throws<MediaException>(() => MediaProbe.Probe(url, TimeSpan.FromSeconds(1)));

        Assert.Contains(url, e.Message, StringComparison.Ordinal);
    }
}
