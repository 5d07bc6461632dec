/*
 * Carries a cast's result, reading the object and transform through the box on access.
 */
using System.Numerics;
using Quorvane.Engine.Core;

namespace Quorvane.Engine.Collisions;

public readonly record struct RayHit(HitBox HitBox, Vector3 Point, float Distance)
{
    public SceneObject SceneObject => HitBox.SceneObject;

    public Transform Transform => HitBox.Transform;
}
