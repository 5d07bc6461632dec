/*
 * Produces video frames in two stages that must run in order: Prepare, then Frame for any time.
 * Prepare has TraceStatic sort each sample into a kind and fill the per-sample arrays, and stores
 * a mirrored colour for pixels below the horizon. Frame builds a tree of the moving shapes, tests
 * them against the stored depths, and lets Sample bring the rest up to the time; glow, tone curve
 * and title follow. Shade, Light and Fog serve both stages. Frame only reads the stored arrays,
 * which lets its rows run in parallel. PlaqueArt paints the disc that GroundColour shows
 * underfoot.
 */
using System.Numerics;
using SkiaSharp;

namespace Quorvane.ContentTools.Panorama;

/// <summary>
/// Renders a scene into equirectangular frames (column x the heading, the centre column the
/// scene's forward direction, headings growing to the right; row y the elevation, the horizon at
/// the middle row), four samples a pixel. The camera never moves, so everything that stands still
/// is traced once (<see cref="Prepare"/>): each sample keeps its colour, or what it needs to be
/// shaded again at every frame's time — the sky with its drifting clouds, the water with its
/// ripples and what it mirrors, the leaves stirring, the lanterns lighting. Per frame only those
/// are shaded again and only what moves (people, reeds) is traced, in the pixels it covers.
/// </summary>
internal sealed class PanoramaRenderer
{
    /// <summary>
    /// Solid samples keep their final colour, haze included. Leaves and lanterns keep theirs
    /// without haze, because their brightness changes before the haze goes on.
    /// </summary>
    private const byte KindSolid = 0;
    private const byte KindSky = 1;
    private const byte KindWater = 2;
    private const byte KindLeaves = 3;
    private const byte KindLantern = 4;

    // A rotated grid of four samples in each pixel.
    private static readonly Vector2[] Offsets = [new(0.375f, 0.125f), new(0.875f, 0.375f), new(0.125f, 0.625f), new(0.625f, 0.875f)];

    private readonly Scene _scene;
    private readonly int _width;
    private readonly int _height;
    private readonly int _threads;
    /// <summary>
    /// This and the next three arrays hold four entries a pixel, at ((y * width) + x) * 4 + s.
    /// </summary>
    private readonly byte[] _kind;
    private readonly Vector3[] _colour;
    /// <summary>
    /// Distance along the ray to what stands still, infinite for sky; a moving shape must be nearer
    /// than this to show.
    /// </summary>
    private readonly float[] _depth;
    /// <summary>
    /// The stirring phase for leaves and the shape's tag for lanterns; other kinds leave it at 0.
    /// </summary>
    private readonly float[] _aux;
    /// <summary>
    /// One colour a pixel rather than a sample, black where the pixel looks level or upwards.
    /// </summary>
    private readonly Vector3[] _mirrored;
    /// <summary>
    /// Four premultiplied bytes a pixel in the order RGBA, as Frame's blending expects.
    /// </summary>
    private readonly byte[] _overlay;
    private readonly Vector3 _sun;
    private readonly Vector3 _waterBody = Colours.Linear("#33453A");
    private readonly float _exposure;

    // Sines and cosines of every sample's heading (by column, in quarters of a pixel) and elevation (by row).
    private readonly float[] _sinHeading;
    private readonly float[] _cosHeading;
    private readonly float[] _sinElevation;
    private readonly float[] _cosElevation;

    /// <summary>
    /// Null means the equirectangular mapping, the one case in which the sine and cosine tables are
    /// read.
    /// </summary>
    private readonly Func<float, float, Vector3>? _project;

    /// <summary>
    /// A renderer of <paramref name="scene"/> into equirectangular frames of the given size, or,
    /// with <paramref name="project"/> (the direction of a point of the picture), into pictures of
    /// any other projection (a camera's view for a still).
    /// </summary>
    public PanoramaRenderer(Scene scene, int width, int height, int threads, Func<int, int, byte[]> overlay, Func<float, float, Vector3>? project = null)
    {
        _project = project;
        _scene = scene;
        _width = width;
        _height = height;
        _threads = threads;
        var samples = width * height * Offsets.Length;
        _kind = new byte[samples];
        _colour = new Vector3[samples];
        _depth = new float[samples];
        _aux = new float[samples];
        _mirrored = new Vector3[width * height];
        _overlay = overlay(width, height);
        _sun = scene.Sky.SunDirection;
        _exposure = Colours.Exposure * scene.Sky.Exposure;
        // Eight entries a pixel, since the sample offsets are odd eighths and the centre is four
        // eighths: x = 3.375 is entry 27. The tables spare Frame the trigonometry for each sample.
        _sinHeading = new float[width * 8];
        _cosHeading = new float[width * 8];
        for (var k = 0; k < width * 8; k++)
        {
            // Runs from -π at the left edge through 0 at the centre column to almost π; Forward,
            // in degrees, then turns it to a world heading.
            var heading = (((k / 8f) / width) - 0.5f) * 2 * MathF.PI;
            (_sinHeading[k], _cosHeading[k]) = MathF.SinCos(heading + (scene.Forward * MathF.PI / 180));
        }

        _sinElevation = new float[height * 8];
        _cosElevation = new float[height * 8];
        for (var k = 0; k < height * 8; k++)
        {
            // Runs from π/2, straight up, at the top row down through 0 at the middle.
            var elevation = (0.5f - ((k / 8f) / height)) * MathF.PI;
            (_sinElevation[k], _cosElevation[k]) = MathF.SinCos(elevation);
        }

        scene.Sky.Warm();
    }

    /// <summary>The direction of a point at eighths of a pixel (every sample lies on them).</summary>
    private Vector3 DirectionAt(float x, float y)
    {
        if (_project is { } project)
        {
            return project(x, y);
        }

        // Rounding absorbs float error in x * 8, and the clamp keeps a point on the far edge
        // inside the table.
        var i = Math.Clamp((int)MathF.Round(x * 8), 0, (_width * 8) - 1);
        var j = Math.Clamp((int)MathF.Round(y * 8), 0, (_height * 8) - 1);
        var ce = _cosElevation[j];
        return new Vector3(_sinHeading[i] * ce, _sinElevation[j], _cosHeading[i] * ce);
    }

    /// <summary>The direction of a point of the picture, in world axes.</summary>
    public Vector3 Direction(float x, float y)
    {
        if (_project is { } project)
        {
            return project(x, y);
        }

        // The same mapping as DirectionAt without the tables, so it holds for any point, not just
        // eighths.
        var heading = ((x / _width) - 0.5f) * 2 * MathF.PI;
        var elevation = (0.5f - (y / _height)) * MathF.PI;
        var world = heading + (_scene.Forward * MathF.PI / 180);
        var (se, ce) = MathF.SinCos(elevation);
        var (sh, ch) = MathF.SinCos(world);
        return new Vector3(sh * ce, se, ch * ce);
    }

    /// <summary>Traces everything that stands still, once.</summary>
    public void Prepare()
    {
        // Each row writes its own stretch of the arrays, so the threads need no locks.
        Parallel.For(0, _height, new ParallelOptions { MaxDegreeOfParallelism = _threads }, y =>
        {
            for (var x = 0; x < _width; x++)
            {
                for (var s = 0; s < Offsets.Length; s++)
                {
                    var i = (((y * _width) + x) * Offsets.Length) + s;
                    TraceStatic(Direction(x + Offsets[s].X, y + Offsets[s].Y), i);
                }

                // What the water mirrors at this pixel, traced once from its middle.
                var d = Direction(x + 0.5f, y + 0.5f);
                // Done for each downward pixel, water or not, because the ripples in Water shift
                // the lookup to neighbouring pixels.
                if (d.Y < 0)
                {
                    // The distance to the plane y = 0: a camera 2 m up looking along d.Y = -0.5
                    // meets it at t = 4.
                    var t = -_scene.Camera.Y / d.Y;
                    var at = _scene.Camera + (d * t);
                    // Flipping Y mirrors the direction in a level surface, and the 1 cm lift
                    // starts the ray clear of it. The trace is made at time 0, so mirrored clouds
                    // stand still.
                    var mirrored = new Ray(at + new Vector3(0, 0.01f, 0), new Vector3(d.X, -d.Y, d.Z));
                    _mirrored[(y * _width) + x] = Trace(mirrored, 0, depthOut: out _, leavesTag: out _, reflections: false);
                }
            }
        });
    }

    /// <summary>One frame at <paramref name="time"/> seconds, as sRGB bytes (RGB, rows from the top).</summary>
    public void Frame(float time, byte[] rgb)
    {
        // The moving shapes are asked for anew at each time, so their tree and boxes last one
        // frame.
        var moving = _scene.Moving.SelectMany(m => m(time)).ToList();
        var movingTree = new Bvh(moving);
        var boxes = moving.Select(Box).Where(b => b.HasValue).Select(b => b!.Value).ToList();
        var glows = GlowBoxes(time);
        // Each worker keeps one row-long buffer and passes it from row to row, which is why it is
        // cleared first.
        Parallel.For(0, _height, new ParallelOptions { MaxDegreeOfParallelism = _threads }, () => new bool[_width], (y, state, covered) =>
        {
            Array.Clear(covered);
            foreach (var b in boxes)
            {
                if (y >= b.Y0 && y <= b.Y1)
                {
                    for (var x = b.X0; x <= b.X1; x++)
                    {
                        // A box across the seam has columns outside the picture; the double
                        // remainder wraps them, so -3 in a width of 4000 becomes 3997.
                        covered[((x % _width) + _width) % _width] = true;
                    }
                }
            }

            for (var x = 0; x < _width; x++)
            {
                var pixel = (y * _width) + x;
                var first = pixel * Offsets.Length;
                var inBox = covered[x];
                Vector3 sum;
                // Plain sky is smooth enough for one lookup at the pixel's centre; the factor 4
                // stands for the four samples the division below expects.
                if (!inBox && _kind[first] == KindSky && _kind[first + 1] == KindSky && _kind[first + 2] == KindSky && _kind[first + 3] == KindSky)
                {
                    sum = _scene.Sky.Colour(DirectionAt(x + 0.5f, y + 0.5f), time) * 4;
                }
                else
                {
                    sum = Vector3.Zero;
                    for (var s = 0; s < Offsets.Length; s++)
                    {
                        var i = first + s;
                        var px = x + Offsets[s].X;
                        var py = y + Offsets[s].Y;
                        if (inBox)
                        {
                            var d = DirectionAt(px, py);
                            var hit = default(Hit);
                            // With the still scene's depth as the limit, a person behind a wall
                            // gives no hit and the sample falls through to the stored scene.
                            if (movingTree.Intersect(new Ray(_scene.Camera, d), _depth[i], ref hit))
                            {
                                sum += Fog(Shade(new Ray(_scene.Camera, d), hit, reflections: false, out _), d, hit.T);
                                continue;
                            }
                        }

                        sum += Sample(i, px, py, x, y, time);
                    }
                }

                // Samples are averaged in linear light, before the tone curve.
                var c = sum / Offsets.Length;
                foreach (var glow in glows)
                {
                    if (y >= glow.Box.Y0 && y <= glow.Box.Y1 && glow.Box.Contains(x, _width))
                    {
                        c += Glow(glow, x, y);
                    }
                }

                // A little less colour than the light gives, as a camera's picture has.
                var luma = Vector3.Dot(c, new Vector3(0.2126f, 0.7152f, 0.0722f));
                // Keeps 86 % of the distance from grey: pure red (1, 0, 0) becomes about (0.89,
                // 0.03, 0.03).
                c = Vector3.Lerp(new Vector3(luma), c, 0.86f);
                var o = pixel * 4;
                var alpha = _overlay[o + 3] / 255f;
                var r = Colours.ToSrgb(c.X, _exposure);
                var g = Colours.ToSrgb(c.Y, _exposure);
                var b = Colours.ToSrgb(c.Z, _exposure);
                // The overlay is already multiplied by its alpha, so only the picture is scaled:
                // 200 under an alpha of 0.2 with an overlay value of 40 gives 160 + 40 = 200.
                // Blending after the curve keeps the title free of the scene's exposure.
                rgb[(pixel * 3) + 0] = (byte)((r * (1 - alpha)) + _overlay[o + 0]);
                rgb[(pixel * 3) + 1] = (byte)((g * (1 - alpha)) + _overlay[o + 1]);
                rgb[(pixel * 3) + 2] = (byte)((b * (1 - alpha)) + _overlay[o + 2]);
            }

            return covered;
        }, _ => { });
    }

    /// <summary>
    /// Brings a stored sample to the given time; x and y are the whole pixel, which Water needs for
    /// its mirror lookup, and px and py the sample's own point.
    /// </summary>
    private Vector3 Sample(int i, float px, float py, int x, int y, float time)
    {
        switch (_kind[i])
        {
            case KindSky:
                return _scene.Sky.Colour(DirectionAt(px, py), time);
            case KindWater:
                return Water(DirectionAt(px, py), _depth[i], x, y, time);
            case KindLeaves:
                {
                    var phase = _aux[i];
                    // Two waves of different speed that run opposite ways through the phase,
                    // together holding the brightness between 0.83 and 1.17.
                    var stir = 1 + (0.11f * MathF.Sin(phase - (1.9f * time))) + (0.06f * MathF.Sin((2.7f * phase) + (3.1f * time)));
                    return Fog(_colour[i] * stir, DirectionAt(px, py), _depth[i]);
                }

            case KindLantern:
                return Fog(Lantern(_colour[i], (int)_aux[i], time), DirectionAt(px, py), _depth[i]);
            default:
                return _colour[i];
        }
    }

    /// <summary>
    /// Fills the arrays for sample i from the nearest of three things: a still shape, the ground
    /// plane at y = 0, or the sky.
    /// </summary>
    private void TraceStatic(Vector3 d, int i)
    {
        var ray = new Ray(_scene.Camera, d);
        var hit = default(Hit);
        // Rays that are level or rise never meet the ground, and the small threshold avoids
        // dividing by almost zero.
        var groundT = d.Y < -1e-5f ? -_scene.Camera.Y / d.Y : float.PositiveInfinity;
        // Shapes beyond the ground point are hidden by it, and nothing is looked for past 20000.
        var limit = MathF.Min(groundT, 20000);
        if (_scene.Static.Intersect(ray, limit, ref hit))
        {
            _depth[i] = hit.T;
            var p = ray.At(hit.T);
            switch (hit.Material.Finish)
            {
                case Finish.Leaves:
                    _kind[i] = KindLeaves;
                    _colour[i] = Shade(ray, hit, reflections: true, out _);
                    // The phase comes from the position, so neighbouring leaves stir almost
                    // together and the wave travels through the crown; the noise breaks up its
                    // straight fronts.
                    _aux[i] = (0.45f * p.X) + (0.3f * p.Z) + (0.6f * p.Y) + (7 * Fbm.Noise(p * 0.4f));
                    return;
                case Finish.Lantern:
                    _kind[i] = KindLantern;
                    // For this finish Shade gives the bare paper colour; the light is added for
                    // each frame in Lantern.
                    _colour[i] = Shade(ray, hit, reflections: true, out _);
                    _aux[i] = hit.Tag;
                    return;
                default:
                    _kind[i] = KindSolid;
                    _colour[i] = Fog(Shade(ray, hit, reflections: true, out _), d, hit.T);
                    return;
            }
        }

        // Ground too far off counts as sky: from 2 m up, d.Y = -0.00005 would meet it at 40000.
        if (float.IsPositiveInfinity(groundT) || groundT > 20000)
        {
            _kind[i] = KindSky;
            _depth[i] = float.PositiveInfinity;
            return;
        }

        _depth[i] = groundT;
        var at = ray.At(groundT);
        var ground = _scene.Ground.At(at.X, at.Z);
        // Both kinds count as water, since a bridge cell is reached here only when no still shape
        // was hit. Inside the plaque's radius either one goes on to GroundColour, which draws the
        // disc.
        if (ground is Ground.Water or Ground.Bridge && at.X * at.X + (at.Z * at.Z) > _scene.PlaqueRadius * _scene.PlaqueRadius)
        {
            // No colour is stored; Water works it out for each frame from the depth.
            _kind[i] = KindWater;
            return;
        }

        _kind[i] = KindSolid;
        _colour[i] = Fog(GroundColour(at, ground), d, groundT);
    }

    /// <summary>The colour seen along a ray (one bounce of reflections at most), with its haze.</summary>
    private Vector3 Trace(Ray ray, float time, out float depthOut, out int leavesTag, bool reflections)
    {
        leavesTag = 0;
        var hit = default(Hit);
        var d = ray.Direction;
        var groundT = d.Y < -1e-5f ? -ray.Origin.Y / d.Y : float.PositiveInfinity;
        // The same order of tests as TraceStatic, but the result is a finished colour at one time.
        if (_scene.Static.Intersect(ray, MathF.Min(groundT, 20000), ref hit))
        {
            depthOut = hit.T;
            return Fog(Shade(ray, hit, reflections, out _), d, hit.T);
        }

        if (float.IsPositiveInfinity(groundT) || groundT > 20000)
        {
            depthOut = float.PositiveInfinity;
            return _scene.Sky.Colour(d, time);
        }

        depthOut = groundT;
        var at = ray.At(groundT);
        var ground = _scene.Ground.At(at.X, at.Z);
        // Water met by a traced ray takes 60 % of the sky straight above the mirror angle instead
        // of tracing again, which ends the chain of bounces.
        var colour = ground is Ground.Water or Ground.Bridge
            ? Vector3.Lerp(_waterBody, _scene.Sky.Colour(new Vector3(d.X, -d.Y, d.Z), time), 0.6f)
            : GroundColour(at, ground);
        return Fog(colour, d, groundT);
    }

    /// <summary>
    /// Lit colour of level ground, without haze. The small lifts start the shadow ray above the
    /// plane.
    /// </summary>
    private Vector3 GroundColour(Vector3 at, Ground ground)
    {
        // The compass plaque under the visitor's feet.
        var r2 = (at.X * at.X) + (at.Z * at.Z);
        if (r2 < _scene.PlaqueRadius * _scene.PlaqueRadius)
        {
            return Plaque(at) * Light(at + new Vector3(0, 0.001f, 0), Vector3.UnitY);
        }

        var albedo = _scene.Ground.Blended(at.X, at.Z, out _);
        return albedo * Light(at + new Vector3(0, 0.02f, 0), Vector3.UnitY);
    }

    /// <summary>Sunlight (with its shadow), sky light and a little light from the ground.</summary>
    private Vector3 Light(Vector3 at, Vector3 n)
    {
        var sky = _scene.Sky;
        var facing = Vector3.Dot(n, _sun);
        var sun = Vector3.Zero;
        // The shadow ray is spared where the surface faces away from the sun or the sun is more
        // than 2° below the horizon.
        if (facing > 0 && sky.SunElevation > -2)
        {
            // Looks through the still shapes alone, so people and reeds receive shadows but cast
            // none. The 1 cm step along the normal keeps a surface from shading itself.
            var shadow = _scene.Static.Occluded(new Ray(at + (n * 0.01f), _sun), 3000) ? 0 : 1;
            sun = sky.SunColour * facing * shadow;
        }

        // Full sky light on a level surface, 0.62 of it on a wall and 0.24 on an underside; the
        // bounce below runs the other way, from nothing facing up to its full value facing down.
        var ambient = sky.Ambient * (0.62f + (0.38f * n.Y));
        var bounce = new Vector3(0.18f, 0.2f, 0.12f) * sky.Ambient.Length() * 0.35f * (0.5f - (0.5f * n.Y));
        return sun + ambient + bounce;
    }

    /// <summary>
    /// Colour at a hit without haze, which the callers add with Fog. The reflections flag says
    /// whether mirrors and glass may trace a further ray.
    /// </summary>
    private Vector3 Shade(in Ray ray, in Hit hit, bool reflections, out bool lantern)
    {
        lantern = hit.Material.Finish == Finish.Lantern;
        var p = ray.At(hit.T);
        // The normal is turned towards the viewer, so a surface seen from behind is lit on the
        // side that shows.
        var n = Vector3.Dot(hit.Normal, ray.Direction) > 0 ? -hit.Normal : hit.Normal;
        var m = hit.Material;
        // The noise sum is about 0 to 1, so a Texture of 0.1 varies the colour between about 0.9
        // and 1.1.
        var grain = m.Texture > 0 ? 1 + (m.Texture * ((2 * Fbm.Sum(p * (m.TextureScale * 1.7f), 3)) - 1)) : 1;
        var albedo = m.Colour * grain;
        if (m.Boards > 0 && n.Y > 0.5f)
        {
            // The board's number seeds its shade and the fraction finds the gap: with boards of
            // 0.15 m, z = 0.44 is board 2 at 0.93, inside the dark last tenth.
            var board = MathF.Floor(p.Z / m.Boards);
            var across = (p.Z / m.Boards) - board;
            albedo *= across > 0.9f ? 0.45f : 0.82f + (0.3f * Fbm.Noise(board * 1.7f, p.X * 0.8f, 3.1f));
        }
        switch (m.Finish)
        {
            // When reflections are off the guard fails and the mirror is shaded as matte by the
            // default case, so two facing mirrors can't call each other without end.
            case Finish.Mirror when reflections:
                {
                    var r = Vector3.Reflect(ray.Direction, n);
                    var seen = Trace(new Ray(p + (n * 0.01f), r), 0, out _, out _, reflections: false);
                    return (seen * 0.82f) + (albedo * 0.08f);
                }

            case Finish.Glass:
                {
                    var r = Vector3.Reflect(ray.Direction, n);
                    // Without reflections the glass shows the sky instead, with a downward ray
                    // folded up so that it always finds sky.
                    var seen = reflections ? Trace(new Ray(p + (n * 0.01f), r), 0, out _, out _, reflections: false) : _scene.Sky.Colour(r with { Y = MathF.Abs(r.Y) }, 0);
                    // Distance along the wall, measured on the horizontal direction at right
                    // angles to its normal.
                    var along = Vector3.Dot(p, new Vector3(-n.Z, 0, n.X));
                    // A bar takes the first 5 % of each cell: on walls 12 cm in every 2.4 m along
                    // and 15 cm in every 3 m up, on flatter faces 12 cm both ways.
                    var mullion = (MathF.Abs(n.Y) < 0.3f && ((along / 2.4f) - MathF.Floor(along / 2.4f) < 0.05f || (p.Y / 3f) - MathF.Floor(p.Y / 3f) < 0.05f)) || (MathF.Abs(n.Y) >= 0.3f && ((p.X / 2.4f) - MathF.Floor(p.X / 2.4f) < 0.05f || (p.Z / 2.4f) - MathF.Floor(p.Z / 2.4f) < 0.05f));
                    if (mullion)
                    {
                        return Colours.Linear("#3A4145") * Light(p, n);
                    }

                    return (seen * 0.45f) + (albedo * Light(p, n) * 0.55f);
                }

            case Finish.Metal:
                {
                    var light = Light(p, n);
                    var r = Vector3.Reflect(ray.Direction, n);
                    // The high power keeps the highlight to directions close to the sun's mirror
                    // image.
                    var specular = MathF.Pow(MathF.Max(Vector3.Dot(r, _sun), 0), 24) * 0.5f;
                    var sheen = _scene.Sky.Colour(r with { Y = MathF.Abs(r.Y) }, 0) * 0.12f;
                    return (albedo * light) + (_scene.Sky.SunColour * specular) + sheen;
                }

            case Finish.Leaves:
                {
                    // Clumps of leaves: the normal stirred by noise, darker inside the crown and in clumps.
                    var q = p * 2.3f;
                    // The same noise read at three shifted places gives three unrelated offsets,
                    // each between -0.75 and 0.75.
                    var bump = new Vector3(Fbm.Noise(q) - 0.5f, Fbm.Noise(q + new Vector3(11, 3, 7)) - 0.5f, Fbm.Noise(q + new Vector3(23, 17, 5)) - 0.5f) * 1.5f;
                    var leafNormal = Vector3.Normalize(n + bump);
                    var clumps = 0.7f + (0.55f * Fbm.Noise(p * 6.5f));
                    // Uses the unstirred normal, so the darkening follows the crown's shape: 1 on
                    // top, 0.62 underneath.
                    var inside = 0.6f + (0.4f * Math.Clamp((n.Y * 0.5f) + 0.55f, 0, 1));
                    return albedo * clumps * inside * Light(p, leafNormal);
                }

            case Finish.Signal:
                // Between 90 and 100 % of the colour, with no shadow test.
                return albedo * (0.9f + (0.1f * MathF.Max(Vector3.Dot(n, _sun), 0)));
            case Finish.Lantern:
                return albedo;
            default:
                // Leaves out roofs and floors, and the lowest 0.9 m of the wall.
                if (m.Windows && MathF.Abs(n.Y) < 0.3f && p.Y > 0.9f)
                {
                    // Rows of windows: storeys of 3.1 m, a window every 2.7 m along the wall.
                    var along = Vector3.Dot(p, new Vector3(-n.Z, 0, n.X));
                    // Fractions of a storey and of a bay: at 4.65 m the storey is 0.5, the middle
                    // of the second row. The limits below make an opening about 1.43 m high and
                    // 1.19 m wide.
                    var storey = (p.Y / 3.1f) - MathF.Floor(p.Y / 3.1f);
                    var bay = (along / 2.7f) - MathF.Floor(along / 2.7f);
                    if (storey > 0.32f && storey < 0.78f && bay > 0.28f && bay < 0.72f)
                    {
                        var r = Vector3.Reflect(ray.Direction, n);
                        var glass = (Colours.Linear("#2E3A44") * Light(p, n) * 0.5f) + (_scene.Sky.Colour(r with { Y = MathF.Abs(r.Y) }, 0) * 0.25f);
                        // The outer 3 % on each side of the opening is frame, about 8 or 9 cm.
                        var frame = storey < 0.35f || storey > 0.75f || bay < 0.31f || bay > 0.69f;
                        return frame ? Colours.Linear("#F1ECE2") * Light(p, n) : glass;
                    }
                }

                return albedo * Light(p, n);
        }
    }

    /// <summary>
    /// Paper under the sky's light plus a warm light that fades in. The interval comes from the
    /// first lantern's material and applies to the whole row.
    /// </summary>
    private Vector3 Lantern(Vector3 paper, int index, float time)
    {
        var interval = _scene.Lanterns.Count > 0 ? _scene.Lanterns[0].Material.LightsAt : 1;
        // With an interval of 0.5 s, lantern 4 begins at 3.5 s and is fully lit at 4.7 s.
        var lit = Fbm.SmoothStep(1.5f + (index * interval), 2.7f + (index * interval), time);
        var flicker = 0.92f + (0.08f * MathF.Sin((7.3f * time) + (index * 1.7f)));
        var warm = new Vector3(1.0f, 0.62f, 0.26f);
        return (paper * (0.25f + (0.75f * _scene.Sky.Ambient.Length()))) + (warm * (3.2f * lit * flicker));
    }

    // The air round each lit lantern glows a little: only in the pixels round it.
    private List<(Vector3 Direction, float Distance, float Lit, PixelBox Box)> GlowBoxes(float time)
    {
        var result = new List<(Vector3, float, float, PixelBox)>();
        if (_scene.Lanterns.Count == 0)
        {
            return result;
        }

        var interval = _scene.Lanterns[0].Material.LightsAt;
        foreach (var (at, index, _) in _scene.Lanterns)
        {
            // The same times as in Lantern; change both together, or the air would glow out of
            // step with the paper.
            var lit = Fbm.SmoothStep(1.5f + (index * interval), 2.7f + (index * interval), time);
            if (lit <= 0)
            {
                continue;
            }

            var to = at - _scene.Camera;
            var distance = to.Length();
            var reach = 2.2f;
            // The sphere only serves to find the pixels. At its edge, 2.2 m out, the glow has
            // fallen to about 0.00006 of its peak, so the box leaves no visible border.
            if (Box(new Sphere(at, reach, _scene.Lanterns[0].Material)) is { } box)
            {
                result.Add((to / distance, distance, lit, box));
            }
        }

        return result;
    }

    private Vector3 Glow((Vector3 Direction, float Distance, float Lit, PixelBox Box) lantern, int x, int y)
    {
        var d = DirectionAt(x + 0.5f, y + 0.5f);
        var cos = Vector3.Dot(d, lantern.Direction);
        // Beyond about 8° from the lantern the glow is cut, which also spares the arccosine.
        if (cos < 0.99f)
        {
            return Vector3.Zero;
        }

        // Angle times distance approximates metres from the lantern's centre; 0.5 m off leaves
        // about 61 %. Rounding can lift cos just above 1, where Acos gives NaN, hence the Min.
        var off = MathF.Acos(Math.Min(cos, 1)) * lantern.Distance;
        return new Vector3(1.0f, 0.55f, 0.2f) * (0.35f * lantern.Lit * MathF.Exp(-off * off / 0.5f));
    }

    private Vector3 Water(Vector3 d, float t, int x, int y, float time)
    {
        var at = _scene.Camera + (d * t);
        var p = new Vector3(at.X, 0, at.Z);

        // Ripples: two layers of noise drifting downstream, their slope bending the mirror.
        const float e = 0.05f;
        // Time moves the lookup sideways and also through the noise's second axis, so the ripples
        // drift and change shape at once.
        float Height(Vector3 q) =>
            (0.6f * Fbm.Noise((q.X * 1.3f) + (time * 0.9f), time * 0.35f, q.Z * 2.1f))
            + (0.4f * Fbm.Noise((q.X * 3.7f) - (time * 0.6f), 0.5f + (time * 0.5f), (q.Z * 4.3f) + (time * 0.4f)));
        var h0 = Height(p);
        // Slope from two heights 5 cm apart.
        var dx = (Height(p + new Vector3(e, 0, 0)) - h0) / e;
        var dz = (Height(p + new Vector3(0, 0, e)) - h0) / e;
        var strength = 0.05f;
        // The small strength keeps the normal close to upright, so the water stays nearly flat.
        var n = Vector3.Normalize(new Vector3(-dx * strength, 1, -dz * strength));

        // What the water mirrors, shifted by the ripples (less the further off).
        var shift = 60 / MathF.Max(t, 3);
        // The tilt is turned into whole pixels and held inside the picture: a tilt of 0.02 at 6 m
        // moves the lookup by 2.8 columns.
        var mx = Math.Clamp((int)(x + (n.X * shift * 14)), 0, _width - 1);
        var my = Math.Clamp((int)(y + (n.Z * shift * 6)), 0, _height - 1);
        var mirrored = _mirrored[(my * _width) + mx];
        var cos = MathF.Max(-Vector3.Dot(d, n), 0);
        // Schlick's approximation: 2 % mirrored looking straight down, rising to all at a grazing
        // angle. The 0.25 added below makes even steep views mirror at least 27 %.
        var fresnel = 0.02f + (0.98f * MathF.Pow(1 - cos, 5));
        var colour = Vector3.Lerp(_waterBody * Light(p, Vector3.UnitY) * 0.6f, mirrored, Math.Clamp(fresnel + 0.25f, 0, 1));

        // The sun's glints on the ripples.
        var r = Vector3.Reflect(d, n);
        // The very high power gives a glint only where a ripple sends the ray almost exactly to
        // the sun.
        var glint = MathF.Pow(MathF.Max(Vector3.Dot(r, _sun), 0), 350) * 9;
        colour += _scene.Sky.SunColour * glint;
        return Fog(colour, d, t);
    }

    private Vector3 Fog(Vector3 colour, Vector3 d, float t)
    {
        // The share of haze grows with distance towards 1; at a distance equal to Haze it is about
        // 63 %.
        var k = 1 - MathF.Exp(-t / _scene.Sky.Haze);
        return Vector3.Lerp(colour, _scene.Sky.Horizon * 0.95f, k);
    }

    private Vector3 Plaque(Vector3 at)
    {
        // Turns the ground point into the plaque's own axes, so its N lies towards the scene's
        // forward direction. With Forward at 90, a point one radius to the east gives b = 1, the
        // top of the picture.
        var f = _scene.Forward * MathF.PI / 180;
        var forward = new Vector2(MathF.Sin(f), MathF.Cos(f));
        var right = new Vector2(MathF.Cos(f), -MathF.Sin(f));
        var q = new Vector2(at.X, at.Z);
        var a = Vector2.Dot(q, right) / _scene.PlaqueRadius;
        var b = Vector2.Dot(q, forward) / _scene.PlaqueRadius;
        return PlaqueArt.Sample(a, b);
    }

    /// <summary>The picture rectangle a moving shape covers, or null when it is behind the camera's feet.</summary>
    private (int X0, int X1, int Y0, int Y1)? BoxOf(Shape shape)
    {
        if (_project is not null)
        {
            // Another projection: every pixel may show it.
            return (0, _width - 1, 0, _height - 1);
        }

        var (min, max) = shape.Bounds;
        var headings = new List<float>();
        var rows = new List<float>();
        for (var k = 0; k < 8; k++)
        {
            // The three bits of k choose the corner: 5 takes the greatest X, the least Y and the
            // greatest Z.
            var c = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z) - _scene.Camera;
            var length = c.Length();
            // Null comes from a corner of the bounds within 0.3 m of the camera, where the heading
            // and elevation swing too widely to bound.
            if (length < 0.3f)
            {
                return null;
            }

            var u = (MathF.Atan2(c.X, c.Z) - (_scene.Forward * MathF.PI / 180)) / (2 * MathF.PI);
            // Wraps the turn to between -0.5 and 0.5, so 0.7 of a turn becomes -0.3.
            u -= MathF.Floor(u + 0.5f);
            headings.Add((u + 0.5f) * _width);
            rows.Add((0.5f - (MathF.Asin(c.Y / length) / MathF.PI)) * _height);
        }

        var x0 = headings.Min();
        var x1 = headings.Max();
        if (x1 - x0 > _width / 2f)
        {
            // Straddles the seam behind: take the two ends round it.
            x0 = headings.Where(h => h > _width / 2f).Min() - _width;
            x1 = headings.Where(h => h <= _width / 2f).Max();
        }

        // One pixel of margin on each side. Rows are clamped but columns are not, since the users
        // of the box wrap them.
        return ((int)MathF.Floor(x0) - 1, (int)MathF.Ceiling(x1) + 1, Math.Max(0, (int)MathF.Floor(rows.Min()) - 1), Math.Min(_height - 1, (int)MathF.Ceiling(rows.Max()) + 1));
    }

    private PixelBox? Box(Shape shape) => BoxOf(shape) is { } b ? new PixelBox(b.X0, b.X1, b.Y0, b.Y1) : null;

    private readonly record struct PixelBox(int X0, int X1, int Y0, int Y1)
    {
        /// <summary>
        /// Also tries the column one width to either side, because a box across the seam reaches
        /// below 0 or past the last column.
        /// </summary>
        public bool Contains(int x, int width) =>
            (x >= X0 && x <= X1) || (x - width >= X0 && x - width <= X1) || (x + width >= X0 && x + width <= X1);
    }
}

/// <summary>The compass plaque: a bronze disc with the video's own north (its forward direction) and the other three marks.</summary>
internal static class PlaqueArt
{
    private const int Size = 512;
    /// <summary>
    /// Drawn at the first Sample and then shared; Lazy's default mode lets one thread draw while
    /// the others wait. The drawing loads a font, so Fonts.Folder must be set before that.
    /// </summary>
    private static readonly Lazy<Vector3[]> Pixels = new(Draw);

    /// <summary>The plaque's colour at (a, b): a to the right, b forwards, both −1 … 1 across the disc.</summary>
    public static Vector3 Sample(float a, float b)
    {
        // The centre (0, 0) reads pixel (256, 256), and b = 1 reads the top row, as picture rows
        // run downwards.
        var x = Math.Clamp((int)((0.5f + (a / 2)) * Size), 0, Size - 1);
        var y = Math.Clamp((int)((0.5f - (b / 2)) * Size), 0, Size - 1);
        return Pixels.Value[(y * Size) + x];
    }

    /// <summary>
    /// Paints from the back forwards: ground, disc, rings, ticks, letters and arrow, each over the
    /// last.
    /// </summary>
    private static Vector3[] Draw()
    {
        using var bitmap = new SKBitmap(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(new SKColor(0x7A, 0x6A, 0x50));
        using var paint = new SKPaint { IsAntialias = true };
        var c = Size / 2f;
        paint.Color = new SKColor(0x9C, 0x7A, 0x48);
        canvas.DrawCircle(c, c, c - 4, paint);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 10;
        paint.Color = new SKColor(0x5C, 0x45, 0x28);
        canvas.DrawCircle(c, c, c - 14, paint);
        paint.StrokeWidth = 4;
        canvas.DrawCircle(c, c, c * 0.46f, paint);

        // Ticks every 30°, long at the four marks.
        for (var k = 0; k < 12; k++)
        {
            var a = k * MathF.PI / 6;
            // Angles run clockwise from the top, so the sine moves right and the cosine is taken
            // off the downward y.
            var (s, co) = MathF.SinCos(a);
            var inner = k % 3 == 0 ? c * 0.52f : c * 0.62f;
            canvas.DrawLine(c + (s * inner), c - (co * inner), c + (s * (c - 24)), c - (co * (c - 24)), paint);
        }

        paint.Style = SKPaintStyle.Fill;
        using var typeface = Fonts.Bold();
        using var font = new SKFont(typeface, 78);
        paint.Color = new SKColor(0xF4, 0xE6, 0xC4);
        foreach (var (letter, angle) in new[] { ("N", 0f), ("E", 90f), ("S", 180f), ("W", 270f) })
        {
            var a = angle * MathF.PI / 180;
            var (s, co) = MathF.SinCos(a);
            var r = c * 0.74f;
            var width = font.MeasureText(letter);
            // DrawText takes the left end of the baseline, so half the width and 28 pixels down
            // bring the letter's middle to the point on the ring.
            canvas.DrawText(letter, c + (s * r) - (width / 2), c - (co * r) + 28, font, paint);
        }

        // The north point in a darker bronze: the artwork's post stays the only magenta in the picture.
        using var arrow = new SKPath();
        // The tip points to the top of the picture, the side that Plaque turns to the forward
        // direction.
        arrow.MoveTo(c, c - (c * 0.42f));
        arrow.LineTo(c + 26, c);
        arrow.LineTo(c, c + 20);
        arrow.LineTo(c - 26, c);
        arrow.Close();
        paint.Color = new SKColor(0x4A, 0x36, 0x1E);
        canvas.DrawPath(arrow, paint);

        var result = new Vector3[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var p = bitmap.GetPixel(x, y);
                // Stored in linear light, because GroundColour multiplies the sample by Light.
                result[(y * Size) + x] = new Vector3(Colours.ToLinear(p.Red), Colours.ToLinear(p.Green), Colours.ToLinear(p.Blue));
            }
        }

        return result;
    }
}
