using System.Numerics;
using OpenCvSharp;
using Quorvane.App.Atrium;
using Quorvane.Phone.Simulation.Ar.Vision;

namespace Quorvane.CameraClips;

/// <summary>
/// The clips of the atrium's printed markers: the tracking clip (each marker near and far, head-on
/// and oblique, partly out of the picture, blurred, noisy, in a changing light), the same walk
/// through the hall with no marker on the steles, and with a picture that is none of the three.
/// The markers stand where the virtual atrium has them (<see cref="AtriumSurroundings"/>).
/// </summary>
public static class AtriumClips
{
    /// <summary>The clips' camera: 1280 × 720, 70° across, as a common webcam.</summary>
    public static CameraModel Camera { get; } = CameraModel.FromHorizontalFieldOfView(1280, 720, 70);

    /// <summary>The folder of the printed markers (content/atrium/markers), found above this program.</summary>
    public static string FindMarkerFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "atrium", "markers");
            if (File.Exists(Path.Combine(candidate, "ground-floor.png")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException($"content/atrium/markers not found above {AppContext.BaseDirectory}");
    }

    /// <summary>The three markers as the virtual atrium places them, each on its stele or lectern.</summary>
    public static IReadOnlyList<ClipPicture> Markers(string? markerFolder = null)
    {
        var hall = new AtriumSurroundings(markerFolder ?? FindMarkerFolder());
        return [.. hall.Markers.Select(m => new ClipPicture(m.Name, m.PicturePath!, m.Position, m.Rotation, m.Width, m.Height,
            m.Name == "Ground Floor" ? new Vector2(0.62f, 1.6f) : new Vector2(0.6f, 0.5f),
            m.Name == "Ground Floor" ? new Vector2(0, -0.45f) : new Vector2(0, -0.02f)))];
    }

    /// <summary>The tracking clip's path, segment by segment (each judged on its own).</summary>
    public static IReadOnlyList<ClipSegment> TrackingPath(IReadOnlyList<ClipPicture> markers)
    {
        var g = markers.First(m => m.Name == "Ground Floor");
        var second = markers.First(m => m.Name == "Second Floor");
        var third = markers.First(m => m.Name == "Third Floor");
        ClipPose At(ClipPicture m, float distance, float side = 0, float up = 0, float roll = 0) => ClipPose.Facing(m.Centre, m.Rotation, distance, side, up, roll);
        ClipPose Aside(ClipPose p, float heading) => p with { Heading = p.Heading + heading };
        var dim = new ClipLook(0, 0, 8, 0.45f, 0.6f);
        return
        [
            new("head-on at 1 m", 3, At(g, 1.0f, -5, -2), At(g, 1.0f, 5, 2)),
            new("near to far", 4, At(g, 0.65f), At(g, 3.2f, 3)),
            new("beyond 3.5 m", 3, At(g, 4.7f, -3), At(g, 3.85f, 3)),
            new("coming into range", 4, At(g, 4.4f), At(g, 2.6f)),
            new("oblique, 45°", 3, At(g, 1.5f, 42), At(g, 1.5f, 48, 3)),
            new("past 60°", 3, At(g, 1.4f, 70), At(g, 1.4f, 66, 2)),
            new("partly out of the picture", 2.5, Aside(At(g, 1.0f), -29), Aside(At(g, 1.05f), -31)),
            new("sliding into the picture", 3, Aside(At(g, 1.0f), -30), At(g, 1.0f)),
            new("turned on its side", 3, At(g, 1.2f, 0, 0, 0), At(g, 1.2f, 5, 0, 40)),
            new("panning past, smeared", 2, Aside(At(g, 1.3f), -25), Aside(At(g, 1.3f), 25), new ClipLook(0, 14, 2, 1, 0)),
            new("out of focus", 2.5, At(g, 1.2f, -3), At(g, 1.2f, 3), new ClipLook(2.2f, 0, 2, 1, 0)),
            new("noise in a dim warm light", 3, At(g, 1.5f, -4), At(g, 1.5f, 4), dim),
            new("the light changes while followed", 3, At(g, 1.2f, -2), At(g, 1.25f, 2), ClipLook.Plain, new ClipLook(0, 0, 4, 0.5f, -0.3f)),
            new("the second floor's lectern", 3, new ClipPose(new Vector3(-4.1f, 6.5f, 5.3f), -1, -8), new ClipPose(new Vector3(-3.9f, 6.45f, 5.6f), 1, -9)),
            new("the third floor's lectern", 3, new ClipPose(new Vector3(3.1f, 11.5f, -5.3f), 179, -8), new ClipPose(new Vector3(2.9f, 11.45f, -5.6f), 181, -9)),
        ];
    }

    /// <summary>The tracking path's segments that see the markers' places in every way but one at a time (30 s).</summary>
    private static IReadOnlyList<ClipSegment> ShortWalk(IReadOnlyList<ClipPicture> markers)
    {
        var all = TrackingPath(markers);
        return [.. new[] { 0, 1, 2, 3, 4, 6, 9, 11, 13, 14 }.Select(i => all[i])];
    }

    /// <summary>The tracking clip.</summary>
    public static ClipPlan Tracking(string? markerFolder = null)
    {
        var markers = Markers(markerFolder);
        return new ClipPlan("tracking", Camera, markers, TrackingPath(markers));
    }

    /// <summary>
    /// The atrium tour through a camera: the visitor holds the camera still before each floor's
    /// marker long enough for it to be recognised and its sign looked at, then turns away to read
    /// the floor screen while the sign plays its loops (about 20 s at the tour script's pace), so the marker is out of the picture
    /// when tracking is reset, and only then goes on to the next floor. The waits follow the tour
    /// script (scripts/atrium/tour.qscript): the clip's time starts with the atrium's AR session.
    /// 15 pictures a second, as a slower webcam gives them.
    /// </summary>
    public static ClipPlan Tour(string? markerFolder = null)
    {
        var markers = Markers(markerFolder);
        var g = markers.First(m => m.Name == "Ground Floor");
        var ground = ClipPose.Facing(g.Centre, g.Rotation, 1.1f);
        var second = new ClipPose(new Vector3(-4f, 6.48f, 5.45f), 0, -8.5f);
        var third = new ClipPose(new Vector3(3f, 11.48f, -5.45f), 180, -8.5f);
        static ClipPose Away(ClipPose p) => p with { Heading = p.Heading + 80, Pitch = -45 };
        const double Look = 8;
        const double Loops = 24;
        ClipSegment[] segments =
        [
            ClipSegment.Still("the floor screen, page 1", 2.5, Away(ground)),
            ClipSegment.Still("the ground floor's stele", Look, ground),
            ClipSegment.Still("reading page 2", Loops - Look + 3, Away(ground)),
            ClipSegment.Still("the second floor's lectern", Look, second),
            ClipSegment.Still("page 3 and its popup", Loops - Look + 3 + 4 + 5, Away(second)),
            ClipSegment.Still("the third floor's lectern", Look, third),
            ClipSegment.Still("the end page", Loops - Look + 6, Away(third)),
        ];
        return new ClipPlan("tour", Camera, markers, segments, FramesPerSecond: 15);
    }

    /// <summary>The same walk through the hall (near and far, head-on and oblique, smeared, dim, on each floor), with nothing printed on the steles and lecterns.</summary>
    public static ClipPlan NoMarker(string? markerFolder = null) =>
        new("no-marker", Camera, [], ShortWalk(Markers(markerFolder)));

    /// <summary>The same walk, with a printed picture of the markers' style but none of them in each marker's place.</summary>
    public static ClipPlan Stranger(string folder, string? markerFolder = null)
    {
        var picture = Path.Combine(folder, "stranger.png");
        DrawStranger(picture);
        var markers = Markers(markerFolder);
        return new ClipPlan("stranger", Camera, [.. markers.Select(m => m with { Name = "Stranger at " + m.Name, PicturePath = picture })], ShortWalk(markers));
    }

    /// <summary>
    /// A fourth picture in the markers' style (the thick black frame, a band of colour, a notched
    /// corner, a large figure — a 4 — and a scatter of squares of its own), the hardest kind of
    /// stranger for the tracker: much of it looks like any of the three.
    /// </summary>
    public static void DrawStranger(string path)
    {
        const int Size = 512;
        using var m = new Mat(Size, Size, MatType.CV_8UC3, new Scalar(18, 16, 16));
        var paper = new Scalar(240, 248, 250);
        var colour = new Scalar(170, 60, 150);
        m.Rectangle(new Rect(40, 40, Size - 80, Size - 80), paper, -1);
        var rng = new Random(51);
        for (var i = 0; i < 60; i++)
        {
            var s = new[] { 16, 24, 32 }[rng.Next(3)];
            var x = rng.Next(56, Size - 56 - s);
            var y = rng.Next(56, Size - 56 - s);
            m.Rectangle(new Rect(x, y, s, s), rng.NextDouble() < 0.7 ? new Scalar(18, 16, 16) : colour, -1);
        }

        m.Rectangle(new Rect(56, 56, Size - 112, 48), colour, -1);
        m.Rectangle(new Rect(56, Size - 120, 64, 64), new Scalar(18, 16, 16), -1);
        string[] four = ["00010", "00110", "01010", "10010", "11111", "00010", "00010"];
        const int Cell = 30;
        var ox = (Size - (5 * Cell)) / 2;
        const int Oy = 140;
        m.Rectangle(new Rect(ox - 18, Oy - 18, (5 * Cell) + 36, (7 * Cell) + 36), paper, -1);
        for (var r = 0; r < 7; r++)
        {
            for (var c = 0; c < 5; c++)
            {
                if (four[r][c] == '1')
                {
                    m.Rectangle(new Rect(ox + (c * Cell), Oy + (r * Cell), Cell, Cell), new Scalar(18, 16, 16), -1);
                }
            }
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Cv2.ImWrite(path, m);
    }
}
