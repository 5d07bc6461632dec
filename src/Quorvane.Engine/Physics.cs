/*
 * Forwards each ray cast to the runtime current at that moment, with unlimited reach unless
 * maxDistance is given.
 */
using Quorvane.Engine.Collisions;
using Quorvane.Engine.Core;

namespace Quorvane.Engine;

/// <summary>The current runtime's ray casts.</summary>
public static class Physics
{
    public static bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity) =>
        Runtime.Current.Rays.Cast(ray, out hit, maxDistance);
}
