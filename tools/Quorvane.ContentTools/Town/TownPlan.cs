/*
 * Turns the museum's box and river into a whole invented town as GeoJSON text. Generate reads both
 * from the site folder, the constructor fixes the plan (water, bent lattice, use of each cell),
 * and Draw writes land, water, streets, then buildings and trees to the shared writer. The
 * constructor's order matters: cells are judged by the water and the bent vertices, and the
 * special places replace cells already classified. Work is done in metres round the box's centre
 * and turned into degrees on output. Variation comes from Noise keyed by lattice indices, so
 * changing a key or an index changes the town.
 */
using System.Globalization;
using System.Text.Json;

namespace Quorvane.ContentTools.Town;

/// <summary>
/// The town of Quorvane round the museum's grounds, drawn up from the site's own data: a street
/// lattice, gently bent, whose lines run straight along the four sides of the grounds (the ring
/// of streets round the museum's box); the river running on from both ends of the site's river;
/// the old town with its market square west of the grounds, newer quarters south and north,
/// orchards, vines, fields and woods beyond. Every cell of the lattice outside the grounds is
/// some kind of land (a town block, a park, a field, a wood), so the map has no bare ground
/// wherever it is framed; streets lie on the lattice's lines, houses along the blocks' edges.
/// Everything is a function of the site's data and fixed numbers: the same site gives the same
/// town, byte for byte.
/// </summary>
internal sealed class TownPlan
{
    /// <summary>Metres per degree on the map's sphere (6378137 m).</summary>
    private const double MetresPerDegree = 6378137.0 * Math.PI / 180.0;

    /// <summary>Street cells reach this many lattice lines out from the grounds on every side.</summary>
    private const int Reach = 26;

    /// <summary>The ring of streets lies this far outside the museum's box (metres).</summary>
    private const double RingOffset = 4.5;

    /// <summary>
    /// Wheat and meadow stand twice in the list, so each is drawn two times in six and the others
    /// once.
    /// </summary>
    private static readonly string[] Crops = ["wheat", "meadow", "rapeseed", "fallow", "wheat", "meadow"];

    /// <summary>
    /// Latitude and longitude of the middle of the museum's box, which is the plan's origin (0, 0).
    /// </summary>
    private readonly double _lat0;
    private readonly double _lon0;
    /// <summary>
    /// A degree of longitude shrinks with the cosine of the latitude; the value at the origin is
    /// used for the whole plan.
    /// </summary>
    private readonly double _metresPerDegreeLon;
    private readonly P _ringMin;
    private readonly P _ringMax;
    private readonly P _boxMin;
    private readonly P _boxMax;
    /// <summary>
    /// Positions of the lattice lines before bending. With 26 lines added on both sides there are
    /// 59 lines west to east and 58 south to north, making 58 x 57 cells.
    /// </summary>
    private readonly double[] _xs;
    private readonly double[] _ys;
    /// <summary>
    /// Index of the line on the grounds' west side, as _iy0 is for the south side. The grounds fill
    /// cells _ix0 to _ix0 + 5 and _iy0 to _iy0 + 4.
    /// </summary>
    private readonly int _ix0;
    private readonly int _iy0;
    /// <summary>
    /// Lattice corners after bending. Streets and land share them, so neighbouring shapes meet
    /// without gaps.
    /// </summary>
    private readonly P[,] _vertices;
    private readonly Cell[,] _cells;
    /// <summary>
    /// The site's river first, then the western and the eastern reach. Draw depends on this order
    /// when it skips the first and names the others.
    /// </summary>
    private readonly List<List<P>> _water = [];
    private readonly P[] _siteRiver;
    private readonly (P South, P North) _westEnd;
    private readonly (P South, P North) _eastEnd;
    private readonly GeoJsonWriter _out = new();
    private readonly Dictionary<(int, int, bool), Edge> _edges = [];

    private TownPlan(double south, double west, double north, double east, IReadOnlyList<(double Lat, double Lon)> river)
    {
        _lat0 = (south + north) / 2;
        _lon0 = (west + east) / 2;
        _metresPerDegreeLon = MetresPerDegree * Math.Cos(_lat0 * Math.PI / 180);
        _boxMin = Local(south, west);
        _boxMax = Local(north, east);
        _ringMin = _boxMin - new P(RingOffset, RingOffset);
        _ringMax = _boxMax + new P(RingOffset, RingOffset);
        _siteRiver = river.Select(r => Local(r.Lat, r.Lon)).ToArray();
        // Corners are picked by position, so the river needs at least ten points, with 0 and 9 the
        // south and north corners of its west end, and 5 and 6 those of its east end.
        _westEnd = (_siteRiver[0], _siteRiver[9]);
        _eastEnd = (_siteRiver[5], _siteRiver[6]);

        // Six columns and five rows of cells across the grounds, the same size outside.
        var sx = (_ringMax.X - _ringMin.X) / 6;
        var sy = (_ringMax.Y - _ringMin.Y) / 5;
        _xs = Enumerable.Range(-Reach, 6 + 1 + (2 * Reach)).Select(k => _ringMin.X + (k * sx)).ToArray();
        _ys = Enumerable.Range(-Reach, 5 + 1 + (2 * Reach)).Select(k => _ringMin.Y + (k * sy)).ToArray();
        _ix0 = Reach;
        _iy0 = Reach;

        // The water must be complete before the cells are classified, because Classify asks what
        // is wet.
        _water.Add([.. _siteRiver]);
        _water.Add(RiverReach(west: true));
        _water.Add(RiverReach(west: false));

        _vertices = new P[_xs.Length, _ys.Length];
        for (var i = 0; i < _xs.Length; i++)
        {
            for (var j = 0; j < _ys.Length; j++)
            {
                _vertices[i, j] = Bend(i, j);
            }
        }

        _cells = new Cell[_xs.Length - 1, _ys.Length - 1];
        for (var i = 0; i < _xs.Length - 1; i++)
        {
            for (var j = 0; j < _ys.Length - 1; j++)
            {
                // Reads the bent corners, the far ones included, so this loop cannot be merged
                // with the one that fills _vertices.
                _cells[i, j] = Classify(i, j);
            }
        }

        PlaceSpecials();
    }

    /// <summary>
    /// The use of a cell decides three things: the land drawn under it (LandOf), the streets on its
    /// sides (EdgeOf) and what stands on it (DrawOnLand).
    /// </summary>
    private enum Use
    {
        Grounds,
        OldTown,
        Suburb,
        Park,
        Square,
        School,
        Sports,
        Cemetery,
        Market,
        Orchard,
        Field,
        Wood,
        Meadow,
    }

    /// <summary>Reads the site's box and river and draws the town; the GeoJSON text of town.geojson.</summary>
    public static string Generate(string siteFolder)
    {
        using var site = JsonDocument.Parse(File.ReadAllText(Path.Combine(siteFolder, "site.json")));
        // The box is stored as south, west, north, east, the order the constructor takes.
        var box = site.RootElement.GetProperty("museumBbox").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        using var water = JsonDocument.Parse(File.ReadAllText(Path.Combine(siteFolder, "water.json")));
        var river = water.RootElement.GetProperty("riverPoly").EnumerateArray().Select(e => ParseLatLon(e.GetString()!)).ToList();
        var plan = new TownPlan(box[0], box[1], box[2], box[3], river);
        return plan.Draw();
    }

    private static (double Lat, double Lon) ParseLatLon(string text)
    {
        // Latitude comes first: "50.5,2.25" gives (50.5, 2.25).
        var parts = text.Split(',');
        return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    private P Local(double lat, double lon) => new((lon - _lon0) * _metresPerDegreeLon, (lat - _lat0) * MetresPerDegree);

    /// <summary>
    /// The exact inverse of Local; both must use the same origin and scales, or the town would
    /// shift against the site.
    /// </summary>
    private (double Lat, double Lon) Geo(P p) => (_lat0 + (p.Y / MetresPerDegree), _lon0 + (p.X / _metresPerDegreeLon));

    private List<(double Lat, double Lon)> Geo(IEnumerable<P> points) => points.Select(Geo).ToList();

    // ---------------------------------------------------------------------------------------
    // The river beyond the site: a meandering band that starts on the site's river end exactly
    // (its end vertices are the site's), 5 m inside it, so the two areas of water overlap.

    private List<P> RiverReach(bool west)
    {
        var (s, n) = west ? _westEnd : _eastEnd;
        // Both reaches are built by the same steps, running away from the site: -1 goes west, 1
        // goes east.
        var sign = west ? -1 : 1;
        var centre0 = P.Lerp(s, n, 0.5);
        var half0 = (n.Y - s.Y) / 2;
        var south = new List<P>();
        var north = new List<P>();
        // The river ends 400 m past the outermost lattice line. The lattice is symmetric about the
        // origin, so the last x serves both directions.
        var end = west ? -(_xs[^1] + 400) : _xs[^1] + 400;
        // u is the distance from the site's river end in steps of 40 m. It starts at 40 because
        // the site's own corners stand for u = 0.
        for (var u = 40.0; u <= Math.Abs(end - centre0.X); u += 40)
        {
            var x = centre0.X + (sign * u);
            var c = RiverCentre(x, west, centre0.Y, u);
            // The centre line one metre further on; the difference between the two gives the
            // direction of flow at this point.
            var ahead = RiverCentre(x + sign, west, centre0.Y, u + 1);
            var along = (ahead - c).Unit;
            // Multiplying by the sign makes the normal point north on both reaches; otherwise the
            // western banks would swap places.
            var normal = along.Left * sign;
            // Half the width starts at the site's own value, since both added terms are zero at u
            // = 0. It then grows by 6 m in the west or 4 m in the east over 900 m, and sways by up
            // to 3 m.
            var half = half0 + ((west ? 6 : 4) * Geometry.SmoothStep(0, 900, u)) + (3 * Math.Sin(u / 330));
            south.Add(c - (normal * half));
            north.Add(c + (normal * half));
        }

        // Points back into the site: +5 m for the western reach, -5 m for the eastern one.
        var inside = 5.0 * -sign;
        var ring = new List<P> { s + new P(inside, 0.2), s };
        ring.AddRange(south);
        // The ring goes out along the south bank and returns along the north bank; without the
        // reversal its outline would cross itself.
        north.Reverse();
        ring.AddRange(north);
        ring.Add(n);
        ring.Add(n + new P(inside, -0.2));
        return ring;
    }

    private static P RiverCentre(double x, bool west, double y0, double u)
    {
        // The SmoothStep factors hold the bend and its slope at zero where the river leaves the
        // site, so the new band continues the old one without a step or a kink.
        var bend = west
            ? (170 * Math.Sin(u / 560) * Geometry.SmoothStep(0, 300, u)) - (90 * Math.Sin(u / 1500) * Geometry.SmoothStep(0, 900, u))
            : (-150 * Math.Sin(u / 620) * Geometry.SmoothStep(0, 320, u)) + (120 * Math.Sin(u / 1700) * Geometry.SmoothStep(0, 1000, u));
        return new P(x, y0 + bend);
    }

    private bool InWater(P p, double margin)
    {
        foreach (var area in _water)
        {
            if (Geometry.Inside(area, p))
            {
                return true;
            }

            // A margin of zero asks whether the point is in the water; a positive one also takes
            // in points that close to a bank.
            if (margin > 0)
            {
                for (var i = 0; i < area.Count; i++)
                {
                    if (Geometry.SegmentDistance(p, area[i], area[(i + 1) % area.Count]) < margin)
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }

    private bool CrossesWater(P a, P b)
    {
        // The two ends and the middle catch a segment lying wholly in the water, which crosses no
        // bank. The bank test below catches narrow water between those three points.
        if (InWater(a, 0) || InWater(b, 0) || InWater(P.Lerp(a, b, 0.5), 0))
        {
            return true;
        }

        foreach (var area in _water)
        {
            for (var i = 0; i < area.Count; i++)
            {
                if (Geometry.SegmentsCross(a, b, area[i], area[(i + 1) % area.Count]))
                {
                    return true;
                }
            }
        }

        return false;
    }

    // ---------------------------------------------------------------------------------------
    // The lattice: straight along the grounds, bending more the further out it runs.

    private P Bend(int i, int j)
    {
        var p = new P(_xs[i], _ys[j]);
        var away = DistanceFromRing(p);
        // Zero on and inside the ring, which keeps the streets along the grounds straight, rising
        // to full bending 420 m out.
        var k = Geometry.SmoothStep(0, 420, away);
        // Slow waves, hundreds of metres long, so that neighbouring corners move nearly together
        // and cells keep their shape. The shift stays within 104 m east or west and 92 m north or
        // south.
        var warp = new P(
            (70 * Math.Sin((p.Y / 700) + 1.3)) + (34 * Math.Sin((p.X / 1150) + 0.4)),
            (62 * Math.Sin((p.X / 800) + 2.1)) + (30 * Math.Sin(p.Y / 1450)));
        var rough = OldTownWeight(p) > 0 ? 17 : 6;
        // A shift of its own for each corner, up to 17 m on either axis in the old town and 6 m
        // elsewhere; the last key keeps the two axes independent.
        var jitter = new P(Noise.Signed(i, j, 1), Noise.Signed(i, j, 2)) * rough;
        return p + ((warp + jitter) * k);
    }

    private double DistanceFromRing(P p)
    {
        // Both parts are zero inside the ring. Beyond a corner they combine: 3 m east and 4 m
        // north of it is 5 m away.
        var dx = Math.Max(Math.Max(_ringMin.X - p.X, p.X - _ringMax.X), 0);
        var dy = Math.Max(Math.Max(_ringMin.Y - p.Y, p.Y - _ringMax.Y), 0);
        return Math.Sqrt((dx * dx) + (dy * dy));
    }

    private static double Ellipse(P p, double cx, double cy, double rx, double ry)
    {
        var dx = (p.X - cx) / rx;
        var dy = (p.Y - cy) / ry;
        // 1 at the centre, 0 on the rim, negative outside. Halfway out along one axis it is 1 -
        // 0.25 = 0.75.
        return 1 - ((dx * dx) + (dy * dy));
    }

    /// <summary>
    /// Centred 700 m west and 720 m south of the origin, reaching 440 m and 380 m. Bend and
    /// Classify treat a point as old town when the weight is above zero.
    /// </summary>
    private static double OldTownWeight(P p) => Ellipse(p, -700, -720, 440, 380);

    private static double TownWeight(P p)
    {
        // The largest of five ellipses joins them into one area: a point belongs to the town when
        // it lies in at least one of them, before the noise is added.
        var w = Math.Max(
            Math.Max(Ellipse(p, -550, -900, 1000, 820), Ellipse(p, -100, 1000, 1000, 650)),
            Math.Max(Ellipse(p, 650, -1250, 480, 520), Math.Max(Ellipse(p, 2350, 1150, 300, 260), Ellipse(p, -2500, -2200, 330, 300))));
        // The noise moves the weight by at most 0.175 either way, which makes the edge of the town
        // ragged instead of oval.
        return w + (0.35 * (Noise.Smooth(p.X, p.Y, 420, 11) - 0.5));
    }

    /// <summary>
    /// Counter-clockwise from the south-west corner, so side k runs from corner k to k + 1: south,
    /// east, north, west. SideEdge, Inset and the house builders rely on this numbering.
    /// </summary>
    private P[] Quad(int i, int j) => [_vertices[i, j], _vertices[i + 1, j], _vertices[i + 1, j + 1], _vertices[i, j + 1]];

    /// <summary>
    /// Taken from the unbent lattice, so what a cell is used for does not depend on how far its
    /// corners were moved.
    /// </summary>
    private P BaseCentre(int i, int j) => new((_xs[i] + _xs[i + 1]) / 2, (_ys[j] + _ys[j + 1]) / 2);

    private Cell Classify(int i, int j)
    {
        var c = BaseCentre(i, j);
        var quad = Quad(i, j);
        if (c.X > _ringMin.X && c.X < _ringMax.X && c.Y > _ringMin.Y && c.Y < _ringMax.Y)
        {
            return new Cell(Use.Grounds, quad);
        }

        // Corners and middle are tested with a margin of 6 m; the sides are tested as well,
        // because the river can cut through a cell between those points.
        var wet = quad.Any(v => InWater(v, 6)) || InWater(Geometry.Centroid(quad), 6)
            || Enumerable.Range(0, 4).Any(e => CrossesWater(quad[e], quad[(e + 1) % 4]));
        var town = TownWeight(c) > 0;
        if (wet)
        {
            // Wet cells become park or meadow, so that no house is put on them.
            return new Cell(town ? Use.Park : Use.Meadow, quad);
        }

        if (town)
        {
            return new Cell(OldTownWeight(c) > 0 ? Use.OldTown : Use.Suburb, quad);
        }

        // East of the grounds, south of the river: the orchards the site's own orchard opens onto.
        var ci = i - _ix0;
        // Counted from the ring, where the grounds are columns 0 to 5 and rows 0 to 4. The
        // orchards are thus the three columns next to the east side, in the two southernmost rows,
        // unless such a cell is wet or in town.
        var cj = j - _iy0;
        if (ci is >= 6 and <= 8 && cj is >= 0 and <= 1)
        {
            return new Cell(Use.Orchard, quad);
        }

        // Woods grow likelier far out: beyond 3200 m the added 0.12 lets noise above 0.54 pass the
        // limit of 0.66.
        var woods = Noise.Smooth(c.X, c.Y, 650, 7) + (0.12 * Geometry.SmoothStep(1800, 3200, c.Length));
        if (woods > 0.66)
        {
            return new Cell(Use.Wood, quad);
        }

        // Vines are drawn cell by cell in the south-east. Other crops use halved indices, so
        // blocks of two by two cells share a crop and join into larger fields.
        var crop = c.X > 900 && c.Y < 200 && Noise.Hash(i, j, 5) < 0.45 ? "vines" : Crops[(int)(Noise.Hash(i / 2, j / 2, 3) * Crops.Length)];
        return new Cell(Use.Field, quad) { Crop = crop };
    }

    private void PlaceSpecials()
    {
        (int I, int J) Nearest(double x, double y, Func<Use, bool> allowed)
        {
            // Indices of -1 mean that no allowed cell was found. The caller uses the result
            // unchecked, so the plan needs a built cell for every special place.
            var best = (I: -1, J: -1);
            var bestDistance = double.MaxValue;
            for (var i = 0; i < _xs.Length - 1; i++)
            {
                for (var j = 0; j < _ys.Length - 1; j++)
                {
                    var d = (BaseCentre(i, j) - new P(x, y)).Length;
                    // The strict comparison keeps the first of two equally near cells, which makes
                    // the choice repeatable.
                    if (allowed(_cells[i, j].Use) && d < bestDistance)
                    {
                        (best, bestDistance) = ((i, j), d);
                    }
                }
            }

            return best;
        }

        static bool Built(Use u) => u is Use.OldTown or Use.Suburb;
        var (si, sj) = Nearest(-700, -720, Built);
        // The square takes the cell nearest the old town's centre. Changing its use removes it
        // from the candidates, so the places chosen next cannot land on it; the same holds for
        // each of those in turn.
        _cells[si, sj].Use = Use.Square;
        foreach (var (x, y, use) in new[] { (-600.0, 1050.0, Use.School), (350.0, 1250.0, Use.Sports), (-1300.0, -1200.0, Use.Cemetery), (750.0, -1150.0, Use.Market) })
        {
            var (i, j) = Nearest(x, y, Built);
            _cells[i, j].Use = use;
        }
    }

    // ---------------------------------------------------------------------------------------
    // Streets on the lattice's edges.

    private sealed record Edge(string Kind, double Width, bool Main, string? Name);

    /// <summary>
    /// These uses bring streets to their sides. Parks, sports grounds and cemeteries do not, though
    /// IsTownLand counts them as part of the town.
    /// </summary>
    private static bool IsBuilt(Use u) => u is Use.OldTown or Use.Suburb or Use.Square or Use.School or Use.Market;

    private static bool IsTownLand(Use u) => IsBuilt(u) || u is Use.Park or Use.Sports or Use.Cemetery;

    /// <summary>
    /// Null beyond the rim of the lattice, so the outermost edges have a neighbour on one side
    /// only.
    /// </summary>
    private Use? UseAt(int i, int j) => i >= 0 && j >= 0 && i < _xs.Length - 1 && j < _ys.Length - 1 ? _cells[i, j].Use : null;

    /// <summary>The edge from vertex (i, j) one step east (horizontal) or north.</summary>
    private Edge? EdgeOf(int i, int j, bool east)
    {
        // The cells on both sides of the edge: south and north of one running east, west and east
        // of one running north.
        var (a, b) = east ? (UseAt(i, j - 1), UseAt(i, j)) : (UseAt(i - 1, j), UseAt(i, j));
        var p = _vertices[i, j];
        var q = east ? _vertices[i + 1, j] : _vertices[i, j + 1];
        var line = east ? j - _iy0 : i - _ix0;
        var arterial = line % 4 == 0 || line == 5 || line == 6;
        var ring = a == Use.Grounds || b == Use.Grounds;
        if (a == Use.Grounds && b == Use.Grounds)
        {
            return null;
        }

        Edge? edge;
        if (ring)
        {
            // The south side of the ring is the main one: 12 m wide against 9 m for the other
            // three.
            var south = east && j == _iy0;
            edge = new Edge("street", south ? 12 : 9, south, RingName(i, j, east));
        }
        else if (!arterial && a == Use.Suburb && b == Use.Suburb && Noise.Hash(i, j, east ? 23 : 24) < 0.3)
        {
            // Some blocks of the newer quarters run two cells long, with no street between.
            edge = null;
        }
        else if ((a is { } ua && IsBuilt(ua)) || (b is { } ub && IsBuilt(ub)))
        {
            // Away from arterials a street is 6 m wide where it touches the old town or the square
            // and 8 m elsewhere.
            var old = a == Use.OldTown || b == Use.OldTown || a == Use.Square || b == Use.Square;
            edge = arterial ? new Edge("street", 11, true, null) : new Edge("street", old ? 6 : 8, false, null);
        }
        else if (a is { } ta && IsTownLand(ta) && b is { } tb && IsTownLand(tb))
        {
            edge = arterial ? new Edge("street", 11, true, null) : new Edge("path", 3, false, null);
        }
        else if (arterial && line % 8 == 0)
        {
            // In open country every second arterial (lines -8, 0, 8) goes on as a narrower main
            // street and the others stop.
            edge = new Edge("street", 7, true, null);
        }
        else if (a is { } ca && b is { } cb && Noise.Hash(i, j, east ? 21 : 22) < (ca == Use.Wood && cb == Use.Wood ? 0.12 : 0.2))
        {
            // Chance footpaths, on one edge in five or about one in eight between two woods. Both
            // cells must exist, so none runs along the rim.
            edge = new Edge("path", 2.5, false, null);
        }
        else
        {
            edge = null;
        }

        // Only the main streets and the ring bridge the river; everything else stops at the bank.
        if (edge is not null && !(edge.Main || ring) && CrossesWater(p, q))
        {
            return null;
        }

        return edge;
    }

    private string? RingName(int i, int j, bool east)
    {
        _ = i;
        if (east)
        {
            // Called for edges of the ring alone, so a line that is not the south side must be the
            // north one; in the same way the upright lines are west or east.
            return j == _iy0 ? "Museum Road" : "Lantern Street";
        }

        return i == _ix0 ? "Willow Quay" : "Orchard Lane";
    }

    private void DrawStreets()
    {
        // Runs of equal edges along each lattice line become one line.
        for (var j = 0; j < _ys.Length; j++)
        {
            // A row of n vertices has n - 1 edges, hence the count.
            Runs(_xs.Length - 1, k => EdgeOf(k, j, east: true), k => _vertices[k, j]);
        }

        for (var i = 0; i < _xs.Length; i++)
        {
            Runs(_ys.Length - 1, k => EdgeOf(i, k, east: false), k => _vertices[i, k]);
        }
    }

    private void Runs(int count, Func<int, Edge?> edgeAt, Func<int, P> vertexAt)
    {
        var k = 0;
        while (k < count)
        {
            var edge = edgeAt(k);
            if (edge is null)
            {
                k++;
                continue;
            }

            var start = k;
            // Edge is a record and compares by value, so a run goes on while kind, width, name and
            // main flag all stay the same. A street breaks where its name or width changes.
            while (k + 1 < count && edgeAt(k + 1) == edge)
            {
                k++;
            }

            // A run of edges needs one vertex more than it has edges: edges 3 to 5 take the four
            // vertices 3 to 6.
            var points = Enumerable.Range(start, k - start + 2).Select(vertexAt).ToList();
            Street(points, edge);
            k++;
        }
    }

    private void Street(List<P> points, Edge edge)
    {
        var properties = new List<(string, object)> { ("kind", edge.Kind) };
        if (edge.Name is { } name)
        {
            properties.Add(("name", name));
        }

        properties.Add(("width", edge.Width));
        // The flag is written for main streets alone; a street without it is a minor one.
        if (edge.Main)
        {
            properties.Add(("main", true));
        }

        _out.Line(Geo(points), [.. properties]);
    }

    /// <summary>The edge on one side of cell (i, j), sides counter-clockwise from the south: south, east, north, west.</summary>
    private Edge? SideEdge(int i, int j, int side) => side switch
    {
        0 => EdgeOf(i, j, east: true),
        1 => EdgeOf(i + 1, j, east: false),
        2 => EdgeOf(i, j + 1, east: true),
        _ => EdgeOf(i, j, east: false),
    };

    /// <summary>
    /// Half the street plus a strip of 2.5 m: an 11 m street keeps buildings 8 m from its middle
    /// line. A side without a street still keeps 2 m free.
    /// </summary>
    private double StreetHalfWidth(int i, int j, int side) => SideEdge(i, j, side) is { } edge ? (edge.Width / 2) + 2.5 : 2;

    // ---------------------------------------------------------------------------------------
    // The land of each cell, then what stands on it.

    private string Draw()
    {
        // Land first: runs of equal land along each row of cells become one area.
        for (var j = 0; j < _ys.Length - 1; j++)
        {
            var i = 0;
            while (i < _xs.Length - 1)
            {
                // Compared by value, so neighbouring cells join when kind, crop and name agree
                // even if their uses differ, as a school and a suburb block do.
                var land = LandOf(_cells[i, j]);
                var start = i;
                while (i + 1 < _xs.Length - 1 && LandOf(_cells[i + 1, j]) == land)
                {
                    i++;
                }

                if (land is { } properties)
                {
                    // East along the southern corners and back west along the northern ones,
                    // counter-clockwise like a single cell. One cell gives 2 + 2 corners.
                    var ring = Enumerable.Range(start, i - start + 2).Select(k => _vertices[k, j])
                        .Concat(Enumerable.Range(start, i - start + 2).Reverse().Select(k => _vertices[k, j + 1])).ToList();
                    _out.Polygon(Geo(ring), properties.Kind == "field" ? [("kind", "field"), ("crop", properties.Crop!)] : properties.Name is { } name ? [("kind", properties.Kind), ("name", name)] : [("kind", properties.Kind)]);
                }

                i++;
            }
        }

        // The first area, the site's own river, is left out; index 0 is then the western reach.
        foreach (var (area, index) in _water.Skip(1).Select((a, k) => (a, k)))
        {
            _out.Polygon(Geo(area), ("kind", "water"), ("name", index == 0 ? "river, upstream" : "river, downstream"));
        }

        DrawStreets();
        for (var i = 0; i < _xs.Length - 1; i++)
        {
            for (var j = 0; j < _ys.Length - 1; j++)
            {
                DrawOnLand(i, j);
            }
        }

        return _out.ToText();
    }

    /// <summary>
    /// Null for the grounds, which get no land here. Orchards lie on meadow, and the built uses
    /// without a line of their own share one kind, block.
    /// </summary>
    private static (string Kind, string? Crop, string? Name)? LandOf(Cell cell) => cell.Use switch
    {
        Use.Grounds => null,
        Use.Field => ("field", cell.Crop ?? "meadow", null),
        Use.Meadow or Use.Orchard => ("field", "meadow", null),
        Use.Wood => ("wood", null, null),
        Use.Park or Use.Sports or Use.Cemetery => ("lawn", null, null),
        Use.Square => ("square", null, "Market Square"),
        _ => ("block", null, null),
    };

    private void DrawOnLand(int i, int j)
    {
        var cell = _cells[i, j];
        var by = Enumerable.Range(0, 4).Select(side => StreetHalfWidth(i, j, side)).ToArray();
        // Nothing is placed on the grounds, or where the insets leave a side of 1 m or less. The
        // insets follow the order of the sides in Quad.
        if (cell.Use == Use.Grounds || Geometry.Inset(cell.Quad, by) is not { } plot)
        {
            return;
        }

        // Houses face streets: a side without one (a long block's middle, a park) gets none.
        var fronts = Enumerable.Range(0, 4).Select(side => SideEdge(i, j, side) is { Kind: "street" }).ToArray();
        // One draw splits the suburbs: 10 % apartments, 10 % terraces, 8 % gardens and the
        // remaining 72 % detached houses. The cases are tried in order, so their limits must rise.
        var kind = Noise.Hash(i, j, 31);
        switch (cell.Use)
        {
            case Use.OldTown:
                RowHouses(plot, fronts, i, j, 11, 4, 0);
                break;
            case Use.Suburb when kind < 0.1:
                Apartments(plot, i, j);
                break;
            case Use.Suburb when kind < 0.2:
                RowHouses(plot, fronts, i, j, 8, 2, 0.25);
                break;
            case Use.Suburb when kind < 0.28:
                // Suburb land is a plain block, so the garden lays its own lawn before the trees.
                _out.Polygon(Geo(plot), ("kind", "lawn"), ("name", "square garden"));
                Park(plot, i, j);
                break;
            case Use.Suburb:
                Houses(plot, fronts, i, j);
                break;
            case Use.Square:
                Square(plot);
                break;
            case Use.School:
                School(plot);
                break;
            case Use.Market:
                Market(plot);
                break;
            case Use.Sports:
                Sports(plot);
                break;
            case Use.Cemetery:
                Cemetery(plot, i, j);
                break;
            case Use.Park:
                Park(plot, i, j);
                break;
            case Use.Orchard:
                Orchard(plot, i, j);
                break;
            // One field in twenty becomes a farm. This case must stand before the general one for
            // fields, which would take them all.
            case Use.Field when Noise.Hash(i, j, 41) < 0.05:
                Farm(plot, i, j);
                break;
            case Use.Field or Use.Meadow:
                Hedge(plot, i, j);
                break;
        }
    }

    private void Building(IEnumerable<P> outline, string? name = null)
    {
        var ring = outline.ToList();
        if (name is null)
        {
            _out.Polygon(Geo(ring), ("kind", "building"));
        }
        else
        {
            _out.Polygon(Geo(ring), ("kind", "building"), ("name", name));
        }
    }

    private void Tree(P at, string species) => _out.Point(Geo(at), ("kind", "tree"), ("species", species));

    // Houses wall to wall along the block's streets, a yard in the middle; in the newer
    // quarters shallower terraces with a gap now and then.
    private void RowHouses(P[] plot, bool[] fronts, int i, int j, double depth0, double depthRange, double gaps)
    {
        for (var side = 0; side < 4; side++)
        {
            if (!fronts[side])
            {
                continue;
            }

            var a = plot[side];
            var b = plot[(side + 1) % 4];
            var length = (b - a).Length;
            var along = (b - a).Unit;
            var t = 0.0;
            var n = 0;
            while (t < length - 4)
            {
                // Houses are 7 to 13 m wide, cut to what is left of the side. The side and the
                // running number in the key give neighbours different widths.
                var w = Math.Min(7 + (6 * Noise.Hash(i, j, (side * 64) + n)), length - t);
                // A remainder under 5 m is too narrow for a house and goes to the last one: on a
                // 50 m side, with t = 38 and w = 9, the 3 m left over widen it to 12 m.
                if (length - t - w < 5)
                {
                    w = length - t;
                }

                // Houses on the corners are as deep as the corner allows; others 11 to 15 m.
                var depth = depth0 + (depthRange * Noise.Hash(i, j, 500 + (side * 64) + n));
                var from = a + (along * t);
                var to = a + (along * (t + w));
                var house = Geometry.RectangleOn(from, to, depth);
                // Near a corner a rectangle can stick out through the adjoining side, because bent
                // plots are not square. Houses further along skip the cutting.
                if (t < depth || t + w > length - depth)
                {
                    house = Clip(house, plot);
                }

                // Cutting can leave nothing, or a sliver; pieces of 20 m² or less are dropped,
                // while t still moves on past them.
                if (house.Length >= 3 && Math.Abs(Geometry.SignedArea(house)) > 20)
                {
                    Building(house);
                }

                t += w;
                if (Noise.Hash(i, j, 700 + (side * 64) + n) < gaps)
                {
                    t += 6;
                }

                n++;
            }
        }
    }

    // Suburbs: detached houses set back from the street, gardens behind.
    private void Houses(P[] plot, bool[] fronts, int i, int j)
    {
        for (var side = 0; side < 4; side++)
        {
            if (!fronts[side])
            {
                continue;
            }

            var a = plot[side];
            var b = plot[(side + 1) % 4];
            var length = (b - a).Length;
            var along = (b - a).Unit;
            var inward = along.Left;
            // The first house stands 16 m from the corner. The loop stops 26 m before the next, so
            // even a 13 m house leaves 13 m free there and does not run into the houses round the
            // corner.
            var t = 16.0;
            var n = 0;
            while (t < length - 26)
            {
                var w = 9 + (4 * Noise.Hash(i, j, 900 + (side * 64) + n));
                var depth = 8 + (3 * Noise.Hash(i, j, 1300 + (side * 64) + n));
                var setback = 3 + (3 * Noise.Hash(i, j, 1700 + (side * 64) + n));
                var from = a + (along * t) + (inward * setback);
                Building(Geometry.RectangleOn(from, from + (along * w), depth));
                // Leaves 16 to 28 m between one house and the next.
                t += w + 16 + (12 * Noise.Hash(i, j, 2100 + (side * 64) + n));
                n++;
            }

            // A garden tree now and then, behind the houses.
            if (Noise.Hash(i, j, 2500 + side) < 0.25)
            {
                // Houses reach at most 6 + 11 = 17 m into the plot, so 27 m is behind them. The
                // tree stands between 30 % and 70 % of the way along the side.
                Tree(a + (along * (length * (0.3 + (0.4 * Noise.Hash(i, j, 2600 + side))))) + (inward * 27), "garden");
            }
        }
    }

    private void Apartments(P[] plot, int i, int j)
    {
        // Two long blocks facing each other across a green courtyard.
        var south = (plot[0], plot[1]);
        // Runs from east to west, like the plot's outline, so its left side faces south and this
        // block too grows towards the courtyard.
        var north = (plot[2], plot[3]);
        foreach (var ((a, b), k) in new[] { (south, 0), (north, 1) })
        {
            var along = (b - a).Unit;
            var length = (b - a).Length;
            // Starts 10 m from the corner and 5 m inside the plot; with 20 m taken off the length,
            // both ends keep the same distance.
            var from = a + (along * 10) + (along.Left * 5);
            Building(Geometry.RectangleOn(from, from + (along * (length - 20)), 13 + (2 * Noise.Hash(i, j, 3000 + k))));
        }

        var middle = Geometry.Centroid(plot);
        for (var k = 0; k < 4; k++)
        {
            // Four trees 20 m apart, from 30 m west to 30 m east of the middle, each up to 4 m off
            // the line.
            Tree(middle + new P(-30 + (20 * k), 4 * Noise.Signed(i, j, 3100 + k)), "lime");
        }
    }

    private void Square(P[] plot)
    {
        // Everything on the square is placed in metres from this point, along the compass axes,
        // and does not turn with the bent plot.
        var middle = Geometry.Centroid(plot);

        // The church on the square's north side, a fountain basin in the middle, limes round it.
        var nave = new[] { middle + new P(-14, 18), middle + new P(22, 18), middle + new P(22, 34), middle + new P(-14, 34) };
        // Shares the wall at x = -14 with the nave, as the choir shares the one at x = 22, so the
        // three outlines touch without overlapping.
        var tower = new[] { middle + new P(-24, 20), middle + new P(-14, 20), middle + new P(-14, 32), middle + new P(-24, 32) };
        var choir = new[] { middle + new P(22, 20), middle + new P(30, 22), middle + new P(30, 30), middle + new P(22, 32) };
        Building(nave, "Saint-Vaast");
        Building(tower, "Saint-Vaast tower");
        Building(choir, "Saint-Vaast choir");
        // A circle of 6 m radius, drawn as twelve corners 30° apart.
        var basin = Enumerable.Range(0, 12).Select(k => middle + new P(6 * Math.Cos(k * Math.PI / 6), 6 * Math.Sin(k * Math.PI / 6))).ToList();
        _out.Polygon(Geo(basin), ("kind", "water"), ("name", "fountain"));
        for (var k = 0; k < 6; k++)
        {
            Tree(middle + new P(-35 + (14 * k), -30), "lime");
        }
    }

    private void School(P[] plot)
    {
        var m = Geometry.Centroid(plot);
        Building([m + new P(-40, 8), m + new P(30, 8), m + new P(30, 24), m + new P(-40, 24)], "School");
        // Meets the school building along y = 8, so that the two form an L with the yard in its
        // angle.
        Building([m + new P(-40, -30), m + new P(-26, -30), m + new P(-26, 8), m + new P(-40, 8)], "School hall");
        _out.Polygon(Geo(new[] { m + new P(-18, -34), m + new P(34, -34), m + new P(34, 0), m + new P(-18, 0) }), ("kind", "square"), ("name", "schoolyard"));
        Tree(m + new P(0, -17), "lime");
        Tree(m + new P(18, -17), "lime");
    }

    private void Market(P[] plot)
    {
        var m = Geometry.Centroid(plot);
        Building([m + new P(-35, 5), m + new P(35, 5), m + new P(35, 40), m + new P(-35, 40)], "Market hall");
        _out.Polygon(Geo(new[] { m + new P(-40, -40), m + new P(40, -40), m + new P(40, -2), m + new P(-40, -2) }), ("kind", "square"), ("name", "car park"));
    }

    private void Sports(P[] plot)
    {
        var m = Geometry.Centroid(plot);

        // A running track round the pitch: a stadium shape of two half circles and two straights.
        var track = new List<P>();
        for (var k = 0; k <= 24; k++)
        {
            // The eastern half circle turns from south to north and the western one from north to
            // south. The straights need no points of their own: they arise where one arc's end
            // joins the next arc's start.
            var a = (-Math.PI / 2) + (k * Math.PI / 24);
            track.Add(m + new P(22 + (24 * Math.Cos(a)), 24 * Math.Sin(a)));
        }

        for (var k = 0; k <= 24; k++)
        {
            var a = (Math.PI / 2) + (k * Math.PI / 24);
            track.Add(m + new P(-22 + (24 * Math.Cos(a)), 24 * Math.Sin(a)));
        }

        // A line is not closed by the writer, so the start is repeated to complete the lap.
        track.Add(track[0]);
        _out.Line(Geo(track), ("kind", "path"), ("name", "running track"), ("width", 4.0));
        Building([m + new P(-20, 32), m + new P(20, 32), m + new P(20, 40), m + new P(-20, 40)], "Stand");
    }

    private void Cemetery(P[] plot, int i, int j)
    {
        var m = Geometry.Centroid(plot);
        _out.Line(Geo(new[] { m + new P(-45, 0), m + new P(45, 0) }), ("kind", "path"), ("width", 2.5));
        _out.Line(Geo(new[] { m + new P(0, -45), m + new P(0, 45) }), ("kind", "path"), ("width", 2.5));
        for (var k = 0; k < 10; k++)
        {
            // A row of ten trees 9 m apart, 4 to 8 m north of the path that runs east to west.
            Tree(m + new P(-40 + (9 * k), 6 + (2 * Noise.Signed(i, j, k))), "cypress");
        }

        Building([m + new P(-5, 30), m + new P(5, 30), m + new P(5, 42), m + new P(-5, 42)], "Chapel");
    }

    private void Park(P[] plot, int i, int j)
    {
        // Trees scattered on the lawn, away from the water.
        for (var k = 0; k < 9; k++)
        {
            var u = Noise.Hash(i, j, 4000 + k);
            var v = Noise.Hash(i, j, 4100 + k);
            // Goes along the south and north sides by u, then between them by v, so the point
            // stays inside a bent plot. The north side is taken from corner 3 to corner 2 so that
            // both run eastwards.
            var at = P.Lerp(P.Lerp(plot[0], plot[1], u), P.Lerp(plot[3], plot[2], u), v);
            // A tree too near the water is dropped, not moved, so a park on the river has fewer
            // than nine.
            if (!InWater(at, 8))
            {
                Tree(at, k % 3 == 0 ? "willow" : "oak");
            }
        }
    }

    private void Orchard(P[] plot, int i, int j)
    {
        _ = i;
        _ = j;
        // Steps from 0.08 to 0.92 give eight positions each way, so at most 64 trees in rows that
        // follow the plot's shape.
        for (var u = 0.08; u < 0.95; u += 0.12)
        {
            for (var v = 0.08; v < 0.95; v += 0.12)
            {
                var at = P.Lerp(P.Lerp(plot[0], plot[1], u), P.Lerp(plot[3], plot[2], u), v);
                if (!InWater(at, 6))
                {
                    Tree(at, "pear");
                }
            }
        }
    }

    private void Farm(P[] plot, int i, int j)
    {
        var a = plot[0];
        var along = (plot[1] - plot[0]).Unit;
        var inward = along.Left;
        // The barn stands 20 to 50 m along the south side and 8 m inside the plot.
        var yard = a + (along * (20 + (30 * Noise.Hash(i, j, 5000)))) + (inward * 8);
        Building(Geometry.RectangleOn(yard, yard + (along * 28), 12), "Barn");
        // The barn is 12 m deep, so 20 m further in leaves a yard of 8 m before the farmhouse.
        var house = yard + (inward * 20);
        Building(Geometry.RectangleOn(house, house + (along * 12), 10), "Farmhouse");
        Tree(house + (along * 18) + (inward * 5), "oak");
    }

    private void Hedge(P[] plot, int i, int j)
    {
        // A few field trees along one side.
        if (Noise.Hash(i, j, 6000) > 0.12)
        {
            return;
        }

        var side = (int)(Noise.Hash(i, j, 6001) * 4);
        var a = plot[side];
        var b = plot[(side + 1) % 4];
        for (var t = 0.1; t < 0.95; t += 0.2)
        {
            // Five trees a fifth of the side apart, each moved by up to a twentieth of the side so
            // that the row looks less regular.
            var at = P.Lerp(a, b, t + (0.05 * Noise.Signed(i, j, 6100 + (int)(t * 10))));
            if (!InWater(at, 8))
            {
                Tree(at, "oak");
            }
        }
    }

    /// <summary>A polygon cut to the inside of a convex plot (Sutherland–Hodgman).</summary>
    private static P[] Clip(P[] subject, P[] convex)
    {
        var output = subject.ToList();
        for (var e = 0; e < convex.Length && output.Count > 0; e++)
        {
            // Cuts the outline by one side of the plot at a time and feeds the result to the next.
            // The left of a side counts as inside, so the plot must be counter-clockwise; an
            // outline wholly outside ends up empty.
            var a = convex[e];
            var b = convex[(e + 1) % convex.Length];
            var input = output;
            output = [];
            for (var k = 0; k < input.Count; k++)
            {
                var p = input[k];
                var q = input[(k + 1) % input.Count];
                var pin = P.Cross(b - a, p - a) >= 0;
                var qin = P.Cross(b - a, q - a) >= 0;
                if (pin)
                {
                    output.Add(p);
                }

                if (pin != qin)
                {
                    var dp = P.Cross(b - a, p - a);
                    var dq = P.Cross(b - a, q - a);
                    // The outline passes through the side here. The two values have opposite signs
                    // and give the share of the way: 3 and -1 cut at 3 / 4. Their difference is
                    // not zero, because one point is inside and the other is not.
                    output.Add(P.Lerp(p, q, dp / (dp - dq)));
                }
            }
        }

        return [.. output];
    }

    private sealed class Cell(Use use, P[] quad)
    {
        /// <summary>
        /// Can be changed because PlaceSpecials turns some cells into something else after they are
        /// classified; the corners stay fixed.
        /// </summary>
        public Use Use { get; set; } = use;

        public P[] Quad { get; } = quad;

        /// <summary>
        /// Set for fields alone, and null for the other uses.
        /// </summary>
        public string? Crop { get; init; }
    }
}
