/*
 * Paints each frame back to front with no depth buffer, so the order of drawing alone decides what
 * covers what. The constructor loads the pictures and scales them down once; Render then draws the
 * hall, the pictures over it and the look over everything, and appends the truth. Each surface
 * goes through DrawPlane, which cuts it at the lens and warps its texture into place, while Truth
 * uses the same View, so pixels and figures agree. Render writes to nothing but its new frame and
 * the list it is given, which lets ClipWriter call it from several threads. The caller owns the
 * frame; Dispose must wait until rendering is over.
 */
using System.Numerics;
using OpenCvSharp;
using Quorvane.Phone.Simulation.Ar.Vision;

namespace Quorvane.CameraClips;

/// <summary>
/// Draws the clip's frames: the hall (its floor, fronts, end walls, roof and galleries, each a
/// textured plane cut at the lens), then each printed picture on its mount and its paper, farthest
/// first, every plane through the homography the camera model gives it; then the look (light,
/// blur, noise). It also works out what each picture truly is in the frame.
/// </summary>
public sealed class ClipRenderer : IDisposable
{
    /// <summary>
    /// The least depth, in metres, at which a point is projected. Project divides by depth, so a
    /// point at or behind the lens would give an infinite or mirrored position.
    /// </summary>
    private const float Near = 0.05f;
    /// <summary>
    /// Metres of paper showing on each side of the picture: a picture 0.50 wide lies on paper 0.55
    /// wide.
    /// </summary>
    private const float PaperMargin = 0.025f;

    private readonly CameraModel _camera;
    private readonly IReadOnlyList<ClipPicture> _pictures;
    private readonly bool _hall;
    private readonly HallTextures _textures = new();
    /// <summary>
    /// Each picture file's copies, full size first, each about half the one before. They are keyed
    /// by path, so pictures printed from one file share one set.
    /// </summary>
    private readonly Dictionary<string, Mat[]> _pyramids = [];

    public ClipRenderer(CameraModel camera, IReadOnlyList<ClipPicture> pictures, bool hall = true)
    {
        _camera = camera;
        _pictures = pictures;
        _hall = hall;
        foreach (var p in pictures)
        {
            if (_pyramids.ContainsKey(p.PicturePath))
            {
                continue;
            }

            var full = Cv2.ImRead(p.PicturePath, ImreadModes.Color);
            if (full.Empty())
            {
                throw new FileNotFoundException($"clip picture '{p.PicturePath}' could not be read", p.PicturePath);
            }

            var levels = new List<Mat> { full };
            var size = full.Size();
            // Halves until a copy is 48 pixels wide or less: 800 gives 400, 200, 100, 50 and 25.
            // Area averaging keeps fine detail from turning into shimmer when the picture is seen
            // small.
            while (size.Width > 48)
            {
                size = new Size(size.Width / 2, size.Height / 2);
                var next = new Mat();
                Cv2.Resize(levels[^1], next, size, 0, 0, InterpolationFlags.Area);
                levels.Add(next);
            }

            _pyramids[p.PicturePath] = [.. levels];
        }
    }

    public CameraModel Camera => _camera;

    public IReadOnlyList<ClipPicture> Pictures => _pictures;

    /// <summary>Draws one frame (BGR, the camera's size) and fills <paramref name="truth"/> with each picture's true pose.</summary>
    public Mat Render(ClipPose pose, ClipLook look, int seed, List<TruthPicture> truth)
    {
        var view = new View(pose, _camera);
        var frame = new Mat(_camera.Height, _camera.Width, MatType.CV_8UC3, new Scalar(200, 200, 200));
        if (_hall)
        {
            DrawHall(frame, view);
        }

        // Farthest centre first, so a nearer picture paints over one behind it. All of them come
        // after the hall, so the galleries do not cover a picture.
        foreach (var p in _pictures.OrderByDescending(p => Vector3.Distance(p.Centre, pose.Position)))
        {
            var ex = Vector3.Transform(Vector3.UnitX, p.Rotation);
            var ey = Vector3.Transform(Vector3.UnitY, p.Rotation);
            var ez = Vector3.Transform(Vector3.UnitZ, p.Rotation);
            // Only its front is drawn: from behind, a mount hides the picture.
            if (Vector3.Dot(pose.Position - p.Centre, -ez) <= 0)
            {
                continue;
            }

            // ez points into the picture, so the mount lies 2 mm and the paper 1 mm behind it.
            // Mount, paper and picture must be drawn in this order, since each covers the middle
            // of the last.
            var mountCentre = p.Centre + (ex * p.MountOffset.X) + (ey * p.MountOffset.Y) + (ez * 0.002f);
            DrawRectangle(frame, view, _textures.Mount, mountCentre, ex, ey, p.MountSize.X, p.MountSize.Y);
            DrawRectangle(frame, view, _textures.Paper, p.Centre + (ez * 0.001f), ex, ey, p.Width + (2 * PaperMargin), p.Height + (2 * PaperMargin));
            var levels = _pyramids[p.PicturePath];
            var across = ProjectedWidth(view, p.Centre, ex * p.Width);
            // Takes the smallest copy still at least 1.5 times as wide as the picture appears. At
            // 120 pixels across, the next copy must have 180 or more, so from 800, 400, 200, 100
            // the 200 one is used. If even the first halving is too small, the full size stays.
            var level = 0;
            var widths = levels.Select(l => l.Width).ToArray();
            while (level + 1 < levels.Length && widths[level + 1] >= across * 1.5)
            {
                level++;
            }

            DrawRectangle(frame, view, levels[level], p.Centre, ex, ey, p.Width, p.Height);
        }

        // Truth is given for every picture, also those skipped above as seen from behind, and in
        // the order of the list rather than of drawing. The list is added to, not cleared.
        foreach (var p in _pictures)
        {
            truth.Add(Truth(view, p));
        }

        ApplyLook(frame, look, seed);
        return frame;
    }

    public void Dispose()
    {
        _textures.Dispose();
        foreach (var levels in _pyramids.Values)
        {
            foreach (var m in levels)
            {
                m.Dispose();
            }
        }
    }

    private void DrawHall(Mat frame, View view)
    {
        // The hall is a box seen from inside: its faces never hide one another.
        DrawPlane(frame, view, _textures.Floor, new Vector3(-12, 0, 9), new Vector3(24, 0, 0), new Vector3(0, 0, -18));
        DrawPlane(frame, view, _textures.Roof, new Vector3(-12, 15, -9), new Vector3(24, 0, 0), new Vector3(0, 0, 18));
        DrawPlane(frame, view, _textures.NorthFront, new Vector3(-12, 15, 9), new Vector3(24, 0, 0), new Vector3(0, -15, 0));
        DrawPlane(frame, view, _textures.SouthFront, new Vector3(12, 15, -9), new Vector3(-24, 0, 0), new Vector3(0, -15, 0));
        DrawPlane(frame, view, _textures.WestWall, new Vector3(-12, 15, -9), new Vector3(0, 0, 18), new Vector3(0, -15, 0));
        DrawPlane(frame, view, _textures.EastWall, new Vector3(12, 15, 9), new Vector3(0, 0, -18), new Vector3(0, -15, 0));

        // The galleries (north and south, at 5 and 10 m): farther slabs first.
        var slabs = new List<(Vector3 Origin, Vector3 U, Vector3 V, Mat Texture)>();
        // Each gallery is 3 m deep and 0.3 m thick, and is drawn as three planes: its top, its
        // underside and the edge towards the hall. At 5 m the underside lies at 4.7 m.
        foreach (var y in new[] { 5f, 10f })
        {
            slabs.Add((new Vector3(-12, y, 9), new Vector3(24, 0, 0), new Vector3(0, 0, -3), _textures.Slab));
            slabs.Add((new Vector3(-12, y - 0.3f, 6), new Vector3(24, 0, 0), new Vector3(0, 0, 3), _textures.Slab));
            slabs.Add((new Vector3(-12, y, 6), new Vector3(24, 0, 0), new Vector3(0, -0.3f, 0), _textures.SlabEdge));
            slabs.Add((new Vector3(12, y, -9), new Vector3(-24, 0, 0), new Vector3(0, 0, 3), _textures.Slab));
            slabs.Add((new Vector3(12, y - 0.3f, -6), new Vector3(-24, 0, 0), new Vector3(0, 0, -3), _textures.Slab));
            slabs.Add((new Vector3(12, y, -6), new Vector3(-24, 0, 0), new Vector3(0, -0.3f, 0), _textures.SlabEdge));
        }

        foreach (var s in slabs.OrderByDescending(s => Vector3.Distance(Nearest(s.Origin, s.U, s.V, view.Eye), view.Eye)))
        {
            DrawPlane(frame, view, s.Texture, s.Origin, s.U, s.V);
        }
    }

    /// <summary>
    /// The point of a rectangle closest to the eye: the eye's offset is projected on each side and
    /// held within it. This relies on u and v being perpendicular, as the slabs' sides are. For an
    /// eye at (0, 1.6, 0) and the north underside at 4.7 m, a is 0.5 and b is -2, held to 0, giving
    /// (0, 4.7, 6).
    /// </summary>
    private static Vector3 Nearest(Vector3 origin, Vector3 u, Vector3 v, Vector3 eye)
    {
        var d = eye - origin;
        var a = Math.Clamp(Vector3.Dot(d, u) / u.LengthSquared(), 0, 1);
        var b = Math.Clamp(Vector3.Dot(d, v) / v.LengthSquared(), 0, 1);
        return origin + (u * a) + (v * b);
    }

    private static float ProjectedWidth(View view, Vector3 centre, Vector3 across)
    {
        var a = view.ToCamera(centre - (across / 2));
        var b = view.ToCamera(centre + (across / 2));
        // With an end too near or behind the lens no width can be measured; a large one is
        // returned so that Render picks a detailed copy.
        if (a.Z < Near || b.Z < Near)
        {
            return 4096;
        }

        return Vector2.Distance(view.Project(a), view.Project(b));
    }

    private static void DrawRectangle(Mat frame, View view, Mat texture, Vector3 centre, Vector3 ex, Vector3 ey, float width, float height)
    {
        // Turns centre and size into the top left corner and two sides. The second side runs along
        // -ey because texture rows go downwards.
        var origin = centre - (ex * (width / 2)) + (ey * (height / 2));
        DrawPlane(frame, view, texture, origin, ex * width, -ey * height);
    }

    /// <summary>Draws a texture on the parallelogram origin, origin + u, origin + u + v, origin + v (the texture's top left, top right, bottom right, bottom left).</summary>
    private static void DrawPlane(Mat frame, View view, Mat texture, Vector3 origin, Vector3 u, Vector3 v)
    {
        Span<Vector3> corners = [view.ToCamera(origin), view.ToCamera(origin + u), view.ToCamera(origin + u + v), view.ToCamera(origin + v)];
        var polygon = ClipAtLens(corners);
        if (polygon.Count < 3)
        {
            return;
        }

        var projected = polygon.Select(view.Project).ToArray();
        // The box around the visible part, cut to the frame, so the warp works on those pixels
        // alone. The upper bounds are exclusive, hence the + 1; a plane wholly outside the frame
        // leaves an empty box.
        var minX = Math.Max(0, (int)Math.Floor(projected.Min(p => p.X)));
        var minY = Math.Max(0, (int)Math.Floor(projected.Min(p => p.Y)));
        var maxX = Math.Min(frame.Width, (int)Math.Ceiling(projected.Max(p => p.X)) + 1);
        var maxY = Math.Min(frame.Height, (int)Math.Ceiling(projected.Max(p => p.Y)) + 1);
        if (maxX <= minX || maxY <= minY)
        {
            return;
        }

        var roi = new Rect(minX, minY, maxX - minX, maxY - minY);
        // One texture pixel's step along each side, in camera coordinates. Texture point (i, j)
        // then lies at co + i * cu + j * cv, so these three vectors are the columns of the
        // homography once the camera model is applied.
        var cu = view.Direction(u / texture.Width);
        var cv = view.Direction(v / texture.Height);
        var co = view.ToCamera(origin);
        var k = view.Camera;
        using var h = new Mat(3, 3, MatType.CV_64FC1);
        // Applies the focal lengths and centre to one column. Taking the box's corner off the
        // centre makes the result relative to the box instead of the frame.
        void Column(int c, Vector3 x)
        {
            h.Set(0, c, (k.FocalX * x.X) + ((k.CentreX - roi.X) * x.Z));
            h.Set(1, c, (k.FocalY * x.Y) + ((k.CentreY - roi.Y) * x.Z));
            h.Set(2, c, (double)x.Z);
        }

        Column(0, cu);
        Column(1, cv);
        Column(2, co);
        using var warped = new Mat();
        // The homography comes from the uncut plane, so the texture does not shift when the lens
        // cuts the polygon. Replicating the border keeps black from bleeding into the edges.
        Cv2.WarpPerspective(texture, warped, h, roi.Size, InterpolationFlags.Linear, BorderTypes.Replicate);
        using var mask = new Mat(roi.Size, MatType.CV_8UC1, Scalar.All(0));
        // The mask limits the copy to the visible polygon. Its points are in sixteenths of a
        // pixel, matching the shift of 4: 10.25 becomes 164. Whole pixels would make edges jump
        // from frame to frame.
        Cv2.FillPoly(mask, [projected.Select(p => new Point((int)Math.Round((p.X - roi.X) * 16), (int)Math.Round((p.Y - roi.Y) * 16))).ToArray()], Scalar.All(255), LineTypes.Link8, 4);
        // A window on the frame's own pixels, not a copy. The warped image has the same size and
        // type, so CopyTo writes straight into the frame.
        using var target = new Mat(frame, roi);
        warped.CopyTo(target, mask);
    }

    /// <summary>The part of a polygon (in camera coordinates) in front of the lens.</summary>
    private static List<Vector3> ClipAtLens(ReadOnlySpan<Vector3> polygon)
    {
        // Walks the edges in order, keeping points at Near or beyond and adding one where an edge
        // crosses it. A rectangle may come back with five corners, or with none when it is wholly
        // behind.
        var result = new List<Vector3>(8);
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            var aIn = a.Z >= Near;
            var bIn = b.Z >= Near;
            if (aIn)
            {
                result.Add(a);
            }

            if (aIn != bIn)
            {
                // The ends lie on different sides of Near, so their depths differ and the division
                // is sound. From depth 1.05 to -0.95, t is 0.5.
                var t = (Near - a.Z) / (b.Z - a.Z);
                result.Add(Vector3.Lerp(a, b, t));
            }
        }

        return result;
    }

    private TruthPicture Truth(View view, ClipPicture p)
    {
        var ex = Vector3.Transform(Vector3.UnitX, p.Rotation);
        var ey = Vector3.Transform(Vector3.UnitY, p.Rotation);
        var ez = Vector3.Transform(Vector3.UnitZ, p.Rotation);
        var centre = view.ToCamera(p.Centre);
        // The picture's own frame: x right, y down, z into it.
        var x = view.Direction(ex);
        var y = view.Direction(-ey);
        var z = view.Direction(ez);
        // System.Numerics multiplies row vectors, so the picture's axes go in as rows for the
        // quaternion to turn its frame into the camera's. A picture seen upright and square on
        // gives the identity.
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        var toCamera = view.Eye - p.Centre;
        var distance = toCamera.Length();
        // Degrees between the picture's front and the line to the camera: 0 is straight on, 90
        // edge on, more is from behind. The clamp stops a rounding error such as 1.0000001 from
        // making Acos return NaN.
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(-ez, toCamera / distance), -1f, 1f)) * 180 / MathF.PI;
        // Four corners are enough: in front of the lens the picture projects to a convex shape,
        // which lies within the frame when its corners do. Whether something covers the picture is
        // not considered.
        var whole = true;
        foreach (var (sx, sy) in new[] { (-1, 1), (1, 1), (1, -1), (-1, -1) })
        {
            var c = view.ToCamera(p.Centre + (ex * (sx * p.Width / 2)) + (ey * (sy * p.Height / 2)));
            whole &= InFrame(view, c);
        }

        return new TruthPicture
        {
            Name = p.Name,
            Position = [centre.X, centre.Y, centre.Z],
            Rotation = [q.X, q.Y, q.Z, q.W],
            Distance = distance,
            ViewAngle = angle,
            WhollyInView = whole,
            CentreInView = InFrame(view, centre),
        };
    }

    private static bool InFrame(View view, Vector3 c)
    {
        if (c.Z < Near)
        {
            return false;
        }

        var s = view.Project(c);
        return s.X >= 0 && s.Y >= 0 && s.X <= view.Camera.Width - 1 && s.Y <= view.Camera.Height - 1;
    }

    /// <summary>
    /// Works on the frame in place: light first, then blur, then noise, so that the grain stays
    /// sharp as a sensor's would.
    /// </summary>
    private static void ApplyLook(Mat frame, ClipLook look, int seed)
    {
        if (look.Light != 1 || look.Warmth != 0)
        {
            var warm = Math.Clamp(look.Warmth, -1, 1);
            // The factors are for blue, green and red. Light 0.8 with warmth 1 gives 0.56, 0.8 and
            // 1.0; results over 255 saturate.
            Cv2.Multiply(frame, new Scalar(look.Light * (1 - (0.3 * warm)), look.Light, look.Light * (1 + (0.25 * warm))), frame);
        }

        // Every lens blurs a little; defocus adds to it.
        Cv2.GaussianBlur(frame, frame, new Size(0, 0), 0.5 + look.Defocus);
        // A one-row kernel smears sideways. Its weights add up to 1, so brightness is kept; a
        // length of 1 changes nothing.
        if (look.MotionBlur >= 1)
        {
            var length = (int)Math.Round(look.MotionBlur);
            using var kernel = new Mat(1, length, MatType.CV_32FC1, Scalar.All(1.0 / length));
            Cv2.Filter2D(frame, frame, -1, kernel);
        }

        if (look.Noise > 0)
        {
            // Noise goes below zero, so it is added in signed 16 bits and saturated on the way
            // back to 8.
            using var noise = new Mat(frame.Size(), MatType.CV_16SC3);
            // OpenCV keeps this generator per thread, so seeding right before the draw makes a
            // frame's noise depend on its seed and not on the thread. The + 1 keeps seed 0 from
            // giving a zero state.
            Cv2.SetTheRNG((ulong)(uint)seed + 1);
            Cv2.Randn(noise, Scalar.All(0), Scalar.All(look.Noise));
            using var wide = new Mat();
            frame.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(frame, MatType.CV_8UC3);
        }
    }

    /// <summary>The camera's view: its place and axes, and its model.</summary>
    private sealed class View
    {
        private readonly Vector3 _right;
        private readonly Vector3 _up;
        private readonly Vector3 _forward;

        public View(ClipPose pose, CameraModel camera)
        {
            Eye = pose.Position;
            (_right, _up, _forward) = pose.Axes();
            Camera = camera;
        }

        public Vector3 Eye { get; }

        public CameraModel Camera { get; }

        /// <summary>A direction in camera coordinates (x right, y down, z out of the lens).</summary>
        public Vector3 Direction(Vector3 d) => new(Vector3.Dot(d, _right), -Vector3.Dot(d, _up), Vector3.Dot(d, _forward));

        public Vector3 ToCamera(Vector3 p) => Direction(p - Eye);

        /// <summary>
        /// The pinhole projection to pixels; the depth must be positive, which callers ensure
        /// through Near. With focal length 1000 and centre 640, x = 0.5 at depth 2 lands on 890.
        /// </summary>
        public Vector2 Project(Vector3 c) => new((float)((Camera.FocalX * c.X / c.Z) + Camera.CentreX), (float)((Camera.FocalY * c.Y / c.Z) + Camera.CentreY));
    }
}
