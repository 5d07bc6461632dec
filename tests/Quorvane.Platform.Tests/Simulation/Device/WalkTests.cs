/*
 * Tests walking on the simulated device, and what the compass and rotation sensor report about its
 * pose. A test sets a start position and a Walk.Direction of east and north, then lets the
 * MapWorld step, and each step moves the phone and turns its heading. Walking, a playing GPX track
 * and a preset all act on the same position, so one test checks which gives way.
 */
using System.Numerics;
using Quorvane.Phone.Simulation.Device;
using Quorvane.Platform.Tests.Sdk.Map;
using Quorvane.Sdk.Map;

namespace Quorvane.Platform.Tests.Simulation.Device;

public sealed class WalkTests : IDisposable
{
    private readonly MapWorld _world = new();

    /// <summary>
    /// Walking pace is 1.4 m/s, so 10 s give 14 m, and a multiplier of 5 gives 70 m. The position
    /// may be off by 0.2% of the distance, while the distance counter must match to six decimals.
    /// </summary>
    [Theory]
    [InlineData(1, 14.0)]
    [InlineData(5, 70.0)]
    [InlineData(20, 280.0)]
    public void Walking_goes_at_walking_pace_times_the_multiplier(double multiplier, double metresIn10s)
    {
        var device = _world.Device;
        device.SetPosition(Local.Origin.Latitude, Local.Origin.Longitude);
        device.Walk.Multiplier = multiplier;
        device.Walk.Direction = new Vector2(0, 1);

        _world.Advance(10);

        Local.Near(Local.P(0, metresIn10s), device.Position, metresIn10s * 0.002);
        Assert.Equal(metresIn10s, device.Walk.Distance, 6);
    }

    /// <summary>
    /// Headings run clockwise from north: east is 90, south 180, and one west with one north gives
    /// -45, reported as 315.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 90f)]
    [InlineData(0, -1, 180f)]
    [InlineData(-1, 1, 315f)]
    public void The_heading_follows_the_walk(float east, float north, float heading)
    {
        var device = _world.Device;
        device.SetPosition(Local.Origin.Latitude, Local.Origin.Longitude);
        device.Walk.Direction = new Vector2(east, north);

        _world.Advance(2);

        Assert.Equal(heading, device.Heading, 3);
        var moved = WebMercator.GroundDistance(Local.Origin, device.Position);
        // The diagonal row has a vector of length √2 yet covers the same 2.8 m in 2 s, so the
        // direction sets only the course and not the pace.
        Assert.Equal(2 * SimulatedDevice.WalkingSpeed, moved, 2);
        device.Compass.Enabled = true;
        Assert.Equal(heading, device.Compass.TrueHeading, 3);
    }

    [Fact]
    public void A_long_stall_advances_the_walk_only_by_the_longest_step()
    {
        var device = _world.Device;
        device.SetPosition(Local.Origin.Latitude, Local.Origin.Longitude);
        device.Walk.Direction = new Vector2(1, 0);
        _world.Step();

        // The clock jumps 30 s without a frame, so the next step sees the whole gap. Walked in
        // full it would be 42 m.
        _world.Clock.Advance(30);
        _world.Step();

        // The two extra frames leave room for the ordinary steps around the stall.
        Assert.InRange(device.Walk.Distance, 0, (device.Walk.MaxStepSeconds + (2 * MapWorld.Frame)) * SimulatedDevice.WalkingSpeed);
    }

    [Fact]
    public void Walking_pauses_a_playing_track_and_presets_stop_it()
    {
        var device = _world.Device;
        device.Track.Load(GpxTrack.Parse(GpxTrackTests.Untimed(Local.P(0, 0), Local.P(100, 0)), "walk.gpx"));
        device.Track.Play();
        device.Walk.Direction = new Vector2(0, 1);
        _world.Step(2);
        Assert.Equal(GpxPlayerState.Paused, device.Track.State);

        // A preset without a position takes the fix away, and it also ends the walk, which would
        // otherwise go on moving the phone.
        device.Apply(new LocationPreset("No fix", null));
        Assert.Equal(GpxPlayerState.Stopped, device.Track.State);
        Assert.False(device.HasFix);
        Assert.False(device.Walk.IsWalking);
    }

    [Fact]
    public void The_rotation_sensor_reports_the_pose_of_the_phone()
    {
        var device = _world.Device;
        device.Gyroscope.Enabled = true;
        device.Heading = 90f;
        device.Pitch = 90f;

        // Upright and turned to the east, the camera on the back (−z of the phone) looks east.
        var back = Vector3.Transform(-Vector3.UnitZ, device.Gyroscope.Attitude);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), back) < 1e-5f, $"{back}");
        // Gravity is given in the phone's own frame: held upright, down is towards its bottom
        // edge, which is -y.
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), device.Gyroscope.Gravity) < 1e-5f, $"{device.Gyroscope.Gravity}");

        device.GyroscopePresent = false;
        // The sensor is still enabled and the pose unchanged, but without the hardware it reports
        // no rotation.
        Assert.Equal(Quaternion.Identity, device.Gyroscope.Attitude);
    }

    [Fact]
    public void A_phone_without_a_compass_reads_nothing()
    {
        var device = _world.Device;
        device.Compass.Enabled = true;
        device.Heading = 123f;
        device.CompassPresent = false;

        // An accuracy of -1 marks the reading as no reading, since a heading of 0 alone would look
        // like north.
        Assert.Equal((0f, -1f), (device.Compass.TrueHeading, device.Compass.HeadingAccuracy));
    }

    public void Dispose() => _world.Dispose();
}
