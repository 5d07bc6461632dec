using System.Numerics;
using Quorvane.CameraClips;
using Quorvane.Media.Cameras;
using Quorvane.Phone.Ar;
using Quorvane.Phone.Simulation.Ar.Vision;

namespace Quorvane.Camera.Tests;

/// <summary>What the tracker made of one frame of a clip, for each reference picture.</summary>
internal sealed record TrackedFrame(int Index, int Segment, TrackedPicture[] Pictures);

internal sealed record TrackedPicture(string Name, bool Found, bool Recognisable, Vector3 Position, Quaternion Rotation, float Distance, float ViewAngle);

/// <summary>
/// A clip played through the camera feed of a video file, frame by frame on the clip's own clock,
/// into the tracker; tracking is forgotten at the start of each segment (as a session reset), so
/// each segment is judged on its own.
/// </summary>
internal static class ClipRun
{
    public const float MaxDistance = 3.5f;
    public const float MaxViewAngle = 60f;
    public const float RecognitionSeconds = 0.3f;

    public static MarkerLibrary Library(string markerFolder) => new(
    [
        new ReferenceMarker("Ground Floor", Path.Combine(markerFolder, "ground-floor.png"), 0.4f),
        new ReferenceMarker("Second Floor", Path.Combine(markerFolder, "second-floor.png"), 0.4f),
        new ReferenceMarker("Third Floor", Path.Combine(markerFolder, "third-floor.png"), 0.4f),
    ]);

    public static List<TrackedFrame> Track(string clip, ClipTruth truth, MarkerLibrary library)
    {
        var camera = new CameraModel(truth.Width, truth.Height, truth.FocalX, truth.FocalY, truth.CentreX, truth.CentreY);
        using var tracker = new PictureTracker(library, camera);
        using var feed = new VideoFileFeed(clip, loop: false);
        var result = new List<TrackedFrame>(truth.Frames.Count);
        var segment = -1;
        foreach (var f in truth.Frames)
        {
            if (f.Segment != segment)
            {
                tracker.Forget();
                segment = f.Segment;
            }

            var now = f.Index / truth.FramesPerSecond;
            Assert.True(feed.WaitUntilDue(now, TimeSpan.FromSeconds(30)), $"frame {f.Index} of {clip} was not decoded in time");
            Assert.True(feed.TryTakeFrame(now, out var frame), $"frame {f.Index} of {clip}: none due ({feed.Error})");
            Assert.Equal(f.Index, frame.Index);
            tracker.Track(frame.Y, frame.Width, frame.Height, frame.YStride);
            feed.Return(frame);
            result.Add(new TrackedFrame(f.Index, f.Segment, [.. tracker.Sightings.Select(s => new TrackedPicture(
                s.Name, s.Found, s.IsRecognisable(MaxDistance, MaxViewAngle), s.Position, s.Rotation, s.Distance, s.ViewAngle))]));
        }

        Assert.Equal(0, feed.FramesDropped);
        return result;
    }

    /// <summary>
    /// The frames at which a picture is recognised in each segment: seen as recognition needs it,
    /// without a break, for <see cref="RecognitionSeconds"/>; once per segment.
    /// </summary>
    public static Dictionary<(int Segment, string Name), int> Recognitions(IEnumerable<(int Index, int Segment, string Name, bool Recognisable)> frames, double fps)
    {
        var result = new Dictionary<(int, string), int>();
        var since = new Dictionary<(int, string), int>();
        foreach (var (index, segment, name, ok) in frames)
        {
            var key = (segment, name);
            if (result.ContainsKey(key))
            {
                continue;
            }

            if (!ok)
            {
                since.Remove(key);
                continue;
            }

            if (!since.TryGetValue(key, out var first))
            {
                since[key] = first = index;
            }

            if ((index - first) / fps >= RecognitionSeconds - 1e-6)
            {
                result[key] = index;
            }
        }

        return result;
    }
}
