using System.Diagnostics;
using System.Globalization;
using Quorvane.Platform.Media;

namespace Quorvane.Bench;

/// <summary>
/// Decode throughput of the video path: ffmpeg alone writing raw I420 to /dev/null (what the
/// decoder cannot beat), against <see cref="FfmpegVideoDecoder"/> pulling the same stream through
/// its pipe into the frame pool. The clip is bench/media/clip3840.mp4
/// (<c>scripts/make-media.sh --bench-only</c>).
/// </summary>
internal static class DecodeThroughput
{
    public static string DefaultClip => Path.Combine("bench", "media", "clip3840.mp4");

    /// <summary>Runs both measurements <paramref name="rounds"/> times and writes one line per run; returns the decoder's best.</summary>
    public static DecodeThroughputResult Run(string clip, TextWriter output, int rounds = 3)
    {
        if (!File.Exists(clip))
        {
            throw new FileNotFoundException($"No bench clip at '{Path.GetFullPath(clip)}'; make it with scripts/make-media.sh --bench-only.", clip);
        }

        DecodeThroughputResult? best = null;
        for (var round = 1; round <= rounds; round++)
        {
            var (frames, seconds) = FfmpegAlone(clip);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {round}: ffmpeg > /dev/null   {frames} frames in {seconds:0.000} s = {frames / seconds:0.0} fps"));
            var (pipedFrames, pipedSeconds) = FfmpegPiped(clip);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {round}: ffmpeg | discard     {pipedFrames} frames in {pipedSeconds:0.000} s = {pipedFrames / pipedSeconds:0.0} fps"));

            var r = FfmpegVideoDecoder.MeasureThroughput(clip);
            if (r.Error is not null)
            {
                throw new InvalidOperationException(r.Error);
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {round}: FfmpegVideoDecoder  {r.Frames} frames in {r.Seconds:0.000} s = {r.FramesPerSecond:0.0} fps ({r.MegabytesPerSecond:0} MB/s, first frame {r.FirstFrameSeconds * 1000:0} ms, {r.FramesPerSecond / (frames / seconds):P0} of ffmpeg alone, {r.FramesPerSecond / (pipedFrames / pipedSeconds):P0} of ffmpeg piped)"));
            if (best is null || r.FramesPerSecond > best.FramesPerSecond)
            {
                best = r;
            }
        }

        return best!;
    }

    /// <summary>
    /// <c>ffmpeg -i CLIP -f rawvideo -pix_fmt yuv420p -</c> with its output piped to a reader that
    /// throws it away (as <c>| cat &gt; /dev/null</c>): the same pipe the decoder reads.
    /// </summary>
    public static (long Frames, double Seconds) FfmpegPiped(string clip)
    {
        var info = MediaProbe.Probe(clip);
        var start = new ProcessStartInfo(MediaTools.FfmpegPath) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-hide_banner", "-nostdin", "-loglevel", "error", "-i", clip, "-f", "rawvideo", "-pix_fmt", "yuv420p", "-" })
        {
            start.ArgumentList.Add(a);
        }

        var started = Stopwatch.GetTimestamp();
        using var p = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        var errors = p.StandardError.ReadToEndAsync();
        var buffer = new byte[1 << 20];
        var stdout = p.StandardOutput.BaseStream;
        while (stdout.Read(buffer, 0, buffer.Length) > 0)
        {
        }

        p.WaitForExit();
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg failed on '{clip}': {errors.Result}");
        }

        return (info.FrameCount ?? (long)Math.Round(info.DurationSeconds * info.FrameRate), seconds);
    }

    /// <summary>
    /// Plays the clip in real time as the frame loop does (60 updates a second on the machine's
    /// clock, the picture taken each update) and counts the frames dropped.
    /// </summary>
    public static (long Shown, long Dropped, double Seconds) RealTime(string clip)
    {
        using var playback = VideoPlayback.Open(clip);
        var started = Stopwatch.GetTimestamp();
        while (!playback.IsPrepared && playback.Error is null && Stopwatch.GetElapsedTime(started).TotalSeconds < 30)
        {
            playback.Video.WaitForFrame(TimeSpan.FromMilliseconds(100));
        }

        playback.Play();
        long shown = 0;
        var last = Stopwatch.GetTimestamp();
        var begin = last;
        while (!playback.EndReached && playback.Error is null && Stopwatch.GetElapsedTime(begin).TotalSeconds < 120)
        {
            var now = Stopwatch.GetTimestamp();
            playback.Update(Stopwatch.GetElapsedTime(last, now).TotalSeconds);
            last = now;
            if (playback.TryTakeFrame(out var frame))
            {
                shown++;
                playback.ReturnFrame(frame);
            }

            var next = now + (Stopwatch.Frequency / 60);
            var wait = (next - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
            if (wait > 0)
            {
                Thread.Sleep((int)wait);
            }
        }

        return (shown, playback.DroppedFrames, Stopwatch.GetElapsedTime(begin).TotalSeconds);
    }

    /// <summary><c>ffmpeg -i CLIP -f rawvideo -pix_fmt yuv420p /dev/null</c>: frames and seconds.</summary>
    public static (long Frames, double Seconds) FfmpegAlone(string clip)
    {
        var info = MediaProbe.Probe(clip);
        var start = new ProcessStartInfo(MediaTools.FfmpegPath) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-nostdin", "-loglevel", "error", "-i", clip, "-f", "rawvideo", "-pix_fmt", "yuv420p", "-y", "/dev/null" })
        {
            start.ArgumentList.Add(a);
        }

        var started = Stopwatch.GetTimestamp();
        using var p = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg failed on '{clip}': {errors}");
        }

        return (info.FrameCount ?? (long)Math.Round(info.DurationSeconds * info.FrameRate), seconds);
    }
}
