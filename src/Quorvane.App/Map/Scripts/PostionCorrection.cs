using Quorvane.Engine.Core;
using Quorvane.Platform.Map;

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
    public Double2[] riverPoly = new Double2[10];

    /// <summary>The pond's outline: 0–5 the north edge west to east (strictly increasing x), 6–9 its south side back east to west.</summary>
    public Double2[] pondPoly = new Double2[10];

    /// <summary>Sets both outlines from positions (latitude first, as the site data has them).</summary>
    public void SetOutlines(IReadOnlyList<LatLon> river, IReadOnlyList<LatLon> pond)
    {
        ArgumentNullException.ThrowIfNull(river);
        ArgumentNullException.ThrowIfNull(pond);
        riverPoly = river.Select(Double2.FromLatLon).ToArray();
        pondPoly = pond.Select(Double2.FromLatLon).ToArray();
    }

    public LatLon correctGPSCoords(LatLon location)
    {
        var p = Double2.FromLatLon(location);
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

    public bool DetectedInRiver(Double2 point) => pointIsInPoly(riverPoly, point);

    public bool DetectedInPond(Double2 point) => pointIsInPoly(pondPoly, point);

    public Double2 CorrectFromRiver(Double2 p)
    {
        var p2 = new Double2(p.x, p.y - ProbeLength);
        var i = EdgeAt(riverPoly, riverBasePoints, p.x);
        FindIntersection(riverPoly[i], riverPoly[i + 1], p, p2, out var s);
        return new Double2(s.x, s.y - BankOffset);
    }

    public Double2 CorrectFromPond(Double2 p)
    {
        var p2 = new Double2(p.x, p.y + ProbeLength);
        var i = EdgeAt(pondPoly, pondTopPoints, p.x);
        FindIntersection(pondPoly[i], pondPoly[i + 1], p, p2, out var s);
        return new Double2(s.x, s.y + BankOffset);
    }

    /// <summary>
    /// Whether a point lies in a polygon: outside the vertices' bounding rectangle is outside;
    /// otherwise the crossing test with strict comparisons (on an axis-aligned rectangle the west
    /// and south sides count as inside, the east and north sides as outside).
    /// </summary>
    public bool pointIsInPoly(Double2[] polygon, Double2 p)
    {
        ArgumentNullException.ThrowIfNull(polygon);
        if (polygon.Length == 0)
        {
            return false;
        }

        var minX = polygon[0].x;
        var maxX = polygon[0].x;
        var minY = polygon[0].y;
        var maxY = polygon[0].y;
        for (var i = 1; i < polygon.Length; i++)
        {
            var q = polygon[i];
            minX = Math.Min(q.x, minX);
            maxX = Math.Max(q.x, maxX);
            minY = Math.Min(q.y, minY);
            maxY = Math.Max(q.y, maxY);
        }

        if (p.y > maxY || p.y < minY || p.x > maxX || p.x < minX)
        {
            return false;
        }

        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            if ((polygon[i].y > p.y) != (polygon[j].y > p.y)
                && p.x < polygon[i].x + ((p.y - polygon[i].y) * (polygon[j].x - polygon[i].x) / (polygon[j].y - polygon[i].y)))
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
    public void FindIntersection(Double2 p1, Double2 p2, Double2 p3, Double2 p4, out Double2 intersection)
    {
        var dx12 = p2.x - p1.x;
        var dy12 = p2.y - p1.y;
        var dx34 = p4.x - p3.x;
        var dy34 = p4.y - p3.y;
        var denominator = (dy12 * dx34) - (dx12 * dy34);
        var t = (((p1.x - p3.x) * dy34) + ((p3.y - p1.y) * dx34)) / denominator;
        if (double.IsInfinity(t))
        {
            intersection = new Double2(double.NaN, double.NaN);
            return;
        }

        intersection = new Double2(p1.x + (dx12 * t), p1.y + (dy12 * t));
    }

    // The first edge i of the base (or top) whose east end lies strictly east of x; edge 0 when
    // none does. A fix on a vertex's longitude gets the edge that begins at that vertex.
    private static int EdgeAt(Double2[] polygon, int edgeVertices, double x)
    {
        for (var i = 0; i < edgeVertices; i++)
        {
            if (x < polygon[i + 1].x)
            {
                return i;
            }
        }

        return 0;
    }
}
