using System.Globalization;
using Quorvane.Engine.Logging;

namespace Quorvane.App.Landing.Scripts;

/// <summary>
/// The bounding-box test on positions in degrees: inclusive on all four sides, false for a NaN
/// coordinate or bound (every comparison with NaN fails), and empty for a box with w &gt; e or
/// s &gt; n (no box crosses the 180° meridian). Boxes are stored as (s, w, n, e).
/// </summary>
public static class BoundingBoxFinder
{
    /// <summary>The test; with a <paramref name="trace"/> log (the calling component's), the position and the bounds are written to it first.</summary>
    public static bool bboxFinder(double clatitude, double clongitude, double s, double w, double n, double e, DebugLog? trace = null)
    {
        if (trace is not null)
        {
            trace.Info(string.Create(CultureInfo.InvariantCulture, $"bboxFinder latitude: {clatitude} longitude: {clongitude}"));
            trace.Info(string.Create(CultureInfo.InvariantCulture, $"bboxFinder bounds: {s} {w} {n} {e}"));
        }

        return w <= clongitude && clongitude <= e && s <= clatitude && clatitude <= n;
    }

    /// <summary>The test against a stored box (s, w, n, e).</summary>
    public static bool Inside(double[] box, double latitude, double longitude, DebugLog? trace = null)
    {
        if (box.Length != 4)
        {
            throw new ArgumentException($"a bounding box is four numbers (s, w, n, e), not {box.Length}", nameof(box));
        }

        return bboxFinder(latitude, longitude, box[0], box[1], box[2], box[3], trace);
    }
}
