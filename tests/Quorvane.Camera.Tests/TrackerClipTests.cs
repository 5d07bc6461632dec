/*
 * Compares the tracker's result for each frame with the truth recorded when the clip was written.
 * The shared fixture writes and tracks a clip when a test first asks for it, and the tests then
 * only read the result. ClipRun.Track adds one tracked frame per truth frame in the same order, so
 * one position in both lists means the same frame. Recognition is judged by passing true and
 * tracked flags through the same ClipRun.Recognitions, while the pose and following tests compare
 * single frames. The last two tests use clips in which nothing may be found.
 */
using System.Numerics;
using Quorvane.CameraClips;

namespace Quorvane.Camera.Tests;

/// <summary>
/// The tracker against the atrium's clips, played as a camera: each marker is recognised within
/// the rules (wholly in the picture, within 3.5 m, within 60° of head-on, for 0.3 s) and not
/// outside them, its pose is true to 2 cm and 2° at 1 m, it is followed through blur, noise and a
/// change of light, and neither the hall without markers nor a stranger picture raises anything.
/// </summary>
[Collection("camera clips")]
public sealed class TrackerClipTests(CameraClipsFixture clips)
{
    // Near a rule's edge the estimate may fall on either side of it: 6 cm of distance, 3° of angle.
    private const float DistanceLeeway = 0.06f;
    /// <summary>
    /// Added to the limits these give 3.56 m and 63°. The wider limits decide which recognitions
    /// are excused; those demanded come from the strict ones.
    /// </summary>
    private const float AngleLeeway = 3f;

    /// <summary>
    /// Three sets are compared: what must be recognised (truth at the strict limits), what may be
    /// (truth at the wider limits) and what was (the tracker's flags). Failures are gathered in a
    /// list so that one run shows them all.
    /// </summary>
    [Fact]
    public void Each_marker_is_recognised_within_the_rules_and_not_outside_them()
    {
        var set = clips.Tracking;
        var truth = set.Truth;
        var fps = truth.FramesPerSecond;
        var truthFlags = truth.Frames.SelectMany(f => f.Pictures.Select(p => (f.Index, f.Segment, p.Name, p.IsRecognisable(ClipRun.MaxDistance, ClipRun.MaxViewAngle))));
        var lenient = truth.Frames.SelectMany(f => f.Pictures.Select(p => (f.Index, f.Segment, p.Name, p.IsRecognisable(ClipRun.MaxDistance + DistanceLeeway, ClipRun.MaxViewAngle + AngleLeeway))));
        var expected = ClipRun.Recognitions(truthFlags, fps);
        var possible = ClipRun.Recognitions(lenient, fps);
        var seen = ClipRun.Recognitions(set.Tracked.SelectMany(f => f.Pictures.Select(p => (f.Index, f.Segment, p.Name, p.Recognisable))), fps);

        var report = new List<string>();
        foreach (var (key, frame) in seen)
        {
            // Not outside the rules: the picture truly was recognisable (within the leeway) for the
            // whole sighting that led to it.
            var segment = truth.Segments[key.Segment].Name;
            // The first frame of the sighting that led to the recognition: at 30 frames a second,
            // 0.3 s is 9 frames, so a recognition at frame 100 began at frame 91.
            var start = frame - (int)Math.Round(ClipRun.RecognitionSeconds * fps);
            // Gives the first frame of that sighting in which the truth breaks even the wider
            // limits, or null if none does.
            var outside = truth.Frames.Where(f => f.Index >= start && f.Index <= frame)
                .Select(f => f.Pictures.First(p => p.Name == key.Name))
                .FirstOrDefault(p => !p.IsRecognisable(ClipRun.MaxDistance + DistanceLeeway, ClipRun.MaxViewAngle + AngleLeeway));
            // The first condition catches a segment where the truth never allows a recognition;
            // the second catches one that came too early in a segment that allows it later.
            if (!possible.ContainsKey(key) || outside is not null)
            {
                report.Add($"{segment}: {key.Name} recognised at frame {frame} outside the rules" +
                    (outside is null ? "" : $" (truly {outside.Distance:0.00} m, {outside.ViewAngle:0}°, wholly in view {outside.WhollyInView})"));
            }
        }

        foreach (var (key, frame) in expected)
        {
            // Within them: recognised, at most half a second after the rules allow it.
            var segment = truth.Segments[key.Segment];
            // A marker never recognised counts as infinitely late, so one comparison covers both
            // failures. An early recognition gives a negative value and passes here, as the loop
            // above has judged it.
            var lateBy = seen.TryGetValue(key, out var at) ? (at - frame) / fps : double.PositiveInfinity;
            if (lateBy > 0.5)
            {
                report.Add($"{segment.Name}: {key.Name} recognisable from frame {frame} but " + (double.IsInfinity(lateBy) ? "never recognised" : $"recognised only at frame {at}"));
            }
        }

        Assert.True(report.Count == 0, string.Join("\n", report));

        // The clip does what it says: each rule is met and broken somewhere.
        string[] recognisedIn = ["head-on at 1 m", "near to far", "coming into range", "oblique, 45°", "sliding into the picture", "turned on its side",
            "out of focus", "noise in a dim warm light", "the light changes while followed", "the second floor's lectern", "the third floor's lectern"];
        string[] notIn = ["beyond 3.5 m", "past 60°", "partly out of the picture"];
        foreach (var name in recognisedIn)
        {
            Assert.Contains(expected.Keys, k => truth.Segments[k.Segment].Name == name);
        }

        foreach (var name in notIn)
        {
            // Checked against the wider limits, so that these segments leave no room for a
            // recognition excused by the leeway.
            Assert.DoesNotContain(possible.Keys, k => truth.Segments[k.Segment].Name == name);
            var frames = truth.Frames.Where(f => truth.Segments[f.Segment].Name == name).ToList();
            // The marker's centre must still be in view at some point, or the segment would prove
            // nothing about refusing it.
            Assert.Contains(frames, f => f.Pictures.Any(p => p.CentreInView));
        }

        Assert.Contains(seen.Keys, k => k.Name == "Second Floor");
        Assert.Contains(seen.Keys, k => k.Name == "Third Floor");
    }

    [Fact]
    public void Poses_at_1_m_are_within_2_cm_and_2_degrees_of_the_truth()
    {
        var set = clips.Tracking;
        var segment = set.Truth.Segments.First(s => s.Name == "head-on at 1 m");
        var errors = new List<(double Metres, double Degrees)>();
        for (var i = segment.First; i <= segment.Last; i++)
        {
            var t = set.Truth.Frames[i].Pictures.First(p => p.Name == "Ground Floor");
            var e = set.Tracked[i].Pictures.First(p => p.Name == "Ground Floor");
            // Guards the clip itself: the error limits below are meant for 1 m, so the true
            // distance must stay close to it.
            Assert.InRange(t.Distance, 0.95f, 1.05f);
            // Frames without a find have no pose to compare; the 85% check below limits how many
            // there may be.
            if (!e.Found)
            {
                continue;
            }

            var metres = Vector3.Distance(e.Position, t.PositionVector);
            // The rotation left over after undoing the true one; it is the identity when the
            // estimate is exact.
            var between = Quaternion.Concatenate(Quaternion.Inverse(t.RotationQuaternion), e.Rotation);
            // W is the cosine of half the angle, so 2° gives about 0.99985. Abs is needed because
            // a quaternion and its negative are the same rotation, and Clamp because rounding
            // above 1 would make Acos return NaN.
            var degrees = 2 * Math.Acos(Math.Clamp(Math.Abs(between.W), 0, 1)) * 180 / Math.PI;
            errors.Add((metres, degrees));
        }

        // Must come before the two checks below, because Max throws on an empty list.
        Assert.True(errors.Count >= (segment.Last - segment.First + 1) * 0.85, $"found in only {errors.Count} of {segment.Last - segment.First + 1} frames");
        Assert.True(errors.Max(e => e.Metres) <= 0.02, $"worst position error {errors.Max(e => e.Metres) * 100:0.00} cm");
        Assert.True(errors.Max(e => e.Degrees) <= 2, $"worst rotation error {errors.Max(e => e.Degrees):0.00}°");
    }

    [Theory]
    [InlineData("out of focus")]
    [InlineData("noise in a dim warm light")]
    [InlineData("the light changes while followed")]
    [InlineData("turned on its side")]
    [InlineData("near to far")]
    public void A_marker_once_found_is_followed_through_the_segment(string name)
    {
        var set = clips.Tracking;
        var segment = set.Truth.Segments.First(s => s.Name == name);
        // The fallback is -1 because 0 is a valid frame position.
        var firstFound = Enumerable.Range(segment.First, segment.Last - segment.First + 1)
            .FirstOrDefault(i => set.Tracked[i].Pictures.First(p => p.Name == "Ground Floor").Found, -1);
        Assert.True(firstFound >= 0, $"{name}: never found");
        // Frames where the marker is truly cut off by the picture's edge are left out, so losing
        // it there is not counted against the tracker.
        var inView = Enumerable.Range(firstFound, segment.Last - firstFound + 1)
            .Where(i => set.Truth.Frames[i].Pictures.First(p => p.Name == "Ground Floor").WhollyInView).ToList();
        var found = inView.Count(i => set.Tracked[i].Pictures.First(p => p.Name == "Ground Floor").Found);
        // Of 40 such frames at least 38 must be found, so short losses are tolerated.
        Assert.True(found >= inView.Count * 0.95, $"{name}: followed in {found} of {inView.Count} frames after it was found");
        Assert.True(firstFound - segment.First <= 15, $"{name}: found only {firstFound - segment.First} frames into the segment");
    }

    [Fact]
    public void The_hall_without_markers_raises_nothing()
    {
        var set = clips.NoMarker;
        // Tests Found and not Recognisable, so a false find fails the test even beyond the
        // distance and angle limits.
        var found = set.Tracked.SelectMany(f => f.Pictures.Where(p => p.Found).Select(p => $"frame {f.Index}: {p.Name}")).ToList();
        Assert.True(found.Count == 0, string.Join("\n", found.Take(20)));
    }

    [Fact]
    public void A_picture_that_is_none_of_the_three_raises_nothing()
    {
        var set = clips.Stranger;
        // Without this check the test could pass merely because the stranger was too far, too
        // oblique or out of view.
        Assert.True(set.Truth.Frames.Count(f => f.Pictures.Any(p => p.IsRecognisable(ClipRun.MaxDistance, ClipRun.MaxViewAngle))) > 300,
            "the stranger is seen as a marker would be for much of the clip");
        // The library searched holds only the three floors' pictures, so any find here is a
        // mistaken match.
        var found = set.Tracked.SelectMany(f => f.Pictures.Where(p => p.Found).Select(p => $"frame {f.Index}: {p.Name}")).ToList();
        Assert.True(found.Count == 0, string.Join("\n", found.Take(20)));
    }
}
