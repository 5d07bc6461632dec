using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;

namespace Quorvane.App.Offsite.Scripts;

/// <summary>
/// A planar mirror: keeps this object's camera at the mirror image of <see cref="source"/> about
/// the plane through <see cref="plane"/> (its up axis the plane's normal), with the source's lens,
/// so that what it renders is what the mirror shows. A camera placed that way sees the mirror image
/// turned left for right; whoever shows its picture reads it with x reversed.
/// </summary>
public sealed class PlanarReflection : Component
{
    private Camera? _camera;

    /// <summary>The camera whose view is mirrored (the AR camera).</summary>
    public Camera? source { get; set; }

    /// <summary>An object on the mirror plane; its up axis is the plane's normal.</summary>
    public Transform? plane { get; set; }

    protected override void OnActivated() => _camera = Find<Camera>();

    protected override void OnFrameSettled() => Follow();

    /// <summary>Places the mirror camera for the source camera's current pose.</summary>
    public void Follow()
    {
        if (_camera is null || source is null || plane is null)
        {
            return;
        }

        var n = Vector3.Normalize(plane.Up);
        var p = plane.Position;
        var eye = source.Transform.Position;
        var forward = source.Transform.Forward;
        var up = source.Transform.Up;
        Transform.Position = eye - (2f * Vector3.Dot(eye - p, n) * n);
        Transform.Rotation = Rotation.Facing(Reflect(forward, n), Reflect(up, n));
        _camera.FieldOfView = source.FieldOfView;
        _camera.NearPlane = source.NearPlane;
        _camera.FarPlane = source.FarPlane;
    }

    /// <summary>The mirror image of a point about a plane through <paramref name="point"/> with unit normal <paramref name="normal"/>.</summary>
    public static Vector3 Mirror(Vector3 position, Vector3 point, Vector3 normal) => position - (2f * Vector3.Dot(position - point, normal) * normal);

    private static Vector3 Reflect(Vector3 v, Vector3 n) => v - (2f * Vector3.Dot(v, n) * n);
}
