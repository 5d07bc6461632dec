/*
 * Turns a ray into the nearest surface point on a sphere, ellipsoid, capsule or convex solid. Each
 * shape solves for a distance along the ray, rejects it outside the allowed range, and only then
 * fills in the caller's Hit, so a miss leaves an earlier hit untouched. A caller can therefore try
 * shapes in turn, passing the closest distance so far as the limit. The shapes hold no state that
 * changes after construction, and their distances are metres only while the ray's direction has
 * length one.
 */
using System.Numerics;

namespace Quorvane.ContentTools.Panorama;

/// <summary>A ray: origin and unit direction, metres.</summary>
internal readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 At(float t) => Origin + (Direction * t);
}

/// <summary>What a ray met: distance, surface normal (unit, facing the ray) and the shape's material.</summary>
internal struct Hit
{
    public float T;
    public Vector3 Normal;
    public Material Material;

    /// <summary>The shape's own number, for materials that vary per shape (a lantern's lighting time).</summary>
    public int Tag;
}

/// <summary>A solid of the scene: an axis-aligned bound and an exact intersection.</summary>
internal abstract class Shape
{
    protected Shape(Material material, int tag)
    {
        Material = material;
        Tag = tag;
    }

    public Material Material { get; }

    public int Tag { get; }

    public abstract (Vector3 Min, Vector3 Max) Bounds { get; }

    /// <summary>The nearest hit in (0.0005, <paramref name="limit"/>), written to <paramref name="hit"/>.</summary>
    public abstract bool Intersect(in Ray ray, float limit, ref Hit hit);
}

internal sealed class Sphere(Vector3 centre, float radius, Material material, int tag = 0) : Shape(material, tag)
{
    public override (Vector3 Min, Vector3 Max) Bounds => (centre - new Vector3(radius), centre + new Vector3(radius));

    public override bool Intersect(in Ray ray, float limit, ref Hit hit)
    {
        // With a unit direction the quadratic's leading term is 1, so the roots are simply -b - h
        // and -b + h once h has been replaced by its square root.
        var oc = ray.Origin - centre;
        var b = Vector3.Dot(oc, ray.Direction);
        var c = Vector3.Dot(oc, oc) - (radius * radius);
        var h = (b * b) - c;
        if (h < 0)
        {
            return false;
        }

        h = MathF.Sqrt(h);
        var t = -b - h;
        // A near root behind the start, or almost at it, gives way to the far root, so a ray
        // starting inside still meets the shell. The 0.0005 margin keeps a ray that leaves this
        // surface from meeting it again at once.
        if (t < 0.0005f)
        {
            t = -b + h;
        }

        if (t < 0.0005f || t >= limit)
        {
            return false;
        }

        hit.T = t;
        hit.Normal = Vector3.Normalize(ray.At(t) - centre);
        hit.Material = Material;
        hit.Tag = Tag;
        return true;
    }
}

/// <summary>A sphere stretched along the three axes (a willow's drooping crown, a heron's body).</summary>
internal sealed class Ellipsoid(Vector3 centre, Vector3 radii, Material material, int tag = 0) : Shape(material, tag)
{
    public override (Vector3 Min, Vector3 Max) Bounds => (centre - radii, centre + radii);

    public override bool Intersect(in Ray ray, float limit, ref Hit hit)
    {
        // Dividing by the radii turns the solid into a unit sphere at the origin, so no radius may
        // be zero. The direction is deliberately not normalised again: its changed length is
        // carried by a, which keeps t in metres. With radii (2, 1, 1) and a ray from 5 m west of
        // the centre heading east, a = 0.25, b = -1.25, h = 0.25 and t = 3, which is 2 m from the
        // centre.
        var o = (ray.Origin - centre) / radii;
        var d = ray.Direction / radii;
        var a = Vector3.Dot(d, d);
        var b = Vector3.Dot(o, d);
        var c = Vector3.Dot(o, o) - 1;
        var h = (b * b) - (a * c);
        if (h < 0)
        {
            return false;
        }

        h = MathF.Sqrt(h);
        var t = (-b - h) / a;
        if (t < 0.0005f)
        {
            t = (-b + h) / a;
        }

        if (t < 0.0005f || t >= limit)
        {
            return false;
        }

        // Dividing by the squared radii gives the gradient of the ellipsoid's equation, which is
        // perpendicular to the surface; the plain offset from the centre would tilt the normal
        // wherever the radii differ.
        var local = (ray.At(t) - centre) / (radii * radii);
        hit.T = t;
        hit.Normal = Vector3.Normalize(local);
        hit.Material = Material;
        hit.Tag = Tag;
        return true;
    }
}

/// <summary>A segment with a radius: stems, rods, rails, limbs.</summary>
internal sealed class Capsule(Vector3 a, Vector3 b, float radius, Material material, int tag = 0) : Shape(material, tag)
{
    public Vector3 A { get; } = a;

    public Vector3 B { get; } = b;

    public override (Vector3 Min, Vector3 Max) Bounds => (Vector3.Min(A, B) - new Vector3(radius), Vector3.Max(A, B) + new Vector3(radius));

    /// <summary>
    /// Tries the cylindrical side first, then the two end spheres. For A = (0, 0, 0), B = (0, 2,
    /// 0), radius 0.5 and a ray from (-5, 1, 0) along +x, qa = 4, qb = -20, qc = 99 and h = 4, so t
    /// = (20 - 2) / 4 = 4.5.
    /// </summary>
    public override bool Intersect(in Ray ray, float limit, ref Hit hit)
    {
        var ba = B - A;
        var oa = ray.Origin - A;
        var baba = Vector3.Dot(ba, ba);
        var bard = Vector3.Dot(ba, ray.Direction);
        var baoa = Vector3.Dot(ba, oa);
        var rdoa = Vector3.Dot(ray.Direction, oa);
        var oaoa = Vector3.Dot(oa, oa);
        var qa = baba - (bard * bard);
        var qb = (baba * rdoa) - (baoa * bard);
        var qc = (baba * oaoa) - (baoa * baoa) - (radius * radius * baba);
        var h = (qb * qb) - (qa * qc);
        float t;
        // qa falls to zero when the ray runs parallel to the segment; the side is then skipped to
        // avoid the division, and only the ends can be hit.
        if (h >= 0 && qa > 1e-12f)
        {
            t = (-qb - MathF.Sqrt(h)) / qa;
            // Position along the axis multiplied by the segment's length squared, so 0 is A and
            // baba is B without a square root. Outside that span the infinite cylinder was hit
            // beyond the segment, and the ends decide.
            var y = baoa + (t * bard);
            if (y > 0 && y < baba && t > 0.0005f && t < limit)
            {
                return Done(ray, t, ref hit);
            }
        }

        // The round ends.
        var best = float.MaxValue;
        Cap(A, ray, ref best);
        Cap(B, ray, ref best);
        return best < float.MaxValue && best < limit && Done(ray, best, ref hit);
    }

    /// <summary>
    /// Lowers best only for a nearer entry point, so the order of the two calls doesn't matter.
    /// Only the near root counts, so a ray starting inside an end sphere gets nothing from it.
    /// </summary>
    private void Cap(Vector3 end, in Ray ray, ref float best)
    {
        var oc = ray.Origin - end;
        var b = Vector3.Dot(oc, ray.Direction);
        var c = Vector3.Dot(oc, oc) - (radius * radius);
        var h = (b * b) - c;
        if (h >= 0)
        {
            var t = -b - MathF.Sqrt(h);
            if (t > 0.0005f && t < best)
            {
                best = t;
            }
        }
    }

    private bool Done(in Ray ray, float t, ref Hit hit)
    {
        var p = ray.At(t);
        var ba = B - A;
        // Finds the closest point on the segment, clamped to its ends, so one formula gives the
        // normal for both side and ends. A and B must differ, or this divides zero by zero.
        var k = Math.Clamp(Vector3.Dot(p - A, ba) / Vector3.Dot(ba, ba), 0, 1);
        hit.T = t;
        hit.Normal = Vector3.Normalize(p - (A + (ba * k)));
        hit.Material = Material;
        hit.Tag = Tag;
        return true;
    }
}

/// <summary>A convex solid given by its bounding planes (n·p ≤ d inside): boxes, houses with their roofs, decks.</summary>
internal sealed class Convex : Shape
{
    private readonly Vector4[] _planes;
    private readonly (Vector3 Min, Vector3 Max) _bounds;

    /// <summary>
    /// The array is kept, not copied, and the bounds are not checked against it, so they must
    /// enclose the solid. Plane normals must point outwards and have length one, because Intersect
    /// hands them out unchanged as the hit's normal.
    /// </summary>
    public Convex(Vector4[] planes, (Vector3 Min, Vector3 Max) bounds, Material material, int tag = 0)
        : base(material, tag)
    {
        _planes = planes;
        _bounds = bounds;
    }

    public override (Vector3 Min, Vector3 Max) Bounds => _bounds;

    /// <summary>A box turned by <paramref name="yaw"/> radians about the vertical through its centre.</summary>
    public static Convex Box(Vector3 centre, Vector3 half, float yaw, Material material, int tag = 0)
    {
        var (s, c) = MathF.SinCos(yaw);
        // The box's own x and z axes after the turn. A positive yaw swings its z axis from north
        // towards east, so at 90 degrees it points east.
        var ax = new Vector3(c, 0, -s);
        var az = new Vector3(s, 0, c);
        var planes = new List<Vector4>();
        foreach (var (axis, h) in new[] { (ax, half.X), (Vector3.UnitY, half.Y), (az, half.Z) })
        {
            planes.Add(Plane(axis, centre + (axis * h)));
            planes.Add(Plane(-axis, centre - (axis * h)));
        }

        // Half-size of the upright box round the turned one: each world axis adds up what both
        // turned sides reach along it. Half-sizes of 2 and 1 at 45 degrees reach about 2.12 m in
        // both x and z.
        var reach = new Vector3((MathF.Abs(c) * half.X) + (MathF.Abs(s) * half.Z), half.Y, (MathF.Abs(s) * half.X) + (MathF.Abs(c) * half.Z));
        return new Convex([.. planes], (centre - reach, centre + reach), material, tag);
    }

    /// <summary>A house's roof over a footprint from <paramref name="a"/> to <paramref name="b"/> (the ridge runs along it), <paramref name="depth"/> deep to its left.</summary>
    public static Convex Gable(Vector3 a, Vector3 b, float depth, float eaves, float ridge, Material material, int tag = 0)
    {
        // The two points must differ and share one height, otherwise the end walls lean and the
        // left vector is no longer of unit length.
        var along = Vector3.Normalize(b - a);
        var left = new Vector3(-along.Z, 0, along.X);
        var mid = ((a + b) / 2) + (left * (depth / 2));
        var ridgeTop = mid with { Y = ridge };
        var halfDepth = depth / 2;
        // The underside, two gable ends and two slopes are enough, since the slopes meet the
        // underside along the footprint's long edges. With depth 6, eaves 3 and ridge 5, a slope's
        // normal is in the ratio 2 outwards to 3 up, so it drops 2 m over the 3 m from the ridge
        // and arrives at eaves height.
        var planes = new[]
        {
            Plane(-Vector3.UnitY, mid with { Y = eaves }),
            Plane(along, b),
            Plane(-along, a),
            Plane(Vector3.Normalize((left * (ridge - eaves)) + (Vector3.UnitY * halfDepth)), ridgeTop),
            Plane(Vector3.Normalize((-left * (ridge - eaves)) + (Vector3.UnitY * halfDepth)), ridgeTop),
        };
        var corners = new[] { a, b, a + (left * depth), b + (left * depth) };
        var min = corners.Aggregate(Vector3.Min) with { Y = eaves };
        var max = corners.Aggregate(Vector3.Max) with { Y = ridge };
        return new Convex(planes, (min, max), material, tag);
    }

    public static Vector4 Plane(Vector3 normal, Vector3 through) => new(normal, Vector3.Dot(normal, through));

    /// <summary>
    /// Clips the ray against one plane after another: near is the latest entry and far the earliest
    /// exit, and the solid is missed once near passes far. For a box of half-size 1 at the origin
    /// and a ray from (0, 0, -5) along +z, the faces give entry 4 and exit 6, so the hit is at 4.
    /// </summary>
    public override bool Intersect(in Ray ray, float limit, ref Hit hit)
    {
        var near = 0.0005f;
        var far = limit;
        var normal = Vector3.Zero;
        foreach (var p in _planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            var denom = Vector3.Dot(n, ray.Direction);
            var dist = p.W - Vector3.Dot(n, ray.Origin);
            // A ray parallel to a plane never crosses it, so it either starts outside and misses
            // the whole solid, or the plane places no limit on it.
            if (MathF.Abs(denom) < 1e-9f)
            {
                if (dist < 0)
                {
                    return false;
                }

                continue;
            }

            var t = dist / denom;
            if (denom < 0)
            {
                if (t > near)
                {
                    near = t;
                    normal = n;
                }
            }
            else if (t < far)
            {
                far = t;
            }

            if (near > far)
            {
                return false;
            }
        }

        // The normal is still zero when no plane was entered beyond the margin, as for a ray
        // starting inside; that counts as a miss, unlike in Sphere and Ellipsoid, which return the
        // far side.
        if (normal == Vector3.Zero || near >= limit)
        {
            return false;
        }

        hit.T = near;
        hit.Normal = normal;
        hit.Material = Material;
        hit.Tag = Tag;
        return true;
    }
}
