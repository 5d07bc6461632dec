using Quorvane.Engine.Core;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Map.Scripts;

/// <summary>
/// Keeps the visitor's position out of the river and the pond. Works on planar points in
/// degrees (x longitude, y latitude), without projection. A fix inside the river is moved to
/// 0.00003° of latitude south of the river's south bank at the fix's longitude; a fix inside the
/// pond to 0.00003° north of its north edge. The river is tested first and a corrected point is
/// not tested again.
/// </summary>
public sealed class PostionCorrection : Component
{
    /// <summary>How far past the bank line a corrected fix is put, degrees of latitude.</summary>
    public const double BankOffset = 0.00003;

    /// <summary>How far the vertical probe reaches from the fix, degrees of latitude.</summary>
    public const double ProbeLength = 0.001;

    /// <summary>Vertices 0 to 5 of the river run along its south bank, west to east.</summary>
    public int riverBasePoints = 5;

    /// <summary>Vertices 0 to 5 of the pond run along its north edge, west to east.</summary>
    public int pondTopPoints = 6;

    /// <summary>The river's outline: 0–5 the south bank west to east (strictly increasing x), 6–9 the north bank back east to west.</summary>
    public GeoVector[] riverPoly = new GeoVector[10];

    /// <summary>The pond's outline: 0–5 the north edge west to east (strictly increasing x), 6–9 its south side back east to west.</summary>
    public GeoVector[] pondPoly = new GeoVector[10];

    /// <summary>Sets both outlines from positions (latitude first, as the site data has them).</summary>
    public void SetOutlines(IReadOnlyList<LatLon> river, IReadOnlyList<LatLon> pond)
    {
        ArgumentNullException.ThrowIfNull(river);
        ArgumentNullException.ThrowIfNull(pond);
        riverPoly = river.Select(GeoVector.FromLatLon).ToArray();
        pondPoly = pond.Select(GeoVector.FromLatLon).ToArray();
    }

    public LatLon correctGPSCoords(LatLon location)
    {
        var p = GeoVector.FromLatLon(location);
        if (pointIsInPoly(riverPoly, p))
        {
            return CorrectFromRiver(p).ToLatLon();
        }

        if (pointIsInPoly(pondPoly, p))
        {
            return CorrectFromPond(p).ToLatLon();
        }

        return location;
    }

    public bool DetectedInRiver(GeoVector point) => pointIsInPoly(riverPoly, point);

    public bool DetectedInPond(GeoVector point) => pointIsInPoly(pondPoly, point);

    public GeoVector CorrectFromRiver(GeoVector p)
    {
        var p2 = new GeoVector(p.X, p.Y - ProbeLength);
        var i = EdgeAt(riverPoly, riverBasePoints, p.X);
        FindIntersection(riverPoly[i], riverPoly[i + 1], p, p2, out var s);
        return new GeoVector(s.X, s.Y - BankOffset);
    }

    public GeoVector CorrectFromPond(GeoVector p)
    {
        var p2 = new GeoVector(p.X, p.Y + ProbeLength);
        var i = EdgeAt(pondPoly, pondTopPoints, p.X);
        FindIntersection(pondPoly[i], pondPoly[i + 1], p, p2, out var s);
        return new GeoVector(s.X, s.Y + BankOffset);
    }

    /// <summary>
    /// Whether a point lies in a polygon: outside the vertices' bounding rectangle is outside;
    /// otherwise the crossing test with strict comparisons (on an axis-aligned rectangle the west
    /// and south sides count as inside, the east and north sides as outside).
    /// </summary>
    public bool pointIsInPoly(GeoVector[] polygon, GeoVector p)
    {
        ArgumentNullException.ThrowIfNull(polygon);
        if (polygon.Length == 0)
        {
            return false;
        }

        var minX = polygon[0].X;
        var maxX = polygon[0].X;
        var minY = polygon[0].Y;
        var maxY = polygon[0].Y;
        for (var i = 1; i < polygon.Length; i++)
        {
            var q = polygon[i];
            minX = Math.Min(q.X, minX);
            maxX = Math.Max(q.X, maxX);
            minY = Math.Min(q.Y, minY);
            maxY = Math.Max(q.Y, maxY);
        }

        if (p.Y > maxY || p.Y < minY || p.X > maxX || p.X < minX)
        {
            return false;
        }

        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            if ((polygon[i].Y > p.Y) != (polygon[j].Y > p.Y)
                && p.X < polygon[i].X + ((p.Y - polygon[i].Y) * (polygon[j].X - polygon[i].X) / (polygon[j].Y - polygon[i].Y)))
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>
    /// The intersection of the infinite lines p1–p2 and p3–p4; (NaN, NaN) when they are parallel
    /// (and NaN as well when the two lines coincide).
    /// </summary>
    public void FindIntersection(GeoVector p1, GeoVector p2, GeoVector p3, GeoVector p4, out GeoVector intersection)
    {
        var dx12 = p2.X - p1.X;
        var dy12 = p2.Y - p1.Y;
        var dx34 = p4.X - p3.X;
        var dy34 = p4.Y - p3.Y;
        var denominator = (dy12 * dx34) - (dx12 * dy34);
        var t = (((p1.X - p3.X) * dy34) + ((p3.Y - p1.Y) * dx34)) / denominator;
        if (double.IsInfinity(t))
        {
            intersection = new GeoVector(double.NaN, double.NaN);
            return;
        }

        intersection = new GeoVector(p1.X + (dx12 * t), p1.Y + (dy12 * t));
    }

    // The first edge i of the base (or top) whose east end lies strictly east of x; edge 0 when
    // none does. A fix on a vertex's longitude gets the edge that begins at that vertex.
    private static int EdgeAt(GeoVector[] polygon, int edgeVertices, double x)
    {
        for (var i = 0; i < edgeVertices; i++)
        {
            if (x < polygon[i + 1].X)
            {
                return i;
            }
        }

        return 0;
    }
}
