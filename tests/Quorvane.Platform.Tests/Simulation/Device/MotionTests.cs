using System.Numerics;
using Quorvane.Phone.Simulation.Device;
using Quorvane.Platform.Tests.Sdk.Map;

namespace Quorvane.Platform.Tests.Simulation.Device;

/// <summary>
/// The phone's pose as its rotation sensor reports it: the rotation from the phone's frame
/// (x right, y top, z out of the screen) to the Earth's (x east, y north, z up).
/// </summary>
public sealed class MotionTests : IDisposable
{
    private readonly MapWorld _world = new();

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f)] // flat on its back, top north: the identity
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)] // upright facing north: top up, screen to the south
    [InlineData(90f, 90f, 0f, 0f, 0f, 1f, -1f, 0f, 0f)] // upright facing east: the screen looks west at the visitor
    [InlineData(0f, 180f, 0f, 0f, -1f, 0f, 0f, 0f, -1f)] // face down, top south
    public void The_attitude_takes_the_phones_axes_to_the_earths(float heading, float pitch, float roll, float topX, float topY, float topZ, float screenX, float screenY, float screenZ)
    {
        var q = SimulatedDevice.AttitudeOf(heading, pitch, roll);

        Near(new Vector3(topX, topY, topZ), Vector3.Transform(Vector3.UnitY, q));
        Near(new Vector3(screenX, screenY, screenZ), Vector3.Transform(Vector3.UnitZ, q));
    }

    [Fact]
    public void A_positive_roll_puts_the_right_edge_down_and_keeps_the_screen_facing_the_visitor()
    {
        var q = SimulatedDevice.AttitudeOf(0, 90, 30);

        var right = Vector3.Transform(Vector3.UnitX, q);
        Assert.Equal(-0.5f, right.Z, 4);
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, q));
    }

    [Fact]
    public void Turning_wraps_the_heading_keeps_the_pitch_within_its_range_and_ignores_non_numbers()
    {
        var device = _world.Device;
        device.SetAttitude(350, 90, 0);

        device.TurnBy(20, 100);
        Assert.Equal((10f, 180f), (device.Heading, device.Pitch), new Tolerant());
        device.TurnBy(-30, -500);
        Assert.Equal((340f, 0f), (device.Heading, device.Pitch), new Tolerant());
        device.SetAttitude(float.NaN, float.NaN, 200);
        Assert.Equal((0f, 0f), (device.Heading, device.Pitch), new Tolerant());
        Assert.Equal(-160f, device.Roll, 3);
    }

    [Fact]
    public void The_compass_field_points_north_and_down_in_the_phones_frame()
    {
        var device = _world.Device;
        device.Compass.Enabled = true;
        device.Compass.Declination = 0;
        device.SetAttitude(0, 0, 0);
        var flat = device.Compass.MagneticField;
        Assert.Equal(0f, flat.X, 3);
        Assert.True(flat.Y > 20f && flat.Z < -40f, $"{flat}");

        device.SetAttitude(90, 0, 0); // top to the east: north is on the phone's left
        Assert.True(device.Compass.MagneticField.X < -20f, $"{device.Compass.MagneticField}");

        device.CompassPresent = false;
        Assert.Equal(Vector3.Zero, device.Compass.MagneticField);
    }

    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(90f, 90f, 0f)]
    [InlineData(200f, 120f, 15f)]
    [InlineData(315f, 30f, -40f)]
    public void The_documented_camera_rotation_looks_where_the_back_camera_looks(float heading, float pitch, float roll)
    {
        // docs/motion.md: engine world x east, y up, z north; camera = (−a.x, −a.z, −a.y, a.w) · Rx(90°).
        var a = SimulatedDevice.AttitudeOf(heading, pitch, roll);
        var camera = new Quaternion(-a.X, -a.Z, -a.Y, a.W) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        static Vector3 ToEngine(Vector3 earth) => new(earth.X, earth.Z, earth.Y);

        Near(ToEngine(Vector3.Transform(-Vector3.UnitZ, a)), Vector3.Transform(Vector3.UnitZ, camera));
        Near(ToEngine(Vector3.Transform(Vector3.UnitY, a)), Vector3.Transform(Vector3.UnitY, camera));
        Near(ToEngine(Vector3.Transform(Vector3.UnitX, a)), Vector3.Transform(Vector3.UnitX, camera));
    }

    public void Dispose() => _world.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    private sealed class Tolerant : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => MathF.Abs(x.Item1 - y.Item1) < 1e-3f && MathF.Abs(x.Item2 - y.Item2) < 1e-3f;

        public int GetHashCode((float, float) obj) => 0;
    }
}
