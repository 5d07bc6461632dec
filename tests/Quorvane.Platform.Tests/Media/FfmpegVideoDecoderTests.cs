/*
 * Runs the video decoder on real clips through both of its transports, libavcodec inside the
 * process and an ffmpeg child behind a pipe. The usual round is to open a source, wait with
 * Waits.ForFrame, take the picture due at a playback time and give it back so that its buffer can
 * be filled again. Decoding stops while no buffer is free, which keeps the process or reader
 * thread of a long clip alive until a test ends it. Failures show up in the Error property and not
 * as exceptions, so loops run until either Error or EndOfStream is set. Other tests cut files
 * short, kill ffmpeg or stall a server to see that the decoder ends instead of waiting.
 */
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Quorvane.Media;

namespace Quorvane.Platform.Tests.Media;

/// <summary>
/// The xUnit collection supplies the shared MediaFixture and keeps the test classes that use it
/// from running at the same time as each other.
/// </summary>
[Collection("media")]
public sealed class FfmpegVideoDecoderTests(MediaFixture media)
{
    /// <summary>Both ways the pictures come: libavcodec in this process, and ffmpeg's pipe.</summary>
    public static TheoryData<VideoTransport> Transports => [VideoTransport.InProcess, VideoTransport.Pipe];

    [Theory]
    [MemberData(nameof(Transports))]
    public void Decoding_to_the_end_gives_every_frame_in_order_and_the_end_once(VideoTransport transport)
    {
        // The whole clip as raw planes, 60 frames of 3072 bytes each, to compare with at the end.
        var reference = MediaFixture.RawI420(media.Clip);
        using var decoder = FfmpegVideoDecoder.Open(media.Clip, new VideoDecoderOptions { Transport = transport });
        // Hashing as the frames come avoids keeping them, which would not work anyway because
        // their buffers are refilled after Return.
        using var all = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var frames = 0;
        var endSeen = 0;
        var time = 0.0;

        while (!decoder.EndOfStream)
        {
            Waits.ForFrame(decoder);
            Assert.Null(decoder.Error);
            // The playback time sits exactly on the next frame's timestamp, so one picture at most
            // is due and none is dropped.
            if (decoder.TryTakeFrame(time, out var frame))
            {
                Assert.Equal(frames, frame.Index);
                Assert.Equal(frames / 30.0, frame.Timestamp, 9);
                Assert.Equal((64, 32, 32, 16), (frame.Width, frame.Height, frame.ChromaWidth, frame.ChromaHeight));
                // I420 holds a full Y plane and two quarter-size colour planes: 2048 + 512 + 512 =
                // 3072 bytes.
                Assert.Equal(64 * 32 * 3 / 2, frame.Data.Length);
                all.AppendData(frame.Y);
                all.AppendData(frame.U);
                all.AppendData(frame.V);
                frames++;
                // Comes after the planes are hashed, because the decoder may overwrite the buffer
                // as soon as it has it back.
                decoder.Return(frame);
                // The time has not moved yet, and the next frame is due only 1/30 s later.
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
        // The end time is where the last frame stops showing, 60 / 30 = 2 s, and not its timestamp
        // of 59 / 30.
        Assert.Equal(2.0, decoder.EndTime!.Value, 9);
        Assert.Null(decoder.Error);
        Assert.False(decoder.TryTakeFrame(1000, out _));
        Assert.True(decoder.EndOfStream);
        Assert.Equal(transport, decoder.Transport);
        // The planes, frame after frame, are exactly what ffmpeg writes for the clip.
        Assert.Equal(SHA256.HashData(reference), all.GetHashAndReset());
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_jump_in_playback_time_drops_the_late_frames_and_counts_them(VideoTransport transport)
    {
        using var decoder = FfmpegVideoDecoder.Open(media.Clip, new VideoDecoderOptions { Transport = transport });
        var seen = new List<long>();
        Waits.TakeUntil(decoder, 0.0, 0, seen);

        // The pool's three buffers full (frames 1 to 3 waiting), so that the jump finds more than
        // one picture due however fast or slow the machine decodes.
        Assert.True(SpinWait.SpinUntil(() => decoder.FramesDecoded >= 4, Waits.Limit), "the decoder fills its buffers");

        // One second ahead: nothing later than frame 30 may come, and the frames in between
        // are skipped, except the few taken while the decoder catches up.
        Waits.TakeUntil(decoder, 1.0, 30, seen);
        // Ten seconds is far past the end of this two-second clip, so the last picture, frame 59,
        // becomes due.
        Waits.TakeUntil(decoder, 10.0, 59, seen);
        // The wait must also return true when the stream has ended, or a caller would sit out the
        // time limit after the last frame.
        Assert.True(decoder.WaitForFrame(Waits.Limit));

        Assert.True(decoder.EndOfStream);
        Assert.True(decoder.DroppedFrames > 0, "frames were dropped");
        Assert.Equal(seen.Count, decoder.FramesDelivered);
        // Each of the 60 decoded frames is either delivered or counted as dropped, never both and
        // never neither.
        Assert.Equal(60, decoder.FramesDelivered + decoder.DroppedFrames);
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(seen.Count, seen.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void The_pool_is_reused_and_a_frame_given_back_twice_is_ignored(VideoTransport transport)
    {
        using var decoder = FfmpegVideoDecoder.Open(media.Clip, new VideoDecoderOptions { BufferCount = 2, Transport = transport });
        // Compared by reference, since the question is how many buffer objects exist and not what
        // they hold.
        var buffers = new HashSet<VideoFrame>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < 60; i++)
        {
            // Both buffers filled before each take (however slowly the machine decodes), so that
            // the one given back is filled again while the other is taken.
            Assert.True(SpinWait.SpinUntil(() => decoder.FramesDecoded >= Math.Min(i + 2, 60), Waits.Limit), "the decoder fills its buffers");
            // The wait above asks for the frame due now and the one after it: 2 at i = 0, and at i
            // = 59 the 61 is capped to the clip's 60.
            Assert.True(decoder.TryTakeFrame(i / 30.0, out var frame));
            buffers.Add(frame);
            decoder.Return(frame);
            // The second call is the point of the test: a buffer queued twice could be filled
            // again while it is still waiting to be shown.
            decoder.Return(frame);
        }

        Assert.Equal(2, buffers.Count);
        Assert.Equal(0, decoder.DroppedFrames);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Scaling_is_done_only_when_asked(VideoTransport transport)
    {
        using var decoder = FfmpegVideoDecoder.Open(media.Clip, new VideoDecoderOptions { OutputWidth = 32, OutputHeight = 16, Transport = transport });
        Waits.ForFrame(decoder);

        Assert.True(decoder.TryTakeFrame(0, out var frame));
        Assert.Equal((32, 16, 32 * 16 * 3 / 2), (frame.Width, frame.Height, frame.Data.Length));
        // Info keeps the size of the source, 64 x 32, while the frames have the size asked for,
        // with 768 bytes each.
        Assert.Equal((64, 32), (decoder.Info!.Width, decoder.Info.Height));
        decoder.Return(frame);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Bad_sources_report_an_error_naming_them_and_never_throw_per_frame(VideoTransport transport)
    {
        // The sound-only file is added because it is a readable media file that fails for another
        // reason: it has no pictures.
        foreach (var (source, named, reason) in media.BadSources().Append((media.SoundOnly, media.SoundOnly, "no video stream")))
        {
            using var decoder = FfmpegVideoDecoder.Open(source, new VideoDecoderOptions { Transport = transport });
            // This must return on an error as well as on a frame, since no frame will ever come
            // from these sources.
            Waits.ForFrame(decoder);

            Assert.NotNull(decoder.Error);
            Assert.Contains(named, decoder.Error, StringComparison.Ordinal);
            Assert.Contains(reason, decoder.Error, StringComparison.Ordinal);
            Assert.False(decoder.TryTakeFrame(1.0, out _));
            // An error is not an end: a caller that watched only EndOfStream would loop for ever.
            Assert.False(decoder.EndOfStream);
            Assert.False(decoder.IsPrepared);
        }
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_file_cut_short_behind_its_index_is_reported_as_truncated(VideoTransport transport)
    {
        // The faststart flag puts the index ahead of the pictures, so cutting off the last third
        // leaves a file that still opens and still promises all four seconds.
        var whole = media.Make("cut-faststart.mp4",
            "-f", "lavfi", "-i", "testsrc2=s=64x32:r=30:d=4", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-movflags", "+faststart");
        var bytes = File.ReadAllBytes(whole);
        var cut = Path.Combine(media.Folder, "cut-behind-index.mp4");
        File.WriteAllBytes(cut, bytes.AsSpan(0, bytes.Length * 2 / 3).ToArray());

        using var decoder = FfmpegVideoDecoder.Open(cut, new VideoDecoderOptions { Transport = transport });
        while (decoder.Error is null && !decoder.EndOfStream)
        {
            Waits.ForFrame(decoder);
            // At an infinite playback time whatever is decoded is due, so the loop goes as fast as
            // the decoder; giving frames back keeps it from stalling.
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
        // Only the pipe transport has a child process to look for. The clip is long enough to fill
        // the buffers and leave ffmpeg waiting with work still to do.
        var decoder = FfmpegVideoDecoder.Open(media.Long, Pipe);
        Waits.ForFrame(decoder);
        var pid = decoder.ProcessId!.Value;
        Assert.True(Waits.IsRunning(pid), "ffmpeg waits for free buffers");

        decoder.Dispose();

        // Checked straight after Dispose, without a wait, so Dispose has to return only once the
        // process is gone.
        Assert.False(Waits.IsRunning(pid));
        await Waits.ForExitAsync(pid);
        Assert.False(decoder.TryTakeFrame(1, out _));
        // Disposing a second time must be harmless.
        decoder.Dispose();
    }

    [Fact]
    public async Task A_decoder_dropped_without_dispose_ends_its_ffmpeg_when_collected()
    {
        // Only the process id comes back, so nothing here keeps the decoder reachable once the
        // helper has returned.
        var pid = OpenAndForget(media.Long).ProcessId;
        Assert.True(Waits.IsRunning(pid));

        GC.Collect();
        // Finalizers run on their own thread, so the test waits for them before it looks for the
        // process.
        GC.WaitForPendingFinalizers();

        await Waits.ForExitAsync(pid);
    }

    [Fact]
    public void Dispose_ends_the_in_process_decoder_while_it_is_still_decoding()
    {
        var decoder = FfmpegVideoDecoder.Open(media.Long, InProcess);
        Waits.ForFrame(decoder);
        // There is no child process here; IsReading tells whether the reader thread is still at
        // work.
        Assert.Null(decoder.ProcessId);
        Assert.True(decoder.IsReading, "the reader waits for free buffers");

        decoder.Dispose();

        Assert.False(decoder.IsReading);
        Assert.False(decoder.TryTakeFrame(1, out _));
        decoder.Dispose();
    }

    [Fact]
    public void A_decoder_dropped_without_dispose_ends_its_in_process_reader_when_collected()
    {
        // The garbage collector treats a running thread's stack as a root, so this can pass only
        // if the waiting reader holds no strong reference to its decoder.
        var reader = OpenAndForget(media.Long, VideoTransport.InProcess).Reader;
        Assert.True(reader.IsAlive);

        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.True(reader.Join(Waits.Limit), "the reader ends once its decoder is collected");
    }

    [Fact]
    public void A_picture_taken_before_dispose_stays_readable_until_given_back()
    {
        var reference = MediaFixture.RawI420(media.Clip);
        var decoder = FfmpegVideoDecoder.Open(media.Clip, InProcess);
        Waits.ForFrame(decoder);
        Assert.True(decoder.TryTakeFrame(0, out var frame));

        // The decoder closes libavcodec; the picture it lent holds a reference of its own.
        decoder.Dispose();

        // Frame 0 is the first frame-sized slice of the raw clip, so a picture released too early
        // would show up as different bytes.
        Assert.Equal(reference.AsSpan(0, frame.Data.Length).ToArray(), frame.Data.ToArray());
        // Giving the picture back must work after the decoder has closed, and a second time
        // without effect.
        decoder.Return(frame);
        decoder.Return(frame);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_file_cut_short_while_it_is_decoded_ends_with_the_pictures_before_the_cut(VideoTransport transport)
    {
        // Each transport gets a copy of its own, because the test damages the file on disk.
        var copy = Path.Combine(media.Folder, $"cut-while-decoding-{transport}.mp4");
        File.Copy(media.Long, copy, overwrite: true);
        using var decoder = FfmpegVideoDecoder.Open(copy, new VideoDecoderOptions { Transport = transport });
        // Taking frame 0 first makes sure the decoder has the file open and is under way before
        // the cut.
        Waits.TakeUntil(decoder, 0.0, 0);

        // A tenth of the file is left: what was read ahead plays, then the stream ends, reported.
        using (var file = new FileStream(copy, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
        {
            // Shortens the file in place while the decoder still holds it open, which is why the
            // stream shares both reading and writing.
            file.SetLength(file.Length / 10);
        }

        var taken = 0;
        while (decoder.Error is null && !decoder.EndOfStream)
        {
            Waits.ForFrame(decoder);
            if (decoder.TryTakeFrame(double.PositiveInfinity, out var f))
            {
                taken++;
                decoder.Return(f);
            }
        }

        Assert.NotNull(decoder.Error);
        Assert.Contains(copy, decoder.Error, StringComparison.Ordinal);
        Assert.Contains("truncated", decoder.Error, StringComparison.Ordinal);
        Assert.True(decoder.Truncated);
        // At least one picture came out before the cut, but fewer than the 300 of a whole clip.
        Assert.InRange(decoder.FramesDecoded, 1, 299);
    }

    [Fact]
    public void An_ffmpeg_killed_from_outside_mid_stream_is_an_error_not_a_wait()
    {
        using var decoder = FfmpegVideoDecoder.Open(media.Long, Pipe);
        Waits.TakeUntil(decoder, 0.0, 0);
        // Frame 0 has been taken by now, so ffmpeg is killed mid-stream and not during start-up.
        using (var ffmpeg = System.Diagnostics.Process.GetProcessById(decoder.ProcessId!.Value))
        {
            ffmpeg.Kill();
        }

        while (decoder.Error is null && !decoder.EndOfStream)
        {
            Waits.ForFrame(decoder);
            if (decoder.TryTakeFrame(double.PositiveInfinity, out var f))
            {
                decoder.Return(f);
            }
        }

        Assert.NotNull(decoder.Error);
        Assert.Contains(media.Long, decoder.Error, StringComparison.Ordinal);
        // A closed pipe alone could pass for a normal end of the clip; the exit code is what tells
        // the two apart.
        Assert.Contains("ffmpeg exited with code", decoder.Error, StringComparison.Ordinal);
        Assert.False(decoder.EndOfStream);
    }

    [Fact]
    public void Dispose_wakes_an_in_process_read_from_a_server_that_stopped_sending()
    {
        // The index first, so that the pictures can be read as they come.
        var clip = media.Make("long-faststart.mp4",
            "-f", "lavfi", "-i", "testsrc2=s=320x180:r=30:d=10", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-movflags", "+faststart");
        var bytes = File.ReadAllBytes(clip);
        // Sends the first third of the file and then goes quiet without closing, so a read for
        // more data blocks.
        using var server = new StallingServer(bytes, bytes.Length / 3);
        // The details are probed from the local file and passed in, so the decoder need not ask
        // the stalling server for them.
        var decoder = FfmpegVideoDecoder.Open(server.Url, new VideoDecoderOptions { Transport = VideoTransport.InProcess, Info = MediaProbe.Probe(clip) });
        Waits.ForFrame(decoder);
        Assert.Null(decoder.Error);
        Assert.True(server.SentAll.Wait(Waits.Limit), "the server sent its part");

        // Every picture the part holds taken: the decoder then waits on the network for the rest.
        for (var quiet = 0; quiet < 2 && decoder.FramesDecoded < 300;)
        {
            // Two waits of a second each without a frame are taken to mean that all the server
            // sent has been decoded. The count is not reset when a frame arrives in between.
            if (!decoder.WaitForFrame(TimeSpan.FromSeconds(1)))
            {
                quiet++;
            }
            else if (decoder.TryTakeFrame(double.PositiveInfinity, out var f))
            {
                decoder.Return(f);
            }
        }

        // The clip holds 10 s at 30 frames a second, 300 in all, so fewer than that shows the
        // decoder is stuck and not finished.
        Assert.InRange(decoder.FramesDecoded, 1, 299);
        Assert.True(decoder.IsReading);
        var stopping = System.Diagnostics.Stopwatch.StartNew();
        decoder.Dispose();

        // Well before the network time-out (15 s), which a read that is not woken would wait for.
        Assert.False(decoder.IsReading);
        Assert.True(stopping.Elapsed < TimeSpan.FromSeconds(5), $"Dispose took {stopping.Elapsed}");
    }

    [Fact]
    public void The_in_process_decoder_is_there_wherever_the_build_found_its_libraries()
    {
        var where = Path.Combine(AppContext.BaseDirectory, "libquorvane-media.so");
        // Availability must match whether the library file lies beside the tests, in both
        // directions.
        Assert.Equal(File.Exists(where), NativeMedia.IsAvailable);
        // With the headers installed the build should have made the library, so its absence is
        // then a failure, explained by UnavailableReason. Without them only the match above is
        // checked.
        if (LibavHeadersInstalled())
        {
            Assert.True(NativeMedia.IsAvailable, NativeMedia.UnavailableReason);
            using var decoder = FfmpegVideoDecoder.Open(media.Clip);
            Waits.ForFrame(decoder);
            // No transport was asked for, so this also pins in-process decoding as the default
            // when the library is there.
            Assert.Equal(VideoTransport.InProcess, decoder.Transport);
        }
    }

    [Fact]
    public void Throughput_is_measured_over_every_frame()
    {
        var result = FfmpegVideoDecoder.MeasureThroughput(media.Clip);

        Assert.Null(result.Error);
        Assert.Equal(60, result.Frames);
        Assert.Equal((64, 32), (result.Width, result.Height));
        // The time to the first frame is part of the whole time, so it can equal it but not exceed
        // it.
        Assert.True(result.Seconds > 0 && result.FirstFrameSeconds > 0 && result.FirstFrameSeconds <= result.Seconds);
        Assert.True(result.FramesPerSecond > 0);
    }

    private static VideoDecoderOptions Pipe => new() { Transport = VideoTransport.Pipe };

    private static VideoDecoderOptions InProcess => new() { Transport = VideoTransport.InProcess };

    /// <summary>
    /// pkg-config exits with 0 only if it knows all four libraries.
    /// </summary>
    private static bool LibavHeadersInstalled()
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("pkg-config", "--exists libavformat libavcodec libavutil libswscale") { UseShellExecute = false })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // The exception means that pkg-config itself could not be started, which counts as
            // headers not installed.
            return false;
        }
    }

    /// <summary>
    /// Kept out of line so that the decoder lives only in this method's stack frame. Inlined into
    /// the test, the local could stay reachable and the collection would find nothing to finalize.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (int ProcessId, Thread Reader) OpenAndForget(string source, VideoTransport transport = VideoTransport.Pipe)
    {
        var decoder = FfmpegVideoDecoder.Open(source, new VideoDecoderOptions { Transport = transport });
        Waits.ForFrame(decoder);
        // In-process decoding has no process id and gives 0 here; the test for that transport uses
        // only the thread.
        return (decoder.ProcessId ?? 0, decoder.ReaderThread);
    }
}
