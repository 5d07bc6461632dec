/*
 * Casts a ray against the hit boxes gathered from the scenes, skips those not live, and reports
 * the closest through the out parameter.
 */
using Quorvane.Engine.Core;

namespace Quorvane.Engine.Collisions;

/// <summary>Ray casts against the box colliders of the loaded scenes.</summary>
public sealed class RayCaster
{
    private readonly Runtime _runtime;
    private readonly List<HitBox> _scratch = [];

    internal RayCaster(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>The nearest collider hit within <paramref name="maxDistance"/> (no limit by default).</summary>
    public bool Cast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var best = float.PositiveInfinity;
        HitBox? bestCollider = null;
        _runtime.Scenes.FindComponents(_scratch);

        foreach (var c in _scratch)
        {
            if (!c.IsLive)
            {
                continue;
            }

            var d = c.Intersect(ray);
            // With boxes at 5, 3 and 3 and a limit of 3, the first is rejected, the second is kept
            // and the third loses the tie.
            if (d is { } dist && dist <= maxDistance && dist < best)
            {
                best = dist;
                bestCollider = c;
            }
        }

        if (bestCollider is null)
        {
            return false;
        }

        // Intersect measures from the ray's origin in world units and PointAt normalises the
        // direction, so the same distance gives the hit point.
        hit = new RayHit(bestCollider, ray.PointAt(best), best);
        return true;
    }
}
