/*
 * Checks the phone's pose as held by DeviceMotion, first alone and then through a simulated
 * device. SetAttitude brings heading, pitch and roll into their ranges, and Attitude gives the
 * matching rotation. The last test uses MapWorld for a device with a runtime, writes through the
 * part and through the device in turn, and reads the other side to show that both share one state.
 */
using System.Numerics;
using Quorvane.Phone.Simulation.Device;
using Quorvane.Platform.Tests.Sdk.Map;

namespace Quorvane.Platform.Tests.Simulation.Device;

/// <summary>The pose as a part of its own: no runtime, and the device's members are views of it.</summary>
public sealed class DeviceMotionTests
{
    /// <summary>
    /// Heading wraps into 0 up to but not including 360, so 370 gives 10 and -90 gives 270. Roll
    /// wraps into -180 up to but not including 180, so 180 becomes -180 and -190 becomes 170. Pitch
    /// does not wrap but stops at 0 and 180.
    /// </summary>
    [Theory]
    [InlineData(370f, 90f, 0f, 10f, 90f, 0f)]
    [InlineData(-90f, -20f, 180f, 270f, 0f, -180f)]
    [InlineData(720f, 200f, -190f, 0f, 180f, 170f)]
    [InlineData(float.PositiveInfinity, float.NaN, float.NaN, 0f, 90f, -180f)] // a non-number keeps the pitch it had
    public void Setting_the_pose_wraps_the_heading_and_roll_and_clamps_the_pitch(float heading, float pitch, float roll, float wantHeading, float wantPitch, float wantRoll)
    {
        // A new pose has pitch 90, which is the value the NaN row expects to find kept.
        var motion = new DeviceMotion();

        motion.SetAttitude(heading, pitch, roll);

        Assert.Equal(wantHeading, motion.Heading, 3);
        Assert.Equal(wantPitch, motion.Pitch, 3);
        Assert.Equal(wantRoll, motion.Roll, 3);
    }

    [Fact]
    public void A_new_phone_is_upright_facing_north_with_both_sensors()
    {
        var motion = new DeviceMotion();

        Assert.Equal((0f, 90f, 0f), (motion.Heading, motion.Pitch, motion.Roll));
        Assert.True(motion.CompassPresent && motion.GyroscopePresent);
        Assert.Equal(DeviceMotion.AttitudeOf(0, 90, 0), motion.Attitude);
    }

    [Fact]
    public void The_device_and_its_sensors_read_the_same_pose_as_the_part()
    {
        using var world = new MapWorld();
        var device = world.Device;
        // Switched on before both readings, so the missing sensor is what accounts for the
        // identity rotation below.
        device.Gyroscope.Enabled = true;

        device.Motion.SetAttitude(45, 120, 10);
        device.Motion.GyroscopePresent = false;

        Assert.Equal((45f, 120f, 10f), (device.Heading, device.Pitch, device.Roll));
        Assert.False(device.GyroscopePresent);
        // A phone without a gyroscope reports no rotation although the pose itself has changed.
        Assert.Equal(Quaternion.Identity, device.Gyroscope.Attitude);

        // Now written through the device: the part shows the new heading, and the sensor follows
        // the pose again once it is present.
        device.GyroscopePresent = true;
        device.Heading = 90;
        Assert.Equal(90f, device.Motion.Heading);
        Assert.Equal(device.Motion.Attitude, device.Gyroscope.Attitude);
    }
}
