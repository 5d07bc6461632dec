/*
 * Drives an LEDManager by hand and checks the text it shows, how that text moves, which floor it
 * picks and what it logs. Each case gets its own LedRig, since xUnit builds a new instance of the
 * class per case and disposes it afterwards. A test feeds marker changes straight to
 * OnTrackedImagesChanged, moves the manual clock with Step, then reads the manager's fields, the
 * WorldText, the marker's objects and the log. Time passes only through Step, so positions and
 * elapsed times can be compared exactly.
 */
using System.Numerics;
using Quorvane.App.Atrium.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Mathematics;
using Quorvane.Phone.Ar;
using Quorvane.Sdk.Ar;
using static Quorvane.App.Atrium.Scripts.LEDManager;

namespace Quorvane.App.Tests.Atrium;

public sealed class LedManagerTests : IDisposable
{
    private readonly LedRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The columns are the file's text, the text shown and the text logged. A \r\n pair counts as
    /// one break, and a break at the end also becomes a space, hence "A B C ". The ellipsis appears
    /// only when text follows the logged line: "\n\nX" logs a plain "X", because the blank lines
    /// come before it.
    /// </summary>
    [Theory]
    [InlineData("ONE\r\nTWO", "ONE TWO", "ONE …")]
    [InlineData("ONE\nTWO", "ONE TWO", "ONE …")]
    [InlineData("A\r\nB\nC\r\n", "A B C ", "A …")]
    [InlineData("ÉTÉ – l’eau\tet  le ciel", "ÉTÉ – l’eau\tet  le ciel", "ÉTÉ – l’eau\tet  le ciel")]
    [InlineData("\n\nX", "  X", "X")]
    public void Line_breaks_become_one_space_and_nothing_else_changes(string file, string shown, string logged)
    {
        _rig.Manager.LoadText(new TextAsset("t", file));

        Assert.Equal(shown, _rig.Manager.currentText);
        Assert.Equal(shown, _rig.Text.Text);

        // The log gets the first line that holds anything, and says when more follows.
        Assert.Contains("Loaded text " + logged, _rig.Log);
    }

    [Fact]
    public void Before_any_marker_the_second_floor_text_waits_at_zero()
    {
        // The rig passes this text as firstFloorTexts, "SECOND\r\nFLOOR", so the default is
        // already loaded and flattened before a marker is seen.
        Assert.Equal("SECOND FLOOR", _rig.Text.Text);
        Assert.False(_rig.Manager.tracking);
        // 64 frames are one full second, in which a moving text would have travelled 10 units.
        _rig.Step(64);
        Assert.Equal(Vector2.Zero, _rig.Text.AnchoredPosition);
    }

    [Fact]
    public void The_text_is_extended_on_the_first_frame_below_each_multiple_of_the_repeat_point()
    {
        _rig.Manager.OnTrackedImagesChanged(LedRig.Added(_rig.Marker(GroundFloorName)));
        var one = _rig.Manager.currentText;

        // 10 units a second at 1/64 s frames: exactly −1400 after 8960 frames (140 s).
        _rig.Step(8960);
        // Exact float equality works here because a frame moves the text by 10/64 = 0.15625, which
        // binary floating point holds without rounding. Standing exactly on −1400 does not extend
        // the text yet; it has to be below.
        Assert.Equal(-1400f, _rig.Text.AnchoredPosition.X);
        Assert.Equal(one, _rig.Text.Text);
        Assert.DoesNotContain(_rig.Log, l => l.StartsWith("All text displayed", StringComparison.Ordinal));

        _rig.Step();
        Assert.Equal(one + one, _rig.Text.Text);
        Assert.Equal(2, _rig.Manager.iteration);
        // 8961 frames of 1/64 s are 140.015625 s, which prints as 00:02:20.0156250.
        Assert.Contains("All text displayed, elapse time 00:02:20.0156250", _rig.Log);

        // One frame past −1400 has already been spent, so 8959 more bring the total to 17920
        // frames, or 280 s, and exactly −2800.
        _rig.Step(8960 - 1);
        Assert.Equal(-2800f, _rig.Text.AnchoredPosition.X);
        Assert.Equal(one + one, _rig.Text.Text);
        _rig.Step();
        Assert.Equal(one + one + one, _rig.Text.Text);

        // The stopwatch stopped at the first extension: later lines repeat its time.
        Assert.Equal(2, _rig.Log.Count(l => l == "All text displayed, elapse time 00:02:20.0156250"));
    }

    [Fact]
    public void Of_two_markers_added_together_only_the_first_is_handled()
    {
        _rig.Manager.OnTrackedImagesChanged(LedRig.Added(_rig.Marker(GroundFloorName), _rig.Marker(ThirdFloorName)));

        Assert.Equal(FloorLevel.GroundFloor, _rig.Manager.floorLevel);
        Assert.Equal([FloorLevel.GroundFloor], _rig.Tracked);
        Assert.Contains("Found Marker: Ground Floor", _rig.Log);
        // Contains and DoesNotContain compare whole log lines here, not parts of them.
        Assert.DoesNotContain("Found Marker: Third Floor", _rig.Log);
        Assert.Equal("GROUND FLOOR", _rig.Text.Text);
    }

    [Theory]
    [InlineData(GroundFloorName, -35f, 0f)]
    [InlineData(GroundFloorName, 20f, 0f)]
    [InlineData(SecondFloorName, -35f, -35f)]
    [InlineData(ThirdFloorName, -35f, -35f)]
    [InlineData(ThirdFloorName, 12f, 12f)]
    public void The_ground_floor_stays_upright_and_the_upper_floors_tilt_by_the_inclination(string marker, float inclination, float tilt)
    {
        _rig.Manager.markerInclination = inclination;
        var image = _rig.Marker(marker);
        // The pivot starts with an unrelated rotation, so the test passes only if the manager
        // replaces the rotation; adding the tilt to it, or leaving the ground floor's pivot alone,
        // would fail.
        image.Transform.ChildAt(0).LocalAngles = new Vector3(5, 6, 7);

        _rig.Manager.OnTrackedImagesChanged(LedRig.Added(image));

        var expected = Rotation.FromAngles(tilt, 0, 0);
        // A quaternion and its negative describe the same rotation, so a dot product near 1 or
        // near −1 counts as a match.
        Assert.True(Quaternion.Dot(expected, image.Transform.ChildAt(0).LocalRotation) is > 0.99999f or < -0.99999f, $"pivot {image.Transform.ChildAt(0).LocalAngles}");
    }

    [Fact]
    public void The_floor_sign_stays_hidden_until_an_update_reports_a_pose()
    {
        var image = _rig.Marker(SecondFloorName);
        var pivot = image.Transform.ChildAt(0).SceneObject;
        var sign = pivot.FindChild(SecondFloorName)!;

        _rig.Manager.OnTrackedImagesChanged(LedRig.Added(image));
        // Active is an object's own switch, while IsLive also depends on its parents. The sign is
        // switched on at once but stays unseen because its pivot is off.
        Assert.True(sign.Active);
        Assert.False(pivot.Active);
        Assert.False(sign.IsLive);
        Assert.False(pivot.FindChild(GroundFloorName)!.Active);
        Assert.Equal(["Found Marker: Second Floor", "Set Active: Second Floor", "Set NOT Active: Pivot"], _rig.Log.Where(l => l.StartsWith("Found", StringComparison.Ordinal) || l.StartsWith("Set", StringComparison.Ordinal)));

        image.State = TrackingState.None;
        _rig.Manager.OnTrackedImagesChanged(LedRig.Updated(image));
        Assert.False(sign.IsLive);

        // Limited tracking is already enough to switch the pivot on; only None keeps it hidden.
        image.State = TrackingState.Limited;
        _rig.Manager.OnTrackedImagesChanged(LedRig.Updated(image));
        Assert.True(sign.IsLive);
    }

    [Fact]
    public void An_unknown_marker_is_reported_and_shows_nothing()
    {
        var image = _rig.Marker("Fourth Floor");

        // The same image is passed as added and as updated, to show that the update is skipped
        // when a marker was added in the same change.
        _rig.Manager.OnTrackedImagesChanged(new MarkerChanges([image], [image], []));

        Assert.Contains("Unrecognised marker name Fourth Floor", _rig.Log);
        Assert.Equal(FloorLevel.None, _rig.Manager.floorLevel);
        Assert.Empty(_rig.Tracked);
        // An unknown name still counts as a marker found: tracking starts and its pivot is taken
        // over, though no floor is set and onMarkerTracked is not raised.
        Assert.True(_rig.Manager.tracking);
        Assert.Same(image.Transform.ChildAt(0).SceneObject, _rig.Manager._worldPivot);
        // The updated list is not looked at: the pivot and the signs stay as the template made them.
        Assert.True(image.Transform.ChildAt(0).SceneObject.Active);
        Assert.All(new[] { GroundFloorName, SecondFloorName, ThirdFloorName }, n => Assert.False(image.Transform.ChildAt(0).SceneObject.FindChild(n)!.Active));
        Assert.Equal("SECOND FLOOR", _rig.Text.Text);
    }

    [Fact]
    public void Hiding_the_signs_before_any_marker_is_reported_not_a_crash()
    {
        _rig.Manager.DisableLEDObject();

        Assert.Contains("Disable LED object", _rig.Log);
        Assert.Contains(_rig.Log, l => l.Contains("no marker has been found yet", StringComparison.Ordinal));
    }

    [Fact]
    public void Enabling_again_returns_to_waiting_and_a_new_text_is_extended_from_the_first_threshold()
    {
        _rig.Manager.OnTrackedImagesChanged(LedRig.Added(_rig.Marker(GroundFloorName)));
        // 8961 frames are one past the first threshold, so the text has been extended once and
        // iteration is 2.
        _rig.Step(8961);
        Assert.Equal(2, _rig.Manager.iteration);

        // Switching the object off and on must clear the tracking state and the scroll position
        // together.
        _rig.Manager.SceneObject.Active = false;
        _rig.Manager.SceneObject.Active = true;
        Assert.False(_rig.Manager.tracking);
        Assert.Equal(Vector2.Zero, _rig.Text.AnchoredPosition);

        _rig.Manager.OnTrackedImagesChanged(LedRig.Added(_rig.Marker(ThirdFloorName)));
        Assert.Equal(1, _rig.Manager.iteration);
        // The count of repeats has to start over with the new text. Were iteration still 2, the
        // threshold would be −2800 and the text would not be doubled after these 8961 frames.
        _rig.Step(8961);
        Assert.Equal("THIRD FLOORTHIRD FLOOR", _rig.Text.Text);
    }
}
