/*
 * Checks the transform hierarchy, the rotation helpers and the live state that children take from
 * their parents. The hierarchy tests build objects in a fresh TestRuntime and read results
 * straight back, with no Step between, so changes must show at once. The rotation tests are pure
 * calculation and need no runtime.
 */
using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;

namespace Quorvane.Engine.Tests;

public sealed class TransformTests
{
    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_not_to()
    {
        using var t = new TestRuntime();
        var parent = t.NewObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Rotation.FromAngles(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = t.NewObject("child");
        child.Transform.LocalPosition = new Vector3(1, 2, 3);

        // Keeping the world pose means new local values: under a parent scaled by 2 the child
        // needs a local scale of 0.5 to stay at world scale 1.
        child.Transform.SetParent(parent.Transform);
        AssertNear(new Vector3(1, 2, 3), child.Transform.Position);
        AssertNear(Vector3.One, child.Transform.WorldScale);

        var other = t.NewObject("other");
        other.Transform.LocalPosition = new Vector3(0, 0, 1);
        other.Transform.SetParent(parent.Transform, keepWorldPose: false);
        // (0, 0, 1) scaled by 2 and turned 90° about y points along +x.
        AssertNear(new Vector3(12, 0, 0), other.Transform.Position);
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(80, 200, 350)]
    [InlineData(0, 0, 270)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotation.FromAngles(x, y, z);
        var e = Rotation.ToAngles(q);
        var back = Rotation.FromAngles(e);
        // q and -q are the same rotation, so the sign of the dot product is dropped. The angles
        // may differ from the input as long as the rotations agree; 0.9999 allows about 1.6°
        // between them.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{e} does not give back the rotation");
    }

    [Fact]
    public void Yaw_of_ninety_turns_forward_to_the_right_and_pitch_of_ninety_looks_down()
    {
        AssertNear(Vector3.UnitX, Rotation.Forward(Rotation.FromAngles(0, 90, 0)));
        AssertNear(-Vector3.UnitY, Rotation.Forward(Rotation.FromAngles(90, 0, 0)));
        AssertNear(Vector3.UnitZ, Rotation.Up(Rotation.FromAngles(90, 0, 0)));
    }

    [Fact]
    public void Deactivating_a_parent_deactivates_the_hierarchy_but_not_active_self()
    {
        using var t = new TestRuntime();
        var parent = t.NewObject("parent");
        var child = parent.NewChild("child");
        parent.Active = false;
        // Active is the object's own flag, while IsLive also depends on the parent, so the child
        // comes back without being touched.
        Assert.True(child.Active);
        Assert.False(child.IsLive);
        parent.Active = true;
        Assert.True(child.IsLive);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
