using System.Diagnostics;
using System.Globalization;
using Quorvane.Media;

namespace Quorvane.Bench;

/// <summary>
/// Decode throughput of the video path against ffmpeg's own limit, <c>ffmpeg -i CLIP -f null -</c>
/// (decoding only, nothing written), on bench/media/clip3840.mp4
/// (<c>scripts/make-media.sh --bench-only</c>). Each round runs, one right after the other so
/// that the machine's load falls on both sides of each pair alike:
/// ffmpeg at its own thread count, then <see cref="FfmpegVideoDecoder"/> in-process at the same
/// count and through the ffmpeg pipe; then ffmpeg at the player's thread count
/// (<see cref="VideoDecoderOptions.ThreadsFor"/>) and the decoder as the player runs it. The
/// ratios are taken pair by pair and their medians printed, with the load average.
/// </summary>
internal static class DecodeThroughput
{
    public static string DefaultClip => Path.Combine("bench", "media", "clip3840.mp4");

    /// <summary>libavcodec's own thread count when given none: one per core and one more, at most 16.</summary>
    public static int FfmpegThreads => Math.Min(Environment.ProcessorCount + 1, 16);

    /// <summary>Runs the rounds and writes one line per measurement and the medians; returns the median ratio of the decoder as the player runs it.</summary>
    public static double Run(string clip, TextWriter output, int rounds = 5)
    {
        if (!File.Exists(clip))
        {
            throw new FileNotFoundException($"No bench clip at '{Path.GetFullPath(clip)}'; make it with scripts/make-media.sh --bench-only.", clip);
        }

        var info = MediaProbe.Probe(clip);
        var playerThreads = VideoDecoderOptions.ThreadsFor(info.Width, info.Height, info.FrameRate);
        var rows = new (string Name, List<double> Ratios)[]
        {
            ($"in-process, {FfmpegThreads} threads / ffmpeg -f null, {FfmpegThreads} threads", []),
            ($"pipe, {FfmpegThreads} threads / ffmpeg -f null, {FfmpegThreads} threads", []),
            ($"in-process, {playerThreads} threads (the player's) / ffmpeg -f null -threads {playerThreads}", []),
        };
        output.WriteLine($"load average at the start: {LoadAverage()}");
        for (var round = 1; round <= rounds; round++)
        {
            var ffmpeg = FfmpegNull(clip, 0);
            Print(output, round, $"ffmpeg -f null, {FfmpegThreads} threads", ffmpeg.Frames, ffmpeg.Seconds);
            var inProcess = Decoder(clip, VideoTransport.InProcess, FfmpegThreads);
            Print(output, round, $"decoder in-process, {FfmpegThreads} threads", inProcess.Frames, inProcess.Seconds);
            var pipe = Decoder(clip, VideoTransport.Pipe, FfmpegThreads);
            Print(output, round, $"decoder through the pipe, {FfmpegThreads} threads", pipe.Frames, pipe.Seconds);
            var ffmpegPlayer = FfmpegNull(clip, playerThreads);
            Print(output, round, $"ffmpeg -f null -threads {playerThreads}", ffmpegPlayer.Frames, ffmpegPlayer.Seconds);
            var player = Decoder(clip, VideoTransport.InProcess, 0);
            Print(output, round, $"decoder in-process, {playerThreads} threads", player.Frames, player.Seconds);

            rows[0].Ratios.Add(Fps(inProcess) / Fps(ffmpeg));
            rows[1].Ratios.Add(Fps(pipe) / Fps(ffmpeg));
            rows[2].Ratios.Add(Fps(player) / Fps(ffmpegPlayer));
        }

        output.WriteLine($"load average at the end: {LoadAverage()}");
        foreach (var (name, ratios) in rows)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ratio {name}: median {Median(ratios):0.00} (rounds {string.Join(", ", ratios.Select(r => r.ToString("0.00", CultureInfo.InvariantCulture)))})"));
        }

        return Median(rows[2].Ratios);
    }

    /// <summary><c>ffmpeg -i CLIP -map 0:v:0 -f null -</c> (with <c>-threads N</c> when N &gt; 0): frames and seconds.</summary>
    public static (long Frames, double Seconds) FfmpegNull(string clip, int threads)
    {
        var info = MediaProbe.Probe(clip);
        var start = new ProcessStartInfo(MediaTools.FfmpegPath) { UseShellExecute = false, RedirectStandardError = true };
        var args = new List<string> { "-hide_banner", "-nostdin", "-loglevel", "error" };
        if (threads > 0)
        {
            args.AddRange(["-threads", threads.ToString(CultureInfo.InvariantCulture)]);
        }

        args.AddRange(["-i", clip, "-map", "0:v:0", "-f", "null", "-"]);
        foreach (var a in args)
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

    /// <summary>
    /// Plays the clip in real time as the frame loop does (60 updates a second on the machine's
    /// clock, the picture taken each update and held until the next, as the player's texture
    /// holds it) and counts the frames dropped; also the process's peak resident memory while it
    /// plays, over what it was before opening.
    /// </summary>
    public static (long Shown, long Dropped, double Seconds, double PeakGrowthMegabytes, VideoTransport? Transport) RealTime(string clip)
    {
        var before = ResidentBytes();
        var peak = before;
        using var playback = VideoPlayback.Open(clip);
        var started = Stopwatch.GetTimestamp();
        while (!playback.IsPrepared && playback.Error is null && Stopwatch.GetElapsedTime(started).TotalSeconds < 30)
        {
            playback.Video.WaitForFrame(TimeSpan.FromMilliseconds(100));
        }

        playback.Play();
        long shown = 0;
        VideoFrame? held = null;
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
                if (held is not null)
                {
                    playback.ReturnFrame(held);
                }

                held = frame;
            }

            if (shown % 15 == 0)
            {
                peak = Math.Max(peak, ResidentBytes());
            }

            var next = now + (Stopwatch.Frequency / 60);
            var wait = (next - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
            if (wait > 0)
            {
                Thread.Sleep((int)wait);
            }
        }

        if (held is not null)
        {
            playback.ReturnFrame(held);
        }

        return (shown, playback.DroppedFrames, Stopwatch.GetElapsedTime(begin).TotalSeconds, (peak - before) / 1048576.0, playback.Video.Transport);
    }

    /// <summary>The machine's load average over the last minute, five and fifteen (/proc/loadavg).</summary>
    public static string LoadAverage()
    {
        try
        {
            return string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    public static double Median(IReadOnlyCollection<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static (long Frames, double Seconds) Decoder(string clip, VideoTransport transport, int threads)
    {
        var r = FfmpegVideoDecoder.MeasureThroughput(clip, new VideoDecoderOptions { Transport = transport, Threads = threads });
        if (r.Error is not null)
        {
            throw new InvalidOperationException(r.Error);
        }

        return (r.Frames, r.Seconds);
    }

    private static double Fps((long Frames, double Seconds) run) => run.Frames / run.Seconds;

    private static void Print(TextWriter output, int round, string what, long frames, double seconds) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round}: {what,-40} {frames} frames in {seconds:0.000} s = {frames / seconds:0.0} fps"));

    private static long ResidentBytes()
    {
        try
        {
            return long.Parse(File.ReadAllText("/proc/self/statm").Split(' ')[1], CultureInfo.InvariantCulture) * Environment.SystemPageSize;
        }
        catch (Exception e) when (e is IOException or FormatException)
        {
            return Environment.WorkingSet;
        }
    }
}
