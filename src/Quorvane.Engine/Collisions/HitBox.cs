using System.Numerics;
using Quorvane.Engine.Core;

namespace Quorvane.Engine.Collisions;

/// <summary>A box in the object's local space (centre and size), hit by ray casts while enabled on an active object.</summary>
public sealed class HitBox : Component
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Distance along the ray to the box, or null when the ray misses it.</summary>
    public float? Intersect(Ray ray)
    {
        if (!Matrix4x4.Invert(Transform.WorldMatrix, out var toLocal))
        {
            return null; // a zero scale leaves no box to hit
        }

        var o = Vector3.Transform(ray.Origin, toLocal);
        var dirWorld = Vector3.Normalize(ray.Direction);
        var d = Vector3.TransformNormal(dirWorld, toLocal);
        var min = Center - (Size / 2f);
        var max = Center + (Size / 2f);
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            var da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var mn = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var mx = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < mn || oa > mx)
                {
                    return null;
                }

                continue;
            }

            var t1 = (mn - oa) / da;
            var t2 = (mx - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return null;
            }
        }

        if (tMax < 0)
        {
            return null;
        }

        // t is in local units along the local direction; measure the hit in world units.
        var tLocal = tMin >= 0 ? tMin : 0;
        var localHit = o + (d * tLocal);
        var worldHit = Vector3.Transform(localHit, Transform.WorldMatrix);
        return Vector3.Distance(ray.Origin, worldHit);
    }
}
