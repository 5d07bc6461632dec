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

            var r = FfmpegVideoDecoder.MeasureThroughput(clip);
            if (r.Error is not null)
            {
                throw new InvalidOperationException(r.Error);
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {round}: FfmpegVideoDecoder  {r.Frames} frames in {r.Seconds:0.000} s = {r.FramesPerSecond:0.0} fps ({r.MegabytesPerSecond:0} MB/s, first frame {r.FirstFrameSeconds * 1000:0} ms, {r.FramesPerSecond / (frames / seconds):P0} of ffmpeg alone)"));
            if (best is null || r.FramesPerSecond > best.FramesPerSecond)
            {
                best = r;
            }
        }

        return best!;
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
