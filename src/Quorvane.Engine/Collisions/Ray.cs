/*
 * Describes a ray whose direction needs no unit length, as PointAt normalises it.
 */
using System.Numerics;

namespace Quorvane.Engine.Collisions;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 PointAt(float distance) => Origin + (Vector3.Normalize(Direction) * distance);
}
