/*
 * Drives VideoPlayback by hand: its time moves only through Update or, with sound, through what
 * TestAudioOutput.Consume has played, so positions can be checked exactly while ffmpeg decodes in
 * the background. Waits bridges the two by blocking until the decoder has a picture, has ended or
 * has failed. Tests of playable clips call Prepare before Play, then alternate clock steps with
 * taking the pictures that are due. The last two tests check that Dispose stops the decoders, with
 * pictures read through a pipe or in process.
 */
using Quorvane.Media;


namespace Quorvane.Platform.Tests.Media;

[Collection("media")]
public sealed class VideoPlaybackTests(MediaFixture media)
{
    /// <summary>
    /// One picture's time in the fixture's 30 fps clips; the silent clip runs at 25 fps.
    /// </summary>
    private const double Frame = 1.0 / 30;

    [Fact]
    public void Pause_holds_the_frame_and_the_clock_until_play()
    {
        using var playback = VideoPlayback.Open(media.Clip);
        Prepare(playback);
        // Not playing yet, so this step must not move the clock; picture 0 is due at time 0 all
        // the same.
        playback.Update(Frame);
        Waits.TakeUntil(playback.Video, playback.Time, 0);  // the first picture shows before playing
        Assert.Equal(0, playback.Time);

        playback.Play();
        Assert.True(playback.IsPlaying);
        // 0.5 s at 30 fps makes picture 15 due.
        playback.Update(0.5);
        Waits.TakeUntil(playback.Video, playback.Time, 15);

        playback.Pause();
        Assert.False(playback.IsPlaying);
        // Five seconds of steps would run past the end of this 2-second clip if the pause let them
        // count.
        for (var i = 0; i < 5; i++)
        {
            playback.Update(1.0);
        }

        Waits.ForFrame(playback.Video);  // later pictures are decoded and waiting...
        Assert.False(playback.TryTakeFrame(out _));  // ...but none is due while paused
        Assert.Equal(0.5, playback.Time, 9);

        playback.Play();
        playback.Update(0.1);
        Assert.Equal(0.6, playback.Time, 9);
        Waits.TakeUntil(playback.Video, playback.Time, 18);
    }

    [Fact]
    public void The_end_is_reported_once_when_the_clock_passes_the_last_picture()
    {
        using var playback = VideoPlayback.Open(media.Clip);
        var ended = 0;
        playback.Ended += _ => ended++;
        Prepare(playback);
        playback.Play();

        // The clip's 60 pictures have indexes 0 to 59, so step k makes picture k due and the loop
        // stops with the last one shown.
        for (var k = 1; k < 60; k++)
        {
            playback.Update(Frame);
            Waits.TakeUntil(playback.Video, playback.Time, k);
            Assert.False(playback.EndReached);
        }

        Waits.ForFrame(playback.Video);  // the decoder has seen the end of the stream
        Assert.True(playback.Video.EndOfStream);
        Assert.Equal(0, ended);  // the last picture is still on screen for its frame time

        // The 60th step brings the clock to 2.0 s, where picture 59 has had its full 1/30 s.
        playback.Update(Frame);
        Assert.True(playback.EndReached);
        Assert.Equal(1, ended);
        Assert.False(playback.IsPlaying);
        // Further updates and even Play after the end must not raise Ended again.
        for (var i = 0; i < 3; i++)
        {
            playback.Update(Frame);
            playback.Play();
        }

        Assert.Equal(1, ended);
    }

    [Fact]
    public void With_a_sound_device_the_clock_follows_what_it_has_played()
    {
        // Three seconds of room hold the clip's whole 2-second sound. With less, the writer would
        // block on the paused device and the wait for EndOfStream below would time out.
        var device = new TestAudioOutput(bufferSeconds: 3);
        using var playback = VideoPlayback.Open(media.Clip, device);
        Prepare(playback);
        playback.Update(0);

        Assert.NotNull(playback.Audio);
        Assert.Same(device, playback.Clock.Audio);
        // The clip's sound is 44.1 kHz mono, so these figures show it is converted before it
        // reaches the device.
        Assert.Equal((48000, 2), (device.SampleRate, device.Channels));
        Assert.True(device.Paused, "the sound waits for play");
        Assert.True(SpinWait.SpinUntil(() => playback.Audio!.EndOfStream, Waits.Limit), "the whole sound is decoded");
        // 2 s at 48000 Hz is 96000 frames; the 2 percent margin allows 94080 to 97920.
        Assert.InRange(device.FramesReceived, 2 * 48000 * 98 / 100, 2 * 48000 * 102 / 100);

        playback.Play();
        Assert.False(device.Paused);
        device.Consume(0.5);
        playback.Update(Frame);
        Assert.Equal(0.5, playback.Time, 9);
        Waits.TakeUntil(playback.Video, playback.Time, 15);

        // 20 frames are about 0.67 s, short enough that the clock still waits for the device; the
        // next test goes on for 40 and sees it let go.
        for (var i = 0; i < 20; i++)
        {
            playback.Update(Frame);  // frames pass without sound played: the pictures wait for the sound
        }

        Assert.Equal(0.5, playback.Time, 9);

        playback.Pause();
        Assert.True(device.Paused);
        Assert.Equal(0, device.Consume(1.0));
        playback.Play();

        // Play the rest of the sound; after its end the clock goes on by itself to the video's end.
        while (device.Consume(0.1) > 0)
        {
            playback.Update(Frame);
        }

        playback.Update(Frame);
        // The clock has dropped the device without an AudioError, which tells a normal end of
        // sound from a stalled device.
        Assert.Null(playback.Clock.Audio);
        Assert.Null(playback.AudioError);
        var before = playback.Time;
        playback.Update(0.25);
        Assert.Equal(before + 0.25, playback.Time, 9);
    }

    [Fact]
    public void A_device_that_stops_playing_is_let_go_and_the_pictures_go_on()
    {
        var device = new TestAudioOutput();
        using var playback = VideoPlayback.Open(media.Clip, device);
        Prepare(playback);
        playback.Play();
        playback.Update(Frame);
        // WaitForBuffered turns seconds into samples with the device's current rate. Before Open
        // that rate is 0 and the wait would ask for no samples, so the sound must be started
        // first.
        device.WaitForBuffered(0.2);
        device.Consume(0.2);
        playback.Update(Frame);
        Assert.Equal(0.2, playback.Time, 9);

        // The device plays nothing more: after a second of frames the clock runs on its own.
        for (var i = 0; i < 40; i++)
        {
            playback.Update(Frame);
        }

        // The 40 steps add up to about 1.33 s without any sound played.
        Assert.Null(playback.Clock.Audio);
        Assert.Contains(media.Clip, playback.AudioError, StringComparison.Ordinal);
        Assert.True(playback.Time > 0.2);
    }

    [Fact]
    public void A_silent_video_runs_on_its_own_clock_and_leaves_the_device_alone()
    {
        var device = new TestAudioOutput();
        using var playback = VideoPlayback.Open(media.Silent, device);
        Prepare(playback);
        playback.Play();
        playback.Update(0.2);

        Assert.Null(playback.Audio);
        Assert.Null(playback.Clock.Audio);
        // TestAudioOutput sets its rate only in Open, so 0 shows that the device was never opened.
        Assert.Equal(0, device.SampleRate);
        Assert.Equal(0.2, playback.Time, 9);
        // 0.2 s at 25 fps makes picture 5 due.
        Waits.TakeUntil(playback.Video, playback.Time, 5);
    }

    [Fact]
    public void A_bad_source_is_an_error_and_the_frame_calls_go_on_quietly()
    {
        using var playback = VideoPlayback.Open(media.NotVideo, new TestAudioOutput());
        // A failure also ends this wait, so Error is settled before the calls below. Prepare would
        // not do here, as it demands a source without errors.
        Waits.ForFrame(playback.Video);
        playback.Play();
        playback.Update(Frame);

        Assert.Contains(media.NotVideo, playback.Error, StringComparison.Ordinal);
        Assert.False(playback.IsPrepared);
        Assert.False(playback.IsPlaying);
        Assert.False(playback.TryTakeFrame(out _));
        Assert.False(playback.EndReached);
    }

    [Fact]
    public void Disposing_ends_both_ffmpeg_processes_and_frees_a_blocked_sound_writer()
    {
        // One second of room against 10 seconds of sound, so the buffer fills while nothing is
        // consumed.
        var device = new TestAudioOutput(bufferSeconds: 1);
        var playback = VideoPlayback.Open(media.Long, device, new VideoPlaybackOptions { Video = new VideoDecoderOptions { Transport = VideoTransport.Pipe } });
        Prepare(playback);
        playback.Update(0);
        device.WaitForBuffered(1.0);  // the device's buffer is full and the sound thread waits on it
        var pids = new[] { playback.Video.ProcessId!.Value, playback.Audio!.ProcessId!.Value };
        Assert.All(pids, pid => Assert.True(Waits.IsRunning(pid)));

        playback.Dispose();

        // Checked straight after Dispose with no wait, so Dispose may return only once the
        // processes have ended.
        Assert.All(pids, pid => Assert.False(Waits.IsRunning(pid), $"ffmpeg {pid} still runs"));
        Assert.True(device.Closed);
    }

    [Fact]
    public void Disposing_ends_the_in_process_picture_reader_and_the_sound_ffmpeg()
    {
        var device = new TestAudioOutput(bufferSeconds: 1);
        var playback = VideoPlayback.Open(media.Long, device, new VideoPlaybackOptions { Video = new VideoDecoderOptions { Transport = VideoTransport.InProcess } });
        Prepare(playback);
        playback.Update(0);
        device.WaitForBuffered(1.0);
        var sound = playback.Audio!.ProcessId!.Value;
        // Makes sure the requested transport is really in use; otherwise the checks on IsReading
        // would cover another reader.
        Assert.Equal(VideoTransport.InProcess, playback.Video.Transport);
        Assert.True(playback.Video.IsReading);

        playback.Dispose();

        Assert.False(playback.Video.IsReading);
        Assert.False(Waits.IsRunning(sound), $"ffmpeg {sound} still runs");
        Assert.True(device.Closed);
    }

    /// <summary>
    /// Waits for the first picture and confirms that the source opened. The wait alone is not
    /// enough, since it also returns when the decoder has failed, hence the check on Error.
    /// </summary>
    private static void Prepare(VideoPlayback playback)
    {
        Waits.ForFrame(playback.Video);
        Assert.Null(playback.Error);
        Assert.True(playback.IsPrepared);
    }
}
