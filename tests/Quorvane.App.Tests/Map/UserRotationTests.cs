/*
 * Checks how UserRotation turns a location update into a rotation, and that the marker's arrow
 * follows the phone. The first three tests attach a fresh component to a bare object and call its
 * methods directly, reading the target rotation or the angles it returns. The last one goes
 * through the whole scene, from the simulated device's heading to the arrow's transform.
 */
using System.Numerics;
using Quorvane.App.Map.Scripts;
using Quorvane.Engine.Mathematics;
using MapLocation = Quorvane.Sdk.Map.ProvidedLocation;

namespace Quorvane.App.Tests.Map;

public sealed class UserRotationTests
{
    /// <summary>
    /// With orientation 30 and heading 10 the angle is 10 - 30 = -20, which wraps to 340. With the
    /// orientation negated it is 10 + 30 = 40.
    /// </summary>
    [Theory]
    [InlineData(false, 340f)]
    [InlineData(true, 40f)]
    public void Device_orientation_with_the_heading_subtracted_wraps_into_a_turn(bool negative, float expected)
    {
        using var host = MapScene.Open();
        var rotation = NewRotation(host);
        rotation._useDeviceOrientation = true;
        rotation._subtractUserHeading = true;
        rotation._useNegativeAngle = negative;

        rotation.LocationProvider_OnLocationUpdated(new MapLocation { DeviceOrientation = 30, UserHeading = 10 });

        // The angle is applied negated about the vertical axis, hence the minus sign.
        AssertSameRotation(Rotation.FromAngles(0, -expected, 0), rotation._targetRotation);
    }

    [Fact]
    public void Heading_mode_ignores_fixes_without_a_fresh_heading()
    {
        using var host = MapScene.Open();
        var rotation = NewRotation(host);

        rotation.LocationProvider_OnLocationUpdated(new MapLocation { UserHeading = 50, IsUserHeadingUpdated = true });
        var target = rotation._targetRotation;
        // The heading differs from the first one, so the target would visibly change if the
        // missing update flag were ignored.
        rotation.LocationProvider_OnLocationUpdated(new MapLocation { UserHeading = 120, IsUserHeadingUpdated = false });

        Assert.Equal(target, rotation._targetRotation);
        AssertSameRotation(Rotation.FromAngles(0, -50, 0), target);
    }

    [Fact]
    public void The_rotate_z_switch_turns_about_z_and_keeps_the_other_angles()
    {
        using var host = MapScene.Open();
        var rotation = NewRotation(host);
        rotation._rotateZ = true;
        rotation.Transform.LocalAngles = new Vector3(90, 0, 0);

        // An angle of 30 must come back as -30 about z, while the 90 about x, which lays the
        // object flat, survives.
        var angles = rotation.getNewEulerAngles(30);

        Assert.Equal(90, angles.X, 3);
        Assert.Equal(-30, angles.Z, 3);
    }

    [Fact]
    public void The_marker_arrow_turns_with_the_phone()
    {
        using var host = MapScene.Open();
        var heading = host.Find("Heading")!;

        host.Device.Heading = 90;
        // The arrow is given three seconds to settle on the new heading before it is read.
        host.Advance(3);

        // Forward (+z, north) turned to the east (+x) on the map.
        var forward = Vector3.Transform(Vector3.UnitZ, heading.Transform.Rotation);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), forward) < 0.02f, $"{forward}");
    }

    private static UserRotation NewRotation(Quorvane.App.Hosting.HeadlessHost host)
    {
        var o = new Quorvane.Engine.Core.SceneObject(host.Runtime, "Test heading");
        return o.Attach<UserRotation>();
    }

    /// <summary>
    /// A quaternion and its negation describe the same rotation, so the absolute value of the dot
    /// product is compared. The limit 0.99999 allows about half a degree of difference.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"{actual} is not {expected}");
}
