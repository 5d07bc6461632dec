using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;

namespace Quorvane.App.Experience360.Scripts;

/// <summary>
/// The camera's part of the two-piece gyro controller: a chain of three containers above the
/// camera, set up for the wait before the gyro view starts and then turned so that the attitude
/// held at that moment looks ahead (<see cref="GyroManager"/> drives it).
/// </summary>
public sealed class CameraMovement : Component
{
    public SceneObject? cameraContainer { get; private set; }

    public SceneObject? topCameraContainer { get; private set; }

    public SceneObject? superCameraContainer { get; private set; }

    public Quaternion rot { get; private set; }

    /// <summary>Before the gyro view: "Super Camera Container" a quarter turn to the right.</summary>
    public void setCameraInitRotation()
    {
        Log.Info("setCameraRotation");
        if (superCameraContainer is not null)
        {
            superCameraContainer.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 90f * Rotation.DegreesToRadians);
        }
    }

    /// <summary>Turns the containers so that the reference attitude <paramref name="initPosition"/> looks ahead.</summary>
    public void setTransformsForGyroUse(Quaternion initPosition)
    {
        if (superCameraContainer is null || topCameraContainer is null || cameraContainer is null)
        {
            return;
        }

        superCameraContainer.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -90f * Rotation.DegreesToRadians);
        topCameraContainer.Transform.Rotation = Rotation.FromAngles(90f, 90f, 0f);

        // rot · inverse(init) for a unit init.
        var i = initPosition;
        cameraContainer.Transform.Rotation = new Quaternion(i.Y, -i.X, i.W, i.Z);
    }

    /// <summary>The camera follows the attitude; the outer container goes back to the identity, turning the chain with it.</summary>
    public void updateTransform(Quaternion gyroAtt)
    {
        var a = gyroAtt;
        Transform.LocalRotation = new Quaternion(a.Y, -a.X, a.W, -a.Z);
        if (superCameraContainer is not null)
        {
            superCameraContainer.Transform.Rotation = Quaternion.Identity;
        }
    }

    protected override void OnFirstFrame()
    {
        Log.Info("Camera Movemenmt - Start");
        var position = Transform.Position;
        cameraContainer = new SceneObject(Runtime, GyroControl.ContainerName) { Transform = { Position = position } };
        topCameraContainer = new SceneObject(Runtime, "Top Camera Container") { Transform = { Position = position } };
        superCameraContainer = new SceneObject(Runtime, "Super Camera Container") { Transform = { Position = position } };
        Transform.SetParent(cameraContainer.Transform, keepWorldPose: true);
        cameraContainer.Transform.SetParent(topCameraContainer.Transform, keepWorldPose: true);
        topCameraContainer.Transform.SetParent(superCameraContainer.Transform, keepWorldPose: true);
        setCameraInitRotation();
        rot = new Quaternion(0f, 0f, 1f, 0f);
    }
}
