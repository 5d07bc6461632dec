using System.Numerics;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Experience360.Scripts;
using Quorvane.App.Scenes;
using Quorvane.Engine.Rendering;

namespace Quorvane.App.Tests.Video360;

/// <summary>
/// The simulated phone's attitude through the video scene's formulas gives the view a visitor
/// expects: facing the look-at point shows the centre column, turning right looks right (larger
/// u), tilting the top back looks up, rolling the phone rolls the picture.
/// </summary>
public sealed class NaturalViewTests
{
    private const float Tolerance = 1e-3f;

    [Theory]
    [InlineData(VideoRig.Bridge)]
    [InlineData(VideoRig.WillowGate)]
    [InlineData(4)]
    [InlineData(5)]
    public void Facing_the_look_at_point_shows_the_centre_column_of_the_video(int poi)
    {
        using var rig = VideoRig.Open(poi);
        var facing = LookAtHeading(rig);

        var view = ViewAt(rig, facing, 90, 0);

        Assert.Equal(0.5f, view.X, Tolerance);
        Assert.Equal(0.5f, view.Y, Tolerance);
    }

    [Theory]
    [InlineData(GyroViewController.Control)]
    [InlineData(GyroViewController.Manager)]
    public void Turning_the_phone_right_turns_the_view_right_and_tilting_it_back_looks_up(GyroViewController controller)
    {
        using var rig = VideoRig.Open(VideoRig.WillowGate, controller: controller);
        var facing = LookAtHeading(rig);
        var start = ViewAt(rig, facing, 90, 0);
        if (controller == GyroViewController.Manager)
        {
            // The two-piece controller starts the view at the centre column whichever way the phone points.
            rig.Host.Device.SetAttitude(facing + 73f, 90, 0);
            rig.Host.Step(2);
            Assert.Equal(0.5f, Current(rig).X, Tolerance);
            Assert.Equal(0.5f, Current(rig).Y, Tolerance);
            rig.Component<GyroManager>().activateGyroUse();
            rig.Host.Step(2);
            Assert.Equal(0.5f, Current(rig).X, Tolerance);
            facing += 73f;
            start = Current(rig);
        }

        foreach (var d in new[] { 10f, 45f, 90f, 135f })
        {
            var right = ViewAt(rig, facing + d, 90, 0);
            Assert.Equal(0f, VideoView.WrappedDistance(right.X, start.X + (d / 360f)), 3);
            Assert.Equal(0.5f, right.Y, Tolerance);
        }

        var up = ViewAt(rig, facing, 90 + 20, 0);
        Assert.Equal(start.X, up.X, Tolerance);
        Assert.Equal(0.5f - (20f / 180f), up.Y, Tolerance);
        var down = ViewAt(rig, facing, 90 - 30, 0);
        Assert.Equal(0.5f + (30f / 180f), down.Y, Tolerance);
    }

    [Fact]
    public void Rolling_the_phone_rolls_the_picture_and_keeps_the_centre()
    {
        using var rig = VideoRig.Open();
        var facing = LookAtHeading(rig);
        ViewAt(rig, facing, 90, 0);
        var camera = rig.Component<Camera>().Transform;
        Assert.Equal(0f, camera.Right.Y, 3);
        Assert.Equal(1f, camera.Up.Y, 3);

        var view = ViewAt(rig, facing, 90, 30);

        // The phone's right edge went down, and the camera's with it: the horizon tilts the other way on screen.
        Assert.Equal(0.5f, view.X, Tolerance);
        Assert.Equal(0.5f, view.Y, Tolerance);
        Assert.Equal(-MathF.Sin(30f * MathF.PI / 180f), camera.Right.Y, 3);
    }

    [Fact]
    public void Without_a_gyroscope_the_camera_keeps_its_rotation_and_the_video_still_plays()
    {
        using var rig = VideoRig.Open(before: h => h.Device.GyroscopePresent = false);
        var host = rig.Host;
        var control = rig.Component<GyroControl>();
        Assert.False(control.gyroEnabled);
        Assert.Equal(Quaternion.Identity, host.Find(GyroControl.ContainerName)!.Transform.Rotation);

        host.Device.SetAttitude(123, 100, 10);
        host.Step(3);
        Assert.Equal(Quaternion.Identity, rig.Component<Camera>().Transform.Rotation);
        Assert.True(host.RunUntil(() => rig.Shown("StartButton"), 5));
        host.Advance(0.6);
        rig.TapStart();
        host.Step(3);
        Assert.True(rig.Player.IsPlaying);
    }

    /// <summary>The compass heading at which the phone faces the POI's look-at point, as the view offset measures it.</summary>
    private static float LookAtHeading(VideoRig rig) => rig.Component<POIVideo>().CalculateVideoOffset(rig.Poi.Location, rig.Poi.LookAt) + 180f;

    private static Vector2 ViewAt(VideoRig rig, float heading, float pitch, float roll)
    {
        rig.Host.Device.SetAttitude(heading, pitch, roll);
        rig.Host.Step();
        return Current(rig);
    }

    private static Vector2 Current(VideoRig rig) => VideoView.Current(rig.Host.Runtime) ?? throw new InvalidOperationException("no video view");
}
