/*
 * Checks the numbers behind the 360 view, from the POI's coordinates and the simulated phone's
 * attitude to the rotations of the camera and its containers, and from the slider to the field of
 * view. All but the offset test open the video scene through VideoRig, whose before callback sets
 * the device or the chosen POI. GyroControl works without further calls, while GyroManager turns
 * the camera only after activateGyroUse, so its tests step some frames, activate, and step again.
 * Rotations are compared with AssertSame.
 */
using System.Numerics;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Experience360.Scripts;
using Quorvane.App.Hosting;
using Quorvane.App.Scenes;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;

namespace Quorvane.App.Tests.Video360;

/// <summary>The gyro view's formulas: the view offset, the containers, the camera from the attitude, the sensor summary, the slider's label.</summary>
public sealed class GyroViewTests
{
    /// <summary>
    /// The angle is that of the vector poi minus lookAt, with the first coordinate as the zero axis
    /// and the second as 90 degrees. For "0, 0" seen from "0, 1" the vector is (0, -1), which gives
    /// -90. With latitude first, 0 means north and 90 east.
    /// </summary>
    [Theory]
    [InlineData("0, 0", "0, 1", -90f)]
    [InlineData("1, 0", "0, 0", 0f)]
    [InlineData("0, 1", "0, 0", 90f)]
    [InlineData("-1, 0", "0, 0", 180f)]
    public void The_view_offset_is_the_direction_from_the_look_at_point_to_the_poi(string poi, string lookAt, float degrees)
    {
        using var host = new HeadlessHost(start: false);

        // On an inactive object: the components log to the host's runtime and none of their steps runs.
        var holder = new SceneObject(host.Runtime, "Views") { Active = false };
        Assert.Equal(degrees, holder.Attach<GyroControl>().CalculateVideoOffset(poi, lookAt), 4);
        Assert.Equal(degrees, holder.Attach<POIVideo>().CalculateVideoOffset(poi, lookAt), 4);
        var lines = host.Log.Lines();
        // One line from each of the two components, which must agree in their logging as well as
        // in the angle.
        Assert.Equal(2, lines.Count(l => l == "POI Location: " + poi));
        Assert.Equal(2, lines.Count(l => l == "Museum Look At Point: " + lookAt));
        Assert.Equal(4, lines.Count(l => l.StartsWith("vector2d: ", StringComparison.Ordinal)));
        Assert.Equal(4, lines.Count(l => l.StartsWith("Calculate offset Angle: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_a_zero_offset_the_container_is_turned_to_euler_90_minus_90_minus_180()
    {
        using var rig = VideoRig.Open(before: h =>
        {
            // The latitudes differ by 0.001 and the longitudes not at all, so the vector is
            // (0.001, 0) and the offset 0, leaving only the container's fixed turn to check.
            var poi = GlobalVariable.In(h.Runtime).chosenPOI!;
            poi.location = "47.900404, 2.619732";
            poi.lookAt = "47.899404, 2.619732"; // due south of the POI: the POI lies due north of it
        });
        var control = rig.Component<GyroControl>();

        Assert.Equal(0f, control.YoffsetDegrees, 4);
        Assert.True(control.gyroEnabled);
        Assert.Equal(new Quaternion(0, 0, 1, 0), control.rot);
        var container = rig.Host.Find(GyroControl.ContainerName)!;
        Assert.Same(container.Transform, control.Transform.Parent);
        AssertSame(Rotation.FromAngles(90f, -90f, -180f), container.Transform.Rotation);
        Assert.Contains("GyroControl: start", rig.Host.Log.Lines());
    }

    [Theory]
    [InlineData(GyroViewController.Control)]
    [InlineData(GyroViewController.Manager)]
    public void The_identity_attitude_gives_the_camera_the_half_turn_about_its_forward_axis(GyroViewController controller)
    {
        using var rig = VideoRig.Open(controller: controller, before: h => h.Device.SetAttitude(0, 0, 0));
        Assert.Equal(Quaternion.Identity, rig.Host.Device.Attitude);
        // GyroManager gets two frames to set itself up before it is activated; GyroControl needs
        // no such call.
        if (controller == GyroViewController.Manager)
        {
            rig.Host.Step(2);
            rig.Component<GyroManager>().activateGyroUse();
        }

        rig.Host.Step(2);

        // A w of 0 means a half turn, here about z: with the identity as attitude, only this fixed
        // correction is left in the camera's local rotation.
        AssertSame(new Quaternion(0, 0, 1, 0), rig.Component<Camera>().Transform.LocalRotation);
    }

    /// <summary>
    /// Follows the outer container through three states: a quarter turn of +90 degrees about y
    /// before activation, -90 right after it, and the identity one frame later. The checks after
    /// activateGyroUse must come before the next Step, because that frame already changes the outer
    /// container again.
    /// </summary>
    [Fact]
    public void Activating_the_gyro_view_from_the_identity_sets_the_three_containers_and_the_first_frame_turns_the_outer_one_back()
    {
        using var rig = VideoRig.Open(controller: GyroViewController.Manager, before: h => h.Device.SetAttitude(0, 0, 0));
        var host = rig.Host;
        var manager = rig.Component<GyroManager>();
        host.Step(3);
        Assert.Equal(Quaternion.Identity, manager.initPosition);
        Assert.Contains("Camera Movemenmt - Start", host.Log.Lines());
        Assert.Contains("setCameraRotation", host.Log.Lines());
        var super = host.Find("Super Camera Container")!.Transform;
        var top = host.Find("Top Camera Container")!.Transform;
        var container = host.Find("Camera Container")!.Transform;
        AssertSame(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), super.Rotation);

        manager.activateGyroUse();

        Assert.Contains("Enable Gyro Use", host.Log.Lines());
        AssertSame(new Quaternion(0, 0, 1, 0), container.Rotation);
        AssertSame(Rotation.FromAngles(90f, 90f, 0f), top.Rotation);
        AssertSame(Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f), super.Rotation);

        host.Step();
        AssertSame(Quaternion.Identity, super.Rotation);
    }

    [Fact]
    public void The_sensor_summary_is_logged_once_per_visit_on_the_first_following_frame()
    {
        using var rig = VideoRig.Open(controller: GyroViewController.Manager);
        var host = rig.Host;
        // Frames alone log the initial position but no summary; that waits for activateGyroUse and
        // the frame after it.
        host.Step(5);
        Assert.DoesNotContain(host.Log.Lines(), l => l.StartsWith("Compas - true heading: ", StringComparison.Ordinal));
        Assert.Contains(host.Log.Lines(), l => l.StartsWith("initPosition (", StringComparison.Ordinal));

        rig.Component<GyroManager>().activateGyroUse();
        host.Step();
        var lines = host.Log.Lines();
        Assert.Single(lines, l => l.StartsWith("Compas - true heading: ", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("Compas - magnetic heading: ", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("Compas - raw vector: (", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("Gyro - updateInterval: ", StringComparison.Ordinal));
        host.Step(20);
        Assert.Single(host.Log.Lines(), l => l.StartsWith("Compas - true heading: ", StringComparison.Ordinal));

        // Loading the scene again counts as a new visit. The log still holds the first visit's
        // line, so the expected total is 2.
        host.Runtime.Scenes.Load(SceneNames.Video);
        host.Step(3);
        rig.Component<GyroManager>().activateGyroUse();
        host.Step(3);
        Assert.Equal(2, host.Log.Lines().Count(l => l.StartsWith("Compas - true heading: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Halves go to the even neighbour: 59.5 and 60.5 both show 60, 3.5 shows 4 and 2.5 shows 2.
    /// Rounding -0.5 gives negative zero, which .NET can print as "-0", so that row also requires
    /// the label to carry no minus sign.
    /// </summary>
    [Theory]
    [InlineData(59.5f, "60")]
    [InlineData(60.5f, "60")]
    [InlineData(-0.5f, "0")]
    [InlineData(3.5f, "4")]
    [InlineData(2.5f, "2")]
    public void The_slider_label_shows_the_nearest_whole_number_with_halves_to_even(float value, string shown)
    {
        using var rig = VideoRig.Open();
        var text = rig.Component<SliderText>();

        text.textUpdate(value);

        Assert.Equal(shown, text.fowText!.Text);
    }

    [Fact]
    public void The_field_of_view_starts_at_the_pois_and_the_slider_drives_it_within_40_to_100()
    {
        using var rig = VideoRig.Open(VideoRig.WillowGate);
        var host = rig.Host;
        var camera = rig.Component<Camera>();
        var slider = rig.Component<ValueSlider>();
        Assert.Equal(65f, camera.FieldOfView);
        Assert.Equal(65f, slider.value);
        Assert.Equal("65", rig.Component<SliderText>().fowText!.Text);

        // The overlay lies over the slider until the visitor starts.
        Assert.True(host.RunUntil(() => rig.Shown("StartButton"), 5));
        rig.TapStart();
        Assert.True(host.RunUntil(() => !rig.Shown("InstructionsOverlay"), 1));
        // This is the whole bar, not the visible track. A tap one pixel inside its right edge may
        // fall just short of 100, hence the range, while the left edge must give exactly 40.
        var rect = host.Find("FovSlider")!.Find<Engine.UI.LayoutRect>()!.GetScreenRect();
        host.TapScreen(new Vector2(rect.Right - 1, rect.Center.Y));
        Assert.InRange(camera.FieldOfView, 99.5f, 100f);
        host.TapScreen(new Vector2(rect.X, rect.Center.Y));
        Assert.Equal(40f, camera.FieldOfView);
        Assert.Equal("40", rig.Component<SliderText>().fowText!.Text);
    }

    [Fact]
    public void The_slider_s_visible_track_is_its_scale_and_its_handle_stays_on_the_bar_clear_of_the_value()
    {
        using var rig = VideoRig.Open(VideoRig.WillowGate);
        var host = rig.Host;
        var camera = rig.Component<Camera>();
        Assert.True(host.RunUntil(() => rig.Shown("StartButton"), 5));
        rig.TapStart();
        Assert.True(host.RunUntil(() => !rig.Shown("InstructionsOverlay"), 1));
        // Looks the rectangle up anew on each call, which the handle needs because it moves with
        // every tap.
        Engine.Mathematics.Rect Screen(string name) => host.Find(name)!.Find<Engine.UI.LayoutRect>()!.GetScreenRect();
        var track = Screen("Track");
        var bar = Screen("FovSlider");

        // (where on the track, field of view): its ends, its middle, and beside its ends on the bar.
        foreach (var (x, fov) in new[] { (track.X, 40f), (track.Right, 100f), (track.Center.X, 70f), (bar.X + 2, 40f), (bar.Right - 2, 100f) })
        {
            host.TapScreen(new Vector2(x, track.Center.Y));
            Assert.Equal(fov, camera.FieldOfView, 2);
            var handle = Screen("Handle");
            // The handle's centre follows the tap, but stops at the track's ends when the tap lies
            // outside them.
            Assert.Equal(x < track.X ? track.X : x > track.Right ? track.Right : x, handle.Center.X, 1);
            Assert.True(handle.X >= bar.X && handle.Right <= bar.Right, $"the handle {handle} leaves the bar {bar} at {fov}");
        }

        // The last tap left the handle at its far right, where it comes closest to the value, so
        // the gap of 16 is measured in the tightest position.
        var value = Screen("SliderText");
        var text = host.Find("SliderText")!.Find<Engine.UI.TextLabel>()!;
        Assert.Equal("100", text.Text);
        Assert.True(value.X - Screen("Handle").Right >= 16, $"the value {value} touches the handle {Screen("Handle")}");
    }

    /// <summary>
    /// Normalizing keeps the quaternions' lengths out of the dot product, and the absolute value
    /// accepts either sign. The limit of 0.99999 allows about half a degree between the two
    /// rotations, since the angle is 2·acos(dot).
    /// </summary>
    private static void AssertSame(Quaternion expected, Quaternion actual)
    {
        // q and −q are the same rotation.
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot > 0.99999f, $"expected {expected}, got {actual}");
    }
}
