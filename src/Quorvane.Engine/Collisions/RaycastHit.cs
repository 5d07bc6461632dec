/*
 * Carries a raycast's result, reading the object and transform through the collider on access.
 */
using System.Numerics;
using Quorvane.Engine.Core;

namespace Quorvane.Engine.Collisions;

public readonly record struct RaycastHit(BoxCollider Collider, Vector3 Point, float Distance)
{
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;
}
