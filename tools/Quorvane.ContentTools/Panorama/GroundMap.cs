/*
 * Turns map features into a lookup from a local position to a kind of ground. LocalFrame converts
 * latitude and longitude to metres, and Draw paints the features with those positions into a
 * bitmap whose red byte is the kind's number, once for each of the two grids. At picks the fine
 * grid, the coarse grid or a default by distance; Blended goes through At and then mixes the
 * colours of neighbouring fine cells. Both grids are filled in the constructor and only read
 * afterwards.
 */
using System.Globalization;
using System.Numerics;
using Quorvane.Sdk.Map;
using SkiaSharp;

namespace Quorvane.ContentTools.Panorama;

/// <summary>What the ground is at a point, from the map's own data (the site and the town).</summary>
internal enum Ground : byte
{
    /// <summary>The grounds' own ground between the site's features: rough meadow grass.</summary>
    Rough,
    Lawn,
    Path,
    Water,
    Street,
    Garden,
    Paving,
    Wheat,
    Meadow,
    Rapeseed,
    Fallow,
    Vines,
    Wood,
    Building,
    Bridge,
}

/// <summary>
/// The map's features round one place, drawn without anti-aliasing into two grids of ground
/// kinds: a fine one close by (where every centimetre shows) and a coarse one out to the
/// horizon. Local positions are ground metres east (x) and north (z) of the place.
/// </summary>
internal sealed class GroundMap
{
    /// <summary>
    /// Half the side of the square in metres: 140 m at 0.05 m a cell makes 2800 cells a side, and
    /// 4800 m at 1.2 m makes 4000.
    /// </summary>
    private const float NearHalf = 70;
    private const float NearCell = 0.05f;
    private const float FarHalf = 2400;
    private const float FarCell = 1.2f;

    /// <summary>
    /// One Ground value a cell, row by row, with the northernmost row first.
    /// </summary>
    private readonly byte[] _near;
    private readonly int _nearSize;
    private readonly byte[] _far;
    private readonly int _farSize;

    public GroundMap(IReadOnlyList<MapFeature> features, LocalFrame frame)
    {
        (_near, _nearSize) = Draw(features, frame, NearHalf, NearCell);
        (_far, _farSize) = Draw(features, frame, FarHalf, FarCell);
    }

    public Ground At(float x, float z)
    {
        // The fine grid is left 0.1 m before its edge, where the coarse one takes over.
        if (MathF.Abs(x) < NearHalf - 0.1f && MathF.Abs(z) < NearHalf - 0.1f)
        {
            return (Ground)_near[Index(x, z, NearHalf, NearCell, _nearSize)];
        }

        if (MathF.Abs(x) < FarHalf - 2 && MathF.Abs(z) < FarHalf - 2)
        {
            return (Ground)_far[Index(x, z, FarHalf, FarCell, _farSize)];
        }

        // Past both grids the land counts as meadow out to the horizon.
        return Ground.Meadow;
    }

    /// <summary>
    /// The ground's colour at a point with the borders between kinds smoothed: close by, the four
    /// nearest cells' colours are blended by the point's place among them.
    /// </summary>
    public System.Numerics.Vector3 Blended(float x, float z, out Ground ground)
    {
        ground = At(x, z);
        // The 1 m margin keeps cells i + 1 and j + 1 inside the fine grid, so the reads below need
        // no clamping.
        if (MathF.Abs(x) >= NearHalf - 1 || MathF.Abs(z) >= NearHalf - 1)
        {
            return Surfaces.Albedo(ground, x, z);
        }

        // Taking off half a cell measures from cell centres: x = 0 gives about 1399.5, so cells
        // 1399 and 1400 weigh the same.
        var fx = ((x + NearHalf) / NearCell) - 0.5f;
        var fz = ((NearHalf - z) / NearCell) - 0.5f;
        var i = (int)MathF.Floor(fx);
        var j = (int)MathF.Floor(fz);
        var u = fx - i;
        var v = fz - j;
        var k00 = (Ground)_near[(j * _nearSize) + i];
        var k10 = (Ground)_near[(j * _nearSize) + i + 1];
        var k01 = (Ground)_near[((j + 1) * _nearSize) + i];
        var k11 = (Ground)_near[((j + 1) * _nearSize) + i + 1];
        // Away from a border the four colours would be equal, so one lookup is enough.
        if (k00 == k10 && k00 == k01 && k00 == k11)
        {
            return Surfaces.Albedo(k00, x, z);
        }

        var a = System.Numerics.Vector3.Lerp(Surfaces.Albedo(k00, x, z), Surfaces.Albedo(k10, x, z), u);
        var b = System.Numerics.Vector3.Lerp(Surfaces.Albedo(k01, x, z), Surfaces.Albedo(k11, x, z), u);
        return System.Numerics.Vector3.Lerp(a, b, v);
    }

    /// <summary>
    /// Rows count southwards from the north edge, hence half - z; Draw's Pixel uses the same
    /// mapping, and the two must stay in step.
    /// </summary>
    private static int Index(float x, float z, float half, float cell, int size)
    {
        var i = Math.Clamp((int)((x + half) / cell), 0, size - 1);
        var j = Math.Clamp((int)((half - z) / cell), 0, size - 1);
        return (j * size) + i;
    }

    /// <summary>
    /// Paints in layers, each covering what lies beneath, so the order of the loops decides which
    /// kind wins where features overlap.
    /// </summary>
    private static (byte[] Kinds, int Size) Draw(IReadOnlyList<MapFeature> features, LocalFrame frame, float half, float cell)
    {
        var size = (int)MathF.Ceiling(2 * half / cell);
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(Code(Ground.Rough));
        SKPoint Pixel(LatLon p)
        {
            var (x, z) = frame.Local(p);
            return new SKPoint((x + half) / cell, (half - z) / cell);
        }

        // Smoothed edges would mix the codes: halfway between Lawn (1) and Water (3) would read
        // back as Path (2).
        using var paint = new SKPaint { IsAntialias = false };
        void Fill(MapFeature f, Ground g)
        {
            // With even-odd filling, a ring inside another ring cuts a hole.
            using var path = new SKPath { FillType = SKPathFillType.EvenOdd };
            foreach (var ring in f.Parts)
            {
                path.AddPoly([.. ring.Select(Pixel)], close: true);
            }

            paint.Style = SKPaintStyle.Fill;
            paint.Color = Code(g);
            canvas.DrawPath(path, paint);
        }

        void Stroke(MapFeature f, Ground g, float width)
        {
            using var path = new SKPath();
            // Lines use their first part alone, left open.
            path.AddPoly([.. f.Parts[0].Select(Pixel)], close: false);
            paint.Style = SKPaintStyle.Stroke;
            // At least one cell wide, so a 1 m path (0.83 of a coarse cell) still shows.
            paint.StrokeWidth = Math.Max(1, width / cell);
            paint.StrokeCap = SKStrokeCap.Round;
            paint.StrokeJoin = SKStrokeJoin.Round;
            paint.Color = Code(g);
            canvas.DrawPath(path, paint);
        }

        // Only what reaches into the grid, in the map's order.
        var box = (half + 50) * 1.0f;
        // The second test keeps a large field that surrounds the place without having a corner
        // inside the box. The count check comes first because Min throws on an empty sequence.
        bool Near(MapFeature f) => f.Parts.SelectMany(p => p).Any(p =>
        {
            var (x, z) = frame.Local(p);
            return MathF.Abs(x) < box && MathF.Abs(z) < box;
        }) || f.Parts.Count > 0 && Spans(f, frame, box);

        var list = features.Where(Near).ToList();
        foreach (var f in list.Where(f => f.Kind == "field"))
        {
            Fill(f, f.Property("crop") switch
            {
                "wheat" => Ground.Wheat,
                "rapeseed" => Ground.Rapeseed,
                "fallow" => Ground.Fallow,
                "vines" => Ground.Vines,
                _ => Ground.Meadow,
            });
        }

        // The array's order matters too: water comes last and covers lawns and squares.
        foreach (var (kind, ground) in new[] { ("wood", Ground.Wood), ("block", Ground.Garden), ("lawn", Ground.Lawn), ("square", Ground.Paving), ("water", Ground.Water) })
        {
            foreach (var f in list.Where(f => f.Kind == kind))
            {
                Fill(f, ground);
            }
        }

        foreach (var f in list.Where(f => f.Kind == "path"))
        {
            Stroke(f, Ground.Path, Width(f, 2.5f));
        }

        foreach (var f in list.Where(f => f.Kind == "street"))
        {
            Stroke(f, Ground.Street, Width(f, 7));
        }

        // Drawn after water, paths and streets, so a bridge replaces all three where they cross.
        foreach (var f in list.Where(f => f.Kind == "bridge"))
        {
            Fill(f, Ground.Bridge);
        }

        foreach (var f in list.Where(f => f.Kind == "building"))
        {
            Fill(f, Ground.Building);
        }

        var pixels = bitmap.Bytes;
        var kinds = new byte[size * size];
        for (var i = 0; i < kinds.Length; i++)
        {
            // Red is the first of a pixel's four bytes, and full opacity keeps premultiplying from
            // changing it.
            kinds[i] = pixels[i * 4];
        }

        return (kinds, size);
    }

    /// <summary>
    /// Whether the feature's bounding rectangle overlaps the box, which can be true although its
    /// outline stays outside.
    /// </summary>
    private static bool Spans(MapFeature f, LocalFrame frame, float box)
    {
        var points = f.Parts.SelectMany(p => p).Select(frame.Local).ToList();
        return points.Min(p => p.X) < box && points.Max(p => p.X) > -box && points.Min(p => p.Z) < box && points.Max(p => p.Z) > -box;
    }

    /// <summary>
    /// A missing, unreadable, zero or negative width gives the fallback; the invariant culture
    /// reads the dot as the decimal sign on any machine.
    /// </summary>
    private static float Width(MapFeature f, float fallback) =>
        float.TryParse(f.Property("width"), NumberStyles.Float, CultureInfo.InvariantCulture, out var w) && w > 0 ? w : fallback;

    private static SKColor Code(Ground g) => new((byte)g, 0, 0, 255);
}

/// <summary>Ground metres east (X) and north (Z) of a place.</summary>
internal sealed class LocalFrame(LatLon origin)
{
    private const double MetresPerDegree = WebMercator.EarthRadius * Math.PI / 180;
    /// <summary>
    /// A degree of longitude shrinks with the cosine of the latitude, to half at 60°. The origin's
    /// value serves for all points, which suits short distances.
    /// </summary>
    private readonly double _perLon = MetresPerDegree * Math.Cos(origin.Latitude * Math.PI / 180);

    public LatLon Origin { get; } = origin;

    /// <summary>
    /// The differences are taken in double and only then narrowed, since a float degree would lose
    /// metres.
    /// </summary>
    public (float X, float Z) Local(LatLon p) =>
        ((float)((p.Longitude - Origin.Longitude) * _perLon), (float)((p.Latitude - Origin.Latitude) * MetresPerDegree));

    public Vector3 Point(LatLon p, float y = 0)
    {
        var (x, z) = Local(p);
        return new Vector3(x, y, z);
    }
}
