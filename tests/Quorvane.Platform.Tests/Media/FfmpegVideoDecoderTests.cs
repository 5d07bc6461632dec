using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Quorvane.Platform.Media;

namespace Quorvane.Platform.Tests.Media;

[Collection("media")]
public sealed class FfmpegVideoDecoderTests(MediaFixture media)
{
    [Fact]
    public void Decoding_to_the_end_gives_every_frame_in_order_and_the_end_once()
    {
        var reference = MediaFixture.RawI420(media.Clip);
        using var decoder = FfmpegVideoDecoder.Open(media.Clip);
        using var all = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var frames = 0;
        var endSeen = 0;
        var time = 0.0;

        while (!decoder.EndOfStream)
        {
            Waits.ForFrame(decoder);
            Assert.Null(decoder.Error);
            if (decoder.TryTakeFrame(time, out var frame))
            {
                Assert.Equal(frames, frame.Index);
                Assert.Equal(frames / 30.0, frame.Timestamp, 9);
                Assert.Equal((64, 32, 32, 16), (frame.Width, frame.Height, frame.ChromaWidth, frame.ChromaHeight));
                Assert.Equal(64 * 32 * 3 / 2, frame.Data.Length);
                all.AppendData(frame.Y);
                all.AppendData(frame.U);
                all.AppendData(frame.V);
                frames++;
                decoder.Return(frame);
                Assert.False(decoder.TryTakeFrame(time, out _), "one frame per time step");
                time = frames / 30.0;
            }

            endSeen += decoder.EndOfStream ? 1 : 0;
        }

        Assert.Equal(1, endSeen);
        Assert.Equal(60, frames);
        Assert.Equal(60, decoder.FramesDecoded);
        Assert.Equal(60, decoder.FramesDelivered);
        Assert.Equal(0, decoder.DroppedFrames);
        Assert.Equal(2.0, decoder.EndTime!.Value, 9);
        Assert.Null(decoder.Error);
        Assert.False(decoder.TryTakeFrame(1000, out _));
        Assert.True(decoder.EndOfStream);
        // The planes, frame after frame, are exactly what ffmpeg writes for the clip.
        Assert.Equal(SHA256.HashData(reference), all.GetHashAndReset());
    }

    [Fact]
    public void A_jump_in_playback_time_drops_the_late_frames_and_counts_them()
    {
        using var decoder = FfmpegVideoDecoder.Open(media.Clip);
        var seen = new List<long>();
        Waits.TakeUntil(decoder, 0.0, 0, seen);

        // The pool's three buffers full (frames 1 to 3 waiting), so that the jump finds more than
        // one picture due however fast or slow the machine decodes.
        Assert.True(SpinWait.SpinUntil(() => decoder.FramesDecoded >= 4, Waits.Limit), "the decoder fills its buffers");

        // One second ahead: nothing later than frame 30 may come, and the frames in between
        // are skipped, except the few taken while the decoder catches up.
        Waits.TakeUntil(decoder, 1.0, 30, seen);
        Waits.TakeUntil(decoder, 10.0, 59, seen);
        Assert.True(decoder.WaitForFrame(Waits.Limit));

        Assert.True(decoder.EndOfStream);
        Assert.True(decoder.DroppedFrames > 0, "frames were dropped");
        Assert.Equal(seen.Count, decoder.FramesDelivered);
        Assert.Equal(60, decoder.FramesDelivered + decoder.DroppedFrames);
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(seen.Count, seen.Distinct().Count());
    }

    [Fact]
    public void The_pool_is_reused_and_a_frame_given_back_twice_is_ignored()
    {
        using var decoder = FfmpegVideoDecoder.Open(media.Clip, new VideoDecoderOptions { BufferCount = 2 });
        var buffers = new HashSet<VideoFrame>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < 60; i++)
        {
            Waits.ForFrame(decoder);
            Assert.True(decoder.TryTakeFrame(i / 30.0, out var frame));
            buffers.Add(frame);
            decoder.Return(frame);
            decoder.Return(frame);
        }

        Assert.Equal(2, buffers.Count);
        Assert.Equal(0, decoder.DroppedFrames);
    }

    [Fact]
    public void Scaling_is_done_only_when_asked()
    {
        using var decoder = FfmpegVideoDecoder.Open(media.Clip, new VideoDecoderOptions { OutputWidth = 32, OutputHeight = 16 });
        Waits.ForFrame(decoder);

        Assert.True(decoder.TryTakeFrame(0, out var frame));
        Assert.Equal((32, 16, 32 * 16 * 3 / 2), (frame.Width, frame.Height, frame.Data.Length));
        Assert.Equal((64, 32), (decoder.Info!.Width, decoder.Info.Height));
        decoder.Return(frame);
    }

    [Fact]
    public void Bad_sources_report_an_error_naming_them_and_never_throw_per_frame()
    {
        foreach (var (source, named, reason) in media.BadSources().Append((media.SoundOnly, media.SoundOnly, "no video stream")))
        {
            using var decoder = FfmpegVideoDecoder.Open(source);
            Waits.ForFrame(decoder);

            Assert.NotNull(decoder.Error);
            Assert.Contains(named, decoder.Error, StringComparison.Ordinal);
            Assert.Contains(reason, decoder.Error, StringComparison.Ordinal);
            Assert.False(decoder.TryTakeFrame(1.0, out _));
            Assert.False(decoder.EndOfStream);
            Assert.False(decoder.IsPrepared);
        }
    }

    [Fact]
    public void A_file_cut_short_behind_its_index_is_reported_as_truncated()
    {
        var whole = media.Make("cut-faststart.mp4",
            "-f", "lavfi", "-i", "testsrc2=s=64x32:r=30:d=4", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-movflags", "+faststart");
        var bytes = File.ReadAllBytes(whole);
        var cut = Path.Combine(media.Folder, "cut-behind-index.mp4");
        File.WriteAllBytes(cut, bytes.AsSpan(0, bytes.Length * 2 / 3).ToArray());

        using var decoder = FfmpegVideoDecoder.Open(cut);
        while (decoder.Error is null && !decoder.EndOfStream)
        {
            Waits.ForFrame(decoder);
            if (decoder.TryTakeFrame(double.PositiveInfinity, out var f))
            {
                decoder.Return(f);
            }
        }

        Assert.NotNull(decoder.Error);
        Assert.Contains(cut, decoder.Error, StringComparison.Ordinal);
        Assert.Contains("truncated", decoder.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Dispose_ends_ffmpeg_while_it_is_still_decoding()
    {
        var decoder = FfmpegVideoDecoder.Open(media.Long);
        Waits.ForFrame(decoder);
        var pid = decoder.ProcessId!.Value;
        Assert.True(Waits.IsRunning(pid), "ffmpeg waits for free buffers");

        decoder.Dispose();

        Assert.False(Waits.IsRunning(pid));
        await Waits.ForExitAsync(pid);
        Assert.False(decoder.TryTakeFrame(1, out _));
        decoder.Dispose();
    }

    [Fact]
    public async Task A_decoder_dropped_without_dispose_ends_its_ffmpeg_when_collected()
    {
        var pid = OpenAndForget(media.Long);
        Assert.True(Waits.IsRunning(pid));

        GC.Collect();
        GC.WaitForPendingFinalizers();

        await Waits.ForExitAsync(pid);
    }

    [Fact]
    public void Throughput_is_measured_over_every_frame()
    {
        var result = FfmpegVideoDecoder.MeasureThroughput(media.Clip);

        Assert.Null(result.Error);
        Assert.Equal(60, result.Frames);
        Assert.Equal((64, 32), (result.Width, result.Height));
        Assert.True(result.Seconds > 0 && result.FirstFrameSeconds > 0 && result.FirstFrameSeconds <= result.Seconds);
        Assert.True(result.FramesPerSecond > 0);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int OpenAndForget(string source)
    {
        var decoder = FfmpegVideoDecoder.Open(source);
        Waits.ForFrame(decoder);
        return decoder.ProcessId!.Value;
    }
}
