using System.Globalization;

namespace Quorvane.Desktop;

/// <summary>
/// Frame times of a window run: the work of each frame (app step, drawing, buffer swap) and the
/// interval between frame starts (work plus the wait for the 60 fps pace).
/// </summary>
public sealed class FrameStats
{
    private readonly List<double> _work = new(4096);
    private readonly List<double> _interval = new(4096);

    public int Count => _work.Count;

    /// <summary>The work of the last frame in milliseconds (NaN before the first).</summary>
    public double LastWorkMs => _work.Count > 0 ? _work[^1] : double.NaN;

    /// <summary>Frames left out at the start (window creation, first uploads and font rasterising).</summary>
    public int WarmUpFrames { get; set; } = 10;

    public void Add(double workMs, double intervalMs)
    {
        _work.Add(workMs);
        _interval.Add(intervalMs);
    }

    public double WorkPercentile(double p) => Percentile(Measured(_work), p);

    public double IntervalPercentile(double p) => Percentile(Measured(_interval), p);

    /// <summary>The p-th percentile (nearest rank) of samples; NaN when there are none.</summary>
    public static double Percentile(IReadOnlyList<double> samples, double p)
    {
        if (samples.Count == 0)
        {
            return double.NaN;
        }

        var sorted = samples.ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public string Summary()
    {
        var ci = CultureInfo.InvariantCulture;
        var n = Measured(_work).Count;
        return string.Format(
            ci,
            "frame-stats: {0} frames; frame time p50 {1:0.00} ms, p99 {2:0.00} ms; interval p50 {3:0.00} ms, p99 {4:0.00} ms",
            n,
            WorkPercentile(50),
            WorkPercentile(99),
            IntervalPercentile(50),
            IntervalPercentile(99));
    }

    private List<double> Measured(List<double> all) => all.Count > WarmUpFrames * 2 ? all.GetRange(WarmUpFrames, all.Count - WarmUpFrames) : all;
}
