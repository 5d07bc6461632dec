/*
 * Times PictureTracker.Track on each frame of a clip and prints a table of median, 99th percentile
 * and maximum. Run makes a temporary clip if none is given, loads the truth data beside it and
 * builds the marker library and camera model from them. Each round plays the clip through a new
 * feed and tracker, taking wall-clock and thread CPU time around the Track call alone. Samples
 * from all rounds are pooled before the percentiles are worked out.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Quorvane.CameraClips;
using Quorvane.Media.Cameras;
using Quorvane.Phone.Ar;
using Quorvane.Phone.Simulation.Ar.Vision;

namespace Quorvane.Bench;

/// <summary>
/// The marker tracker's time per 1280 × 720 frame of the atrium's tracking clip, played through the
/// camera feed of a video file: only the tracker's own work is timed (not the decoding), frame by
/// frame, with tracking forgotten at each segment's start as the tests do. Reports the median and
/// the 99th percentile of the wall-clock time and of the calling thread's CPU time (which a busy
/// machine inflates less; with --threads 1 that is all of OpenCV's work).
/// </summary>
internal static partial class TrackingBench
{
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    public static int Run(string? clip, int rounds, int? threads, TextWriter output)
    {
        // The thread count is global to OpenCV in this process, so it is set before any tracker is
        // created. Null leaves OpenCV's own choice.
        if (threads is { } n)
        {
            OpenCvSharp.Cv2.SetNumThreads(n);
        }

        var ci = CultureInfo.InvariantCulture;
        // Set only when the clip is made here. The finally block deletes this folder, so a clip
        // given by the caller is left in place.
        string? made = null;
        if (clip is null)
        {
            made = Directory.CreateTempSubdirectory("quorvane-tracking-bench-").FullName;
            clip = Path.Combine(made, "tracking.mp4");
            output.WriteLine($"making the tracking clip in {made} ...");
            ClipWriter.Write(AtriumClips.Tracking(), clip);
        }

        try
        {
            // The truth data is looked up by the clip's path, so a clip passed in needs its truth
            // file beside it as well.
            var truth = ClipTruth.Load(ClipTruth.PathBeside(clip));
            var folder = AtriumClips.FindMarkerFolder();
            var library = new MarkerLibrary(
            [
                new ReferenceMarker("Ground Floor", Path.Combine(folder, "ground-floor.png"), 0.4f),
                new ReferenceMarker("Second Floor", Path.Combine(folder, "second-floor.png"), 0.4f),
                new ReferenceMarker("Third Floor", Path.Combine(folder, "third-floor.png"), 0.4f),
            ]);
            var camera = new CameraModel(truth.Width, truth.Height, truth.FocalX, truth.FocalY, truth.CentreX, truth.CentreY);
            var cpu = new List<double>();
            var all = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                // A new tracker and feed for each round, so a round starts at the clip's beginning
                // with nothing remembered from the last one.
                using var tracker = new PictureTracker(library, camera);
                using var feed = new VideoFileFeed(clip, loop: false);
                // No segment numbered 0 or higher equals -1, so the first frame counts as the
                // start of a segment.
                var segment = -1;
                foreach (var f in truth.Frames)
                {
                    if (f.Segment != segment)
                    {
                        tracker.Forget();
                        segment = f.Segment;
                    }

                    // Clip time comes from the frame's index and not from a clock: at 30 frames
                    // per second, frame 45 is due at 1.5 s. A slow tracker therefore does not skip
                    // frames.
                    var now = f.Index / truth.FramesPerSecond;
                    feed.WaitUntilDue(now, TimeSpan.FromSeconds(30));
                    if (!feed.TryTakeFrame(now, out var frame))
                    {
                        // A missing frame ends the whole run with exit code 1 and no table, as
                        // percentiles over part of the clip would not be comparable.
                        output.WriteLine($"frame {f.Index}: none ({feed.Error})");
                        return 1;
                    }

                    // The CPU clock is read outside the stopwatch's span, so the wall-clock time
                    // does not include the two native calls.
                    var cpuBefore = ThreadCpuMilliseconds();
                    var started = Stopwatch.GetTimestamp();
                    tracker.Track(frame.Y, frame.Width, frame.Height, frame.YStride);
                    var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                    cpu.Add(ThreadCpuMilliseconds() - cpuBefore);
                    // Given back only after Track has finished reading its pixels.
                    feed.Return(frame);
                    all.Add(ms);
                }
            }

            output.WriteLine(string.Create(ci, $"tracking, {truth.Width} x {truth.Height}, {all.Count} frames ({rounds} rounds of {truth.Frames.Count}), {Environment.ProcessorCount} cores, OpenCV threads {OpenCvSharp.Cv2.GetNumThreads()}, load average {LoadAverage()}"));
            output.WriteLine("| frames | count | median | p99 | max |");
            output.WriteLine("|---|---|---|---|---|");
            foreach (var (name, samples) in new[] { ("every frame, wall clock", all), ("every frame, this thread's CPU time", cpu) })
            {
                if (samples.Count > 0)
                {
                    output.WriteLine(string.Create(ci, $"| {name} | {samples.Count} | {Percentile(samples, 50):0.00} ms | {Percentile(samples, 99):0.00} ms | {samples.Max():0.00} ms |"));
                }
            }

            return 0;
        }
        finally
        {
            if (made is not null)
            {
                Directory.Delete(made, recursive: true);
            }
        }
    }

    /// <summary>
    /// The first field of /proc/loadavg is the one-minute average. A system without that file shows
    /// "?".
    /// </summary>
    private static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    /// <summary>
    /// Joins the two fields into milliseconds: 2 s and 500,000,000 ns give 2500. A failed call
    /// gives NaN instead of a believable number.
    /// </summary>
    private static double ThreadCpuMilliseconds()
    {
        var t = new TimeSpec();
        return ClockGetTime(ThreadCpuClock, ref t) == 0 ? (t.Seconds * 1000.0) + (t.Nanoseconds / 1e6) : double.NaN;
    }

    [LibraryImport("libc.so.6", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, ref TimeSpec time);

    /// <summary>
    /// The native call fills this struct in place, so field order and width must match the C
    /// timespec of 64-bit Linux: seconds first, then nanoseconds, 8 bytes each.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>
    /// Nearest-rank percentile, without interpolation: for 5 samples and p = 50, the ceiling of 2.5
    /// is 3, so index 2, the third smallest, is returned. The clamp keeps p = 0 from giving index
    /// -1. The list must not be empty, which the caller checks.
    /// </summary>
    private static double Percentile(List<double> samples, double p)
    {
        var sorted = samples.Order().ToList();
        var rank = (int)Math.Ceiling(p / 100 * sorted.Count) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Count - 1)];
    }
}
