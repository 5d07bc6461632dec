using System.Numerics;
using OpenCvSharp;
using OpenCvSharp.Features2D;
using Quorvane.Phone.Ar;

namespace Quorvane.Phone.Simulation.Ar.Vision;

/// <summary>
/// Finds the pictures of a marker library in camera frames and follows them from frame to frame.
///
/// A picture not yet followed is searched for by its features: ORB features of the frame, matched
/// against every reference's (the nearest and second-nearest, the nearest kept only when clearly
/// nearer), a homography through the matches that agree (RANSAC), a shape that can be a printed
/// picture, and a look at the candidate's inside against the reference's, which a picture of the
/// same style but another content fails. A search is split over two frames so that no frame pays
/// for both halves: one frame's features are taken, and in the next they are matched and what was
/// found is carried into that frame. A followed picture's points are carried from frame to frame by
/// optical flow (pyramidal Lucas–Kanade), and each frame a homography through those that agree
/// gives its outline and the camera model its pose (perspective-n-point over all of its points).
/// While every picture is followed a search still runs now and then, which refreshes their points.
///
/// Frames are plain 8-bit grey pictures (the Y plane of a camera's I420 frame serves as it is).
/// One thread at a time; dispose it when done.
/// </summary>
public sealed class PictureTracker : IDisposable
{
    private const int MaxPointsPerPicture = 160;
    private const double FlowTolerance = 3.0;
    private const float EdgeMargin = 4f;
    private const int PosePoints = 60;

    private readonly ReferencePicture[] _references;
    private readonly MarkerSighting[] _sightings;
    private readonly Followed?[] _followed;
    private readonly PictureTrackerOptions _options;
    private readonly ORB _orb;
    private readonly BFMatcher _matcher = new(NormTypes.Hamming);
    private readonly Dictionary<int, Candidates> _candidates = [];
    private readonly float[] _patch = new float[ReferencePicture.InsideLength];
    private readonly Mat _previous = new();
    private CameraModel _camera;
    private Mat _cameraMatrix;
    private Mat _distortion;
    private KeyPoint[]? _searchKeys;
    private readonly Mat _searchDescriptors = new();
    private bool _searchPending;
    private bool _refreshing;
    private long _frame;
    private long _lastSearch = long.MinValue / 2;
    private bool _disposed;

    /// <param name="library">The pictures to look for; each needs a picture file and a printed width.</param>
    /// <param name="camera">The camera's model; frames of another size of the same shape use it scaled.</param>
    /// <param name="options">How hard to look; null for the defaults.</param>
    public PictureTracker(MarkerLibrary library, CameraModel camera, PictureTrackerOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(library);
        ArgumentNullException.ThrowIfNull(camera);
        _options = options ?? new PictureTrackerOptions();
        _options.Validate();
        if (library.Count == 0)
        {
            throw new ArgumentException("the marker library is empty: there is nothing to look for", nameof(library));
        }

        _references = new ReferencePicture[library.Count];
        try
        {
            for (var i = 0; i < library.Count; i++)
            {
                _references[i] = ReferencePicture.Load(library[i]);
            }
        }
        catch
        {
            foreach (var r in _references)
            {
                r?.Dispose();
            }

            throw;
        }

        _sightings = [.. _references.Select(r => new MarkerSighting(r.Name, r.Width, r.Height))];
        _followed = new Followed?[_references.Length];
        _orb = ORB.Create(_options.FeaturesPerFrame, 1.2f, 6, 15, 0, 2, ORBScoreType.Fast, 31, 12);
        _camera = camera;
        _cameraMatrix = camera.Matrix();
        _distortion = camera.DistortionMat();
    }

    /// <summary>One sighting per reference picture, in the library's order, as of the latest frame.</summary>
    public IReadOnlyList<MarkerSighting> Sightings => _sightings;

    /// <summary>The camera model in use (scaled to the latest frame's size).</summary>
    public CameraModel Camera => _camera;

    /// <summary>Frames given to <see cref="Track"/> since the tracker was made.</summary>
    public long FramesTracked => _frame;

    /// <summary>Looks at one frame: 8-bit grey, <paramref name="width"/> × <paramref name="height"/>, rows <paramref name="stride"/> bytes apart.</summary>
    public unsafe void Track(ReadOnlySpan<byte> gray, int width, int height, int stride)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (width <= 0 || height <= 0 || stride < width || gray.Length < ((long)stride * (height - 1)) + width)
        {
            throw new ArgumentException($"a {width} x {height} frame with rows {stride} bytes apart needs more than the {gray.Length} bytes given", nameof(gray));
        }

        if (width != _camera.Width || height != _camera.Height)
        {
            UseCamera(_camera.ScaledTo(width, height));
        }

        fixed (byte* p = gray)
        {
            using var frame = Mat.FromPixelData(height, width, MatType.CV_8UC1, (IntPtr)p, stride);
            Step(frame);
            frame.CopyTo(_previous);
        }

        _frame++;
    }

    /// <summary>Forgets every picture followed and any search under way (a tracking reset): each must be found afresh.</summary>
    public void Forget()
    {
        for (var i = 0; i < _followed.Length; i++)
        {
            _followed[i] = null;
            _sightings[i].Lose();
        }

        _searchPending = false;
        _lastSearch = long.MinValue / 2;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var r in _references)
        {
            r.Dispose();
        }

        _orb.Dispose();
        _matcher.Dispose();
        foreach (var c in _candidates.Values)
        {
            c.Descriptors.Dispose();
        }
        _searchDescriptors.Dispose();
        _previous.Dispose();
        _cameraMatrix.Dispose();
        _distortion.Dispose();
    }

    private void UseCamera(CameraModel camera)
    {
        _camera = camera;
        _cameraMatrix.Dispose();
        _distortion.Dispose();
        _cameraMatrix = camera.Matrix();
        _distortion = camera.DistortionMat();
    }

    private void Step(Mat frame)
    {
        var samePicture = !_previous.Empty() && _previous.Size() == frame.Size();
        if (!samePicture)
        {
            Forget();
        }

        // What a search started in the previous frame found, as points in that frame.
        Followed?[] found = new Followed?[_references.Length];
        var matchedNow = _searchPending;
        if (_searchPending && samePicture)
        {
            MatchSearch(found);
        }

        _searchPending = false;

        // Carry every followed picture's points, and the newly found ones', into this frame.
        Carry(frame, found, samePicture);

        // Start a search in this frame (matched in the next) while a picture is missing, or now and
        // then to refresh the followed ones.
        var missing = Array.Exists(_followed, f => f is null);
        if (!matchedNow && (missing || _frame - _lastSearch >= _options.RefreshFrames))
        {
            _orb.DetectAndCompute(frame, null, out var keys, _searchDescriptors);
            _searchKeys = keys;
            _searchPending = keys.Length >= _options.MinimumSupport;
            // A search while every picture is followed is a refresh: its finds replace their points.
            _refreshing = !missing;
            _lastSearch = _frame;
        }
    }

    private void MatchSearch(Followed?[] found)
    {
        var keys = _searchKeys!;
        // Matched against the pictures the search is for: the missing ones, or all of them in a refresh.
        var wanted = 0;
        for (var r = 0; r < _references.Length; r++)
        {
            if (_refreshing || _followed[r] is null)
            {
                wanted |= 1 << r;
            }
        }

        if (wanted == 0)
        {
            return;
        }

        var candidates = CandidatesFor(wanted);
        var matches = _matcher.KnnMatch(_searchDescriptors, candidates.Descriptors, 2);
        var perReference = new List<(Point2f Picture, Point2f Frame)>[_references.Length];
        foreach (var m in matches)
        {
            if (m.Length < 2 || m[0].Distance > 64 || m[0].Distance >= 0.8f * m[1].Distance)
            {
                continue;
            }

            var r = candidates.ReferenceOf[m[0].TrainIdx];
            (perReference[r] ??= []).Add((_references[r].Points[candidates.PointOf[m[0].TrainIdx]], keys[m[0].QueryIdx].Pt));
        }

        for (var r = 0; r < _references.Length; r++)
        {
            var pairs = perReference[r];
            if (pairs is null || pairs.Count < _options.MinimumSupport || (_followed[r] is not null && !_refreshing))
            {
                continue;
            }

            var picture = pairs.Select(p => p.Picture).ToArray();
            var inFrame = pairs.Select(p => p.Frame).ToArray();
            using var inliers = new Mat();
            using var h = Cv2.FindHomography(InputArray.Create(picture), InputArray.Create(inFrame), HomographyMethods.Rho, 4, inliers, 250, 0.995);
            if (h.Empty())
            {
                continue;
            }

            var keep = new List<int>();
            for (var i = 0; i < pairs.Count; i++)
            {
                if (inliers.At<byte>(i) != 0)
                {
                    keep.Add(i);
                }
            }

            if (keep.Count < _options.MinimumSupport || !Plausible(_references[r], h) || !LooksLike(_references[r], _previous, h))
            {
                continue;
            }

            // A refresh of a followed picture takes the search's points, which sit exactly on the
            // reference; its flow points drift a little each time they are renewed.
            found[r] = new Followed([.. keep.Select(i => picture[i])], [.. keep.Select(i => inFrame[i])]);
        }
    }

    private void Carry(Mat frame, Followed?[] found, bool samePicture)
    {
        // One flow computation for every point: the pyramids are built once.
        var sources = new List<(int Reference, Followed Points)>();
        for (var r = 0; r < _references.Length; r++)
        {
            var next = found[r] ?? _followed[r];
            if (next is not null)
            {
                sources.Add((r, next));
            }
        }

        if (sources.Count == 0 || !samePicture)
        {
            for (var r = 0; r < _references.Length; r++)
            {
                _followed[r] = null;
                _sightings[r].Lose();
            }

            return;
        }

        var before = sources.SelectMany(s => s.Points.InFrame).ToArray();
        var after = new Point2f[before.Length];
        Array.Copy(before, after, before.Length);
        Cv2.CalcOpticalFlowPyrLK(_previous, frame, before, ref after, out var status, out _, new Size(15, 15), 3,
            new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03), OpticalFlowFlags.UseInitialFlow);

        var offset = 0;
        var followedNow = new bool[_references.Length];
        foreach (var (r, points) in sources)
        {
            var picture = new List<Point2f>(points.Picture.Length);
            var moved = new List<Point2f>(points.Picture.Length);
            for (var i = 0; i < points.Picture.Length; i++)
            {
                var a = after[offset + i];
                if (status[offset + i] != 0 && a.X >= 0 && a.Y >= 0 && a.X < frame.Width && a.Y < frame.Height)
                {
                    picture.Add(points.Picture[i]);
                    moved.Add(a);
                }
            }

            offset += points.Picture.Length;
            followedNow[r] = Follow(r, frame, picture, moved, fresh: found[r] is not null);
        }

        for (var r = 0; r < _references.Length; r++)
        {
            if (!followedNow[r])
            {
                _followed[r] = null;
                _sightings[r].Lose();
            }
        }
    }

    private bool Follow(int r, Mat frame, List<Point2f> picture, List<Point2f> inFrame, bool fresh)
    {
        var reference = _references[r];
        if (picture.Count < Math.Min(_options.MinimumSupport, 10))
        {
            return false;
        }

        using var inliers = new Mat();
        using var h = Cv2.FindHomography(InputArray.Create(picture), InputArray.Create(inFrame), HomographyMethods.Rho, FlowTolerance, inliers, 200, 0.995);
        if (h.Empty() || !Plausible(reference, h))
        {
            return false;
        }

        var keptPicture = new List<Point2f>(picture.Count);
        var keptFrame = new List<Point2f>(picture.Count);
        for (var i = 0; i < picture.Count; i++)
        {
            if (inliers.At<byte>(i) != 0)
            {
                keptPicture.Add(picture[i]);
                keptFrame.Add(inFrame[i]);
            }
        }

        if (keptPicture.Count < Math.Min(_options.MinimumSupport, 10))
        {
            return false;
        }

        var sighting = _sightings[r];
        if (!Pose(reference, sighting, keptPicture, keptFrame))
        {
            return false;
        }

        // Outline from the homography: where the picture's corners fall in this frame.
        var corners = Cv2.PerspectiveTransform(
            [new Point2f(0, 0), new Point2f(reference.PixelsWide, 0), new Point2f(reference.PixelsWide, reference.PixelsHigh), new Point2f(0, reference.PixelsHigh)], h);
        var whole = true;
        for (var i = 0; i < 4; i++)
        {
            sighting.CornerBuffer[i] = new Vector2(corners[i].X, corners[i].Y);
            // A corner counts as in the picture only clear of its edge by more than the estimate can be off.
            whole &= corners[i].X >= EdgeMargin && corners[i].Y >= EdgeMargin && corners[i].X <= frame.Width - 1 - EdgeMargin && corners[i].Y <= frame.Height - 1 - EdgeMargin;
        }

        var centre = Cv2.PerspectiveTransform([new Point2f(reference.PixelsWide / 2f, reference.PixelsHigh / 2f)], h)[0];
        sighting.WhollyInView = whole;
        sighting.CentreInView = centre.X >= 0 && centre.Y >= 0 && centre.X <= frame.Width - 1 && centre.Y <= frame.Height - 1;
        sighting.Support = keptPicture.Count;
        sighting.FramesFollowed = sighting.Found ? sighting.FramesFollowed + 1 : 1;
        sighting.Found = true;

        var followed = new Followed([.. keptPicture], [.. keptFrame]);
        if (followed.Picture.Length < MaxPointsPerPicture / 2)
        {
            followed = Renew(reference, frame, h, followed);
        }

        _followed[r] = followed;
        return true;
    }

    /// <summary>Adds corners found inside the picture's outline, placed on the reference through the homography.</summary>
    private static Followed Renew(ReferencePicture reference, Mat frame, Mat h, Followed followed)
    {
        var outline = Cv2.PerspectiveTransform(
            [new Point2f(8, 8), new Point2f(reference.PixelsWide - 8, 8), new Point2f(reference.PixelsWide - 8, reference.PixelsHigh - 8), new Point2f(8, reference.PixelsHigh - 8)], h);
        // Only the picture's part of the frame is searched for corners.
        var bounds = Cv2.BoundingRect(outline) & new Rect(0, 0, frame.Width, frame.Height);
        if (bounds.Width < 16 || bounds.Height < 16)
        {
            return followed;
        }

        using var part = new Mat(frame, bounds);
        using var mask = new Mat(bounds.Size, MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(mask, outline.Select(p => new Point((int)Math.Round(p.X) - bounds.X, (int)Math.Round(p.Y) - bounds.Y)).ToArray(), Scalar.All(255));
        var corners = Cv2.GoodFeaturesToTrack(part, MaxPointsPerPicture - followed.Picture.Length, 0.02, 6, mask, 5, false, 0.04);
        if (corners.Length == 0)
        {
            return followed;
        }

        for (var i = 0; i < corners.Length; i++)
        {
            corners[i] = new Point2f(corners[i].X + bounds.X, corners[i].Y + bounds.Y);
        }

        using var inverse = h.Inv();
        var onPicture = Cv2.PerspectiveTransform(corners, inverse);
        return new Followed([.. followed.Picture, .. onPicture], [.. followed.InFrame, .. corners]);
    }

    private bool Pose(ReferencePicture reference, MarkerSighting sighting, List<Point2f> picture, List<Point2f> inFrame)
    {
        // Sixty points spread over the picture pin its pose as well as all of them, for less work.
        if (picture.Count > PosePoints)
        {
            var step = (double)picture.Count / PosePoints;
            var p2 = new List<Point2f>(PosePoints);
            var f2 = new List<Point2f>(PosePoints);
            for (var i = 0; i < PosePoints; i++)
            {
                var k = (int)(i * step);
                p2.Add(picture[k]);
                f2.Add(inFrame[k]);
            }

            picture = p2;
            inFrame = f2;
        }

        var world = picture.Select(reference.ToMetres).ToArray();
        using var rvec = new Mat();
        using var tvec = new Mat();
        using var worldPoints = InputArray.Create(world);
        using var framePoints = InputArray.Create(inFrame.ToArray());
        try
        {
            // The pose that best fits the points (SQPnP: globally optimal, no start needed).
            Cv2.SolvePnP(worldPoints, framePoints, _cameraMatrix, _distortion, rvec, tvec, false, SolvePnPMethod.SQPNP);
        }
        catch (OpenCVException)
        {
            return false;
        }

        if (rvec.Empty() || tvec.Empty())
        {
            return false;
        }

        var t = new Vector3((float)tvec.At<double>(0), (float)tvec.At<double>(1), (float)tvec.At<double>(2));
        if (!(t.Z > 0.01f) || !float.IsFinite(t.X + t.Y + t.Z))
        {
            return false;
        }

        using var rotation = new Mat();
        Cv2.Rodrigues(rvec, rotation);
        // System.Numerics multiplies row vectors: the transposed matrix turns picture axes into camera axes.
        var m = new Matrix4x4(
            (float)rotation.At<double>(0, 0), (float)rotation.At<double>(1, 0), (float)rotation.At<double>(2, 0), 0,
            (float)rotation.At<double>(0, 1), (float)rotation.At<double>(1, 1), (float)rotation.At<double>(2, 1), 0,
            (float)rotation.At<double>(0, 2), (float)rotation.At<double>(1, 2), (float)rotation.At<double>(2, 2), 0,
            0, 0, 0, 1);
        var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        var facing = Vector3.Transform(-Vector3.UnitZ, q);
        var toCamera = -Vector3.Normalize(t);
        sighting.Position = t;
        sighting.Rotation = q;
        sighting.Distance = t.Length();
        sighting.ViewAngle = MathF.Acos(Math.Clamp(Vector3.Dot(facing, toCamera), -1f, 1f)) * 180f / MathF.PI;
        return true;
    }

    /// <summary>The outline a homography gives is a convex, not too thin four-sided shape of a sensible size.</summary>
    private static bool Plausible(ReferencePicture reference, Mat h)
    {
        var c = Cv2.PerspectiveTransform(
            [new Point2f(0, 0), new Point2f(reference.PixelsWide, 0), new Point2f(reference.PixelsWide, reference.PixelsHigh), new Point2f(0, reference.PixelsHigh)], h);
        double sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = c[i];
            var b = c[(i + 1) % 4];
            var d = c[(i + 2) % 4];
            var cross = ((b.X - a.X) * (d.Y - b.Y)) - ((b.Y - a.Y) * (d.X - b.X));
            if (Math.Abs(cross) < 1e-3 || (sign != 0 && Math.Sign(cross) != Math.Sign(sign)))
            {
                return false;
            }

            sign = cross;
        }

        // A picture seen from its back would be mirrored: the corners would turn the other way.
        if (sign < 0)
        {
            return false;
        }

        var area = Math.Abs(Cv2.ContourArea(c));
        if (area < 250 || area > 4e7)
        {
            return false;
        }

        // No side shorter than a tenth of the longest: more oblique than that cannot be followed.
        var sides = Enumerable.Range(0, 4).Select(i => c[i].DistanceTo(c[(i + 1) % 4])).ToArray();
        return sides.Min() > sides.Max() / 10;
    }

    /// <summary>The candidate's inside, brought back to the reference's shape, correlates with the reference's.</summary>
    private bool LooksLike(ReferencePicture reference, Mat frame, Mat h)
    {
        const int Fine = ReferencePicture.PatchSize * 2;
        using var toPatch = new Mat(3, 3, MatType.CV_64FC1, Scalar.All(0));
        toPatch.Set(0, 0, (double)reference.PixelsWide / Fine);
        toPatch.Set(1, 1, (double)reference.PixelsHigh / Fine);
        toPatch.Set(2, 2, 1.0);
        using var m = h * toPatch;
        using var fine = new Mat();
        Cv2.WarpPerspective(frame, fine, m, new Size(Fine, Fine), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
        using var patch = new Mat();
        Cv2.Resize(fine, patch, new Size(ReferencePicture.PatchSize, ReferencePicture.PatchSize), 0, 0, InterpolationFlags.Area);
        ReferencePicture.Inside(patch, _patch);
        if (!ReferencePicture.Standardise(_patch))
        {
            return false;
        }

        double sum = 0;
        var reference2 = reference.Patch;
        for (var i = 0; i < _patch.Length; i++)
        {
            sum += _patch[i] * reference2[i];
        }

        return sum / _patch.Length >= _options.MinimumLikeness;
    }

    /// <summary>The descriptors of the pictures in <paramref name="mask"/> (bit r for reference r), made once for each set.</summary>
    private Candidates CandidatesFor(int mask)
    {
        if (_candidates.TryGetValue(mask, out var known))
        {
            return known;
        }

        var chosen = Enumerable.Range(0, _references.Length).Where(r => (mask & (1 << r)) != 0).ToArray();
        var referenceOf = new List<int>();
        var pointOf = new List<int>();
        foreach (var r in chosen)
        {
            for (var p = 0; p < _references[r].Points.Length; p++)
            {
                referenceOf.Add(r);
                pointOf.Add(p);
            }
        }

        var descriptors = new Mat();
        Cv2.VConcat([.. chosen.Select(r => _references[r].Descriptors)], descriptors);
        var made = new Candidates(descriptors, [.. referenceOf], [.. pointOf]);
        _candidates[mask] = made;
        return made;
    }

    /// <summary>Reference descriptors to match against, and for each row its picture and point.</summary>
    private sealed record Candidates(Mat Descriptors, int[] ReferenceOf, int[] PointOf);

    /// <summary>A followed picture's points: where each lies on the reference, and where it was in the last frame.</summary>
    private sealed class Followed(Point2f[] picture, Point2f[] inFrame)
    {
        public Point2f[] Picture { get; } = picture;

        public Point2f[] InFrame { get; } = inFrame;
    }
}
