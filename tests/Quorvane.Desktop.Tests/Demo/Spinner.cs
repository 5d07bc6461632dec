using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;

namespace Quorvane.Desktop.Tests.Demo;

/// <summary>Turns its object about an axis at a steady rate (degrees per second of scaled time).</summary>
internal sealed class Spinner : Component
{
    public Vector3 DegreesPerSecond { get; set; } = new(0, 45, 0);

    protected override void OnFrame() =>
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Rotation.FromAngles(DegreesPerSecond * Runtime.Clocks.FrameStep));
}
