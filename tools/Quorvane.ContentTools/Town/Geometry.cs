/*
 * Plane geometry in metres for the town plan: a vector type, P, and helpers for distance,
 * crossing, insetting and area. Rings are open lists whose last point joins the first. Inset and
 * RectangleOn take the left of an edge as inwards, so they rely on counter-clockwise order.
 */
namespace Quorvane.ContentTools.Town;

/// <summary>A point of the plan, ground metres east (X) and north (Y) of the plan's origin.</summary>
internal readonly record struct P(double X, double Y)
{
    public static P operator +(P a, P b) => new(a.X + b.X, a.Y + b.Y);

    public static P operator -(P a, P b) => new(a.X - b.X, a.Y - b.Y);

    public static P operator *(P a, double k) => new(a.X * k, a.Y * k);

    public double Length => Math.Sqrt((X * X) + (Y * Y));

    /// <summary>
    /// Needs a length above zero; a zero vector comes out as NaN.
    /// </summary>
    public P Unit => this * (1 / Length);

    /// <summary>Turned a quarter to the left (counter-clockwise).</summary>
    public P Left => new(-Y, X);

    public static double Dot(P a, P b) => (a.X * b.X) + (a.Y * b.Y);

    /// <summary>
    /// Positive when b points to the left of a, negative to the right, zero when they are parallel.
    /// </summary>
    public static double Cross(P a, P b) => (a.X * b.Y) - (a.Y * b.X);

    public static P Lerp(P a, P b, double t) => a + ((b - a) * t);
}

internal static class Geometry
{
    public static double SegmentDistance(P p, P a, P b)
    {
        var ab = b - a;
        var len2 = P.Dot(ab, ab);
        // Clamping keeps the nearest point on the segment. From (0, 0) to (10, 0), the point (13,
        // 4) gives t = 1 and distance 5. A segment of no length counts as its point a.
        var t = len2 == 0 ? 0 : Math.Clamp(P.Dot(p - a, ab) / len2, 0, 1);
        return (p - (a + (ab * t))).Length;
    }

    public static bool SegmentsCross(P p1, P p2, P q1, P q2)
    {
        double Side(P a, P b, P c) => P.Cross(b - a, c - a);
        // Strict signs: segments that merely touch, or lie on one line, do not count as crossing.
        return Side(p1, p2, q1) * Side(p1, p2, q2) < 0 && Side(q1, q2, p1) * Side(q1, q2, p2) < 0;
    }

    public static bool Inside(IReadOnlyList<P> polygon, P p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var (a, b) = (polygon[i], polygon[j]);
            // Counts the edges to the right of p; an odd number means inside. The first test skips
            // level edges, so the division is never by zero, and counts a shared corner once.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + ((p.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y)))
            {
                inside = !inside;
            }
        }

        return inside;
    }

    public static P Centroid(IReadOnlyList<P> ring)
    {
        double x = 0, y = 0;
        foreach (var p in ring)
        {
            x += p.X;
            y += p.Y;
        }

        // The mean of the corners, not the centre of area.
        return new P(x / ring.Count, y / ring.Count);
    }

    /// <summary>A convex quadrilateral (counter-clockwise) with every edge moved inwards by its own distance; null when it vanishes.</summary>
    public static P[]? Inset(IReadOnlyList<P> quad, IReadOnlyList<double> by)
    {
        var n = quad.Count;
        var lines = new (P Point, P Dir)[n];
        for (var i = 0; i < n; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % n];
            var dir = (b - a).Unit;
            lines[i] = (a + (dir.Left * by[i]), dir);
        }

        var result = new P[n];
        for (var i = 0; i < n; i++)
        {
            var (p1, d1) = lines[(i + n - 1) % n];
            var (p2, d2) = lines[i];
            // The sine of the angle between neighbouring edges; near zero they are parallel and
            // have no corner.
            var denominator = P.Cross(d1, d2);
            if (Math.Abs(denominator) < 1e-9)
            {
                return null;
            }

            var t = P.Cross(p2 - p1, d2) / denominator;
            result[i] = p1 + (d1 * t);
        }

        // Still the same way round and every edge still pointing as before: not turned inside out.
        for (var i = 0; i < n; i++)
        {
            // A 10 m side inset by 6 m at both ends comes out as -2 along its old direction, so
            // the result is null. Sides of 1 m or less are refused too.
            var e = result[(i + 1) % n] - result[i];
            if (P.Dot(e, lines[i].Dir) <= 1)
            {
                return null;
            }
        }

        return result;
    }

    public static double SignedArea(IReadOnlyList<P> ring)
    {
        double a = 0;
        for (var i = 0; i < ring.Count; i++)
        {
            a += P.Cross(ring[i], ring[(i + 1) % ring.Count]);
        }

        // Positive for a counter-clockwise ring, negative for a clockwise one.
        return a / 2;
    }

    /// <summary>A rectangle standing on the segment from <paramref name="a"/> along its left side, <paramref name="depth"/> deep.</summary>
    public static P[] RectangleOn(P a, P b, double depth)
    {
        var inward = (b - a).Unit.Left * depth;
        return [a, b, b + inward, a + inward];
    }

    public static double SmoothStep(double edge0, double edge1, double x)
    {
        // Flat at both ends: halfway gives 0.5, a quarter of the way 0.156.
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - (2 * t));
    }
}
