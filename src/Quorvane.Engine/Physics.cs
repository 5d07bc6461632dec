using Quorvane.Engine.Collisions;
using Quorvane.Engine.Core;

namespace Quorvane.Engine;

/// <summary>The current runtime's ray casts.</summary>
public static class Physics
{
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Runtime.Current.Physics.Raycast(ray, out hit, maxDistance);
}
