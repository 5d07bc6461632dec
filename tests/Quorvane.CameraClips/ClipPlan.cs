using Quorvane.Phone.Simulation.Ar.Vision;


namespace Quorvane.CameraClips;

/// <summary>A clip to make: the camera, what stands in the hall, and the camera's path in segments.</summary>
public sealed record ClipPlan(string Name, CameraModel Camera, IReadOnlyList<ClipPicture> Pictures, IReadOnlyList<ClipSegment> Segments, double FramesPerSecond = 30)
{
    public double Seconds => Segments.Sum(s => s.Seconds);

    /// <summary>Where the camera is and how the picture looks at frame <paramref name="index"/>, and in which segment.</summary>
    public (ClipPose Pose, ClipLook Look, int Segment) At(int index)
    {
        var start = 0.0;
        for (var s = 0; s < Segments.Count; s++)
        {
            var seg = Segments[s];
            var frames = FramesIn(s);
            var first = (int)Math.Round(start * FramesPerSecond);
            if (index < first + frames || s == Segments.Count - 1)
            {
                var t = frames <= 1 ? 0f : Math.Clamp((float)(index - first) / (frames - 1), 0f, 1f);
                // Eased at both ends, as a hand moves a camera.
                var eased = t * t * (3 - (2 * t));
                return (ClipPose.Lerp(seg.From, seg.To, eased), ClipLook.Lerp(seg.LookAtStart, seg.LookAtEnd, t), s);
            }

            start += seg.Seconds;
        }

        throw new ArgumentOutOfRangeException(nameof(index));
    }

    public int FramesIn(int segment)
    {
        var start = Segments.Take(segment).Sum(s => s.Seconds);
        return (int)Math.Round((start + Segments[segment].Seconds) * FramesPerSecond) - (int)Math.Round(start * FramesPerSecond);
    }

    public int FrameCount => (int)Math.Round(Seconds * FramesPerSecond);
}
