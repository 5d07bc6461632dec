/*
 * Finds the nearest box along a ray by testing the colliders that the scene manager gathers into a
 * scratch list, keeping the closest as it goes.
 */
using Quorvane.Engine.Core;

namespace Quorvane.Engine.Collisions;

/// <summary>Ray casts against the box colliders of the loaded scenes.</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _runtime;
    /// <summary>
    /// Reused by each cast to avoid a new list, so casts on one instance must not overlap.
    /// </summary>
    private readonly List<BoxCollider> _scratch = [];

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>The nearest collider hit within <paramref name="maxDistance"/> (no limit by default).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var best = float.PositiveInfinity;
        BoxCollider? bestCollider = null;
        _runtime.SceneManager.FindComponents(_scratch);

        foreach (var c in _scratch)
        {
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            var d = c.Intersect(ray);
            // A miss is null and fails the pattern. The limit is inclusive but the best distance
            // is strict, so of two boxes at equal distance the earlier in the list wins.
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

        hit = new RaycastHit(bestCollider, ray.GetPoint(best), best);
        return true;
    }
}
