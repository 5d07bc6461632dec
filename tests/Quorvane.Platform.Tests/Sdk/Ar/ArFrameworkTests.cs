/*
 * Runs the AR session, tracking origin and marker tracker against a simulated phone standing in a
 * room with one poster. The constructor puts the room on the device, attaches the session and
 * tracker to one scene object, and records the tracker's changes as text in `_events`. A test then
 * sets the phone's pose or a tracking override, steps the world, and reads the session state, the
 * event list or the camera. A new pose or override reaches the framework on a step, so assertions
 * about it come after `Step` or `Advance`.
 */
using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;
using Quorvane.Phone.Ar;
using Quorvane.Phone.Simulation.Ar;
using Quorvane.Platform.Tests.Sdk.Map;
using Quorvane.Sdk.Ar;

namespace Quorvane.Platform.Tests.Sdk.Ar;

public sealed class ArFrameworkTests : IDisposable
{
    private readonly MapWorld _world = new();
    /// <summary>
    /// Holds the changes in the order they were raised. Tests compare the whole list, so an extra
    /// or repeated event fails them, and they clear it to look at one phase alone.
    /// </summary>
    private readonly List<string> _events = [];
    private readonly TrackingSession _session;
    private readonly TrackingOrigin _origin;
    private readonly MarkerTracker _tracker;

    public ArFrameworkTests()
    {
        _world.Device.Ar.Use(new OneRoom());
        var ar = _world.Object("AR");
        _session = ar.Attach(new TrackingSession());
        _origin = TrackingOrigin.BuildOn(_world.Object("AR Origin"));
        // The room has no marker called "Elsewhere", so that library entry must never turn up
        // among the tracked ones. The template adds a child called "Pivot" to a new marker's
        // object, which the recognition test looks for.
        _tracker = ar.Attach(new MarkerTracker
        {
            Library = new MarkerLibrary([new ReferenceMarker("Poster"), new ReferenceMarker("Elsewhere")]),
            Template = (o, _) => o.Runtime.Log.Write(Engine.Logging.LogLevel.Info, o.NewChild("Pivot").Name),
        });
        // Within one change set the entries are written as added, updated, removed, whatever order
        // the tracker found them in. Removed entries carry no state.
        _tracker.MarkersChanged += changes =>
        {
            foreach (var a in changes.Added)
            {
                _events.Add($"added {a.ReferenceName} {a.State}");
            }

            foreach (var u in changes.Updated)
            {
                _events.Add($"updated {u.ReferenceName} {u.State}");
            }

            foreach (var r in changes.Removed)
            {
                _events.Add($"removed {r.ReferenceName}");
            }
        };
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Tracking_starts_limited_then_tracks_and_can_be_held_limited_or_lost()
    {
        _world.Step();
        Assert.Equal(TrackingState.Limited, _session.State);
        _world.Advance(ArSimulation.InitializationSeconds);
        Assert.Equal(TrackingState.Tracking, _session.State);

        _world.Device.Ar.Override = TrackingOverride.Limited;
        _world.Step();
        Assert.Equal(TrackingState.Limited, _session.State);

        _world.Device.Ar.Override = TrackingOverride.Lost;
        _world.Step();
        Assert.Equal(TrackingState.None, _session.State);

        // The state is already `None` from the lost override. Lifting that override while the
        // session's object is inactive must not bring it back, so an inactive session does not
        // take up the device's state.
        _session.SceneObject.Active = false;
        _world.Device.Ar.Override = TrackingOverride.Normal;
        _world.Step();
        Assert.Equal(TrackingState.None, _session.State);
    }

    [Fact]
    public void A_marker_in_view_close_and_facing_is_recognised_after_a_short_sighting_and_its_first_pose_follows()
    {
        StandAndLook(new Vector3(0, 1.5f, 1f), heading: 0);
        _world.Advance(ArSimulation.InitializationSeconds);
        // The poster has been in view, 2 m ahead, during the whole start-up, yet nothing is
        // reported: the sighting has not lasted long enough by the time tracking begins.
        Assert.Empty(_events);

        var from = _world.Clock.Now;
        // The limit of 2 simulated seconds ends the loop when the marker is never recognised, so
        // the range check below fails instead of the test hanging.
        while (_events.Count == 0 && _world.Clock.Now - from < 2)
        {
            _world.Step();
        }

        // A sighting has to last 0.3 s. The lower bound gives way only to rounding, and the upper
        // one allows two frames, because recognition can happen only on a step.
        Assert.InRange(_world.Clock.Now - from, 0.3 - 1e-6, 0.3 + (2 * MapWorld.Frame));
        Assert.Equal(["added Poster Tracking"], _events);
        _world.Step();
        // The frame that adds a marker reports no update for it; the first "updated" comes one
        // step later.
        Assert.Equal(["added Poster Tracking", "updated Poster Tracking"], _events);

        var tracked = Assert.Single(_tracker.Tracked);
        Assert.Equal("Poster", tracked.SceneObject.Name);
        Assert.Same(_origin.Trackables.Transform, tracked.Transform.Parent);
        Assert.Equal(OneRoom.PosterAt, tracked.Transform.Position);
        Assert.Equal("Pivot", tracked.Transform.ChildAt(0).SceneObject.Name);

        // Turned away it is still known, with a limited pose; back in view it tracks again.
        _events.Clear();
        _world.Device.LookTowards(180, 0, 0);
        _world.Step();
        Assert.Equal(["updated Poster Limited"], _events);
        _world.Device.LookTowards(0, 0, 0);
        _world.Step();
        Assert.Equal(["updated Poster Limited", "updated Poster Tracking"], _events);
    }

    /// <summary>
    /// The poster hangs at z = 3 and faces south. The first row stands 2 m away with its back to
    /// it, and the second faces it from 4.5 m. The third is about 2.9 m away and looks within a few
    /// degrees of it, but sees it about 84° off its normal, since atan(2.9 / 0.3) ≈ 84°.
    /// </summary>
    [Theory]
    [InlineData("out of view", 0f, 1.5f, 1f, 180f)]
    [InlineData("too far", 0f, 1.5f, -1.5f, 0f)]
    [InlineData("edge-on", 2.9f, 1.5f, 2.7f, 272f)]
    public void A_marker_that_is_not_seen_well_is_not_recognised(string why, float x, float y, float z, float heading)
    {
        StandAndLook(new Vector3(x, y, z), heading);
        _world.Advance(3);

        // The return value tells only that the marker could be observed at all; it is true even
        // with the phone turned away. Whether the view is good enough is in `Recognizable`, judged
        // here with the tracker's own distance and angle limits.
        Assert.True(_world.Device.Ar.TryObserve(_tracker.Library!, "Poster", _tracker.MaxDistance, _tracker.MaxViewAngle, out var seen), why);
        Assert.False(seen.Recognizable, why);
        Assert.Empty(_events);
        Assert.Empty(_tracker.Tracked);
    }

    [Fact]
    public void A_session_reset_drops_the_tracked_objects_and_the_next_sighting_is_a_new_marker()
    {
        StandAndLook(new Vector3(0, 1.5f, 1f), heading: 0);
        _world.Advance(1);
        var first = Assert.Single(_tracker.Tracked).SceneObject;
        _events.Clear();

        _session.Reset();

        // The removal is raised inside `Reset` itself, before any step. The marker's object is
        // switched off at once but destroyed only during the next step, so code holding it sees an
        // inactive object in between.
        Assert.Equal(["removed Poster"], _events);
        Assert.Empty(_tracker.Tracked);
        Assert.False(first.Active);
        _world.Step();
        Assert.True(first.IsDestroyed);
        Assert.Equal(TrackingState.Limited, _session.State);

        // After a reset the session starts from limited tracking again, so start-up, the 0.3 s
        // sighting and the first update must all fit in this second.
        _world.Advance(1);
        Assert.Equal(["removed Poster", "added Poster Tracking", "updated Poster Tracking"], _events);
        Assert.NotSame(first, Assert.Single(_tracker.Tracked).SceneObject);
    }

    [Fact]
    public void The_ar_camera_follows_the_phone_and_stays_put_while_tracking_is_lost()
    {
        StandAndLook(new Vector3(1, 1.4f, -2), heading: 90);
        _world.Advance(1);
        var camera = _origin.Camera!.Transform;
        // Position is compared exactly: the camera must take over the phone's coordinates without
        // an offset or smoothing.
        Assert.Equal(new Vector3(1, 1.4f, -2), camera.Position);
        AssertNear(Vector3.UnitX, camera.Forward);

        _world.Device.Ar.Override = TrackingOverride.Lost;
        _world.Device.ArPosition = new Vector3(5, 1.4f, 5);
        _world.Step();
        Assert.Equal(new Vector3(1, 1.4f, -2), camera.Position);

        // One step is enough for the camera to jump to where the phone has gone meanwhile. Coming
        // back from a lost override does not go through the start-up wait again.
        _world.Device.Ar.Override = TrackingOverride.Normal;
        _world.Step();
        Assert.Equal(new Vector3(5, 1.4f, 5), camera.Position);
        Assert.Same(_world.Device.Ar.CameraImage, _origin.Camera.BackgroundTexture);
    }

    /// <summary>
    /// Heading 0 looks along +Z and turns clockwise seen from above, so 90 is +X. Positive pitch
    /// looks up: 30° gives y = sin 30° = 0.5 and z = cos 30° ≈ 0.866. In the last row, 270° and
    /// -45° give x = -cos 45° and y = -sin 45°, both about -0.707.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f)]
    [InlineData(90f, 0f, 1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, 30f, 0f, 0.5f, 0.8660254f)]
    [InlineData(270f, -45f, -0.70710678f, -0.70710678f, 0f)]
    public void The_camera_looks_where_the_phone_is_turned(float heading, float pitch, float x, float y, float z)
    {
        _world.Device.LookTowards(heading, pitch, 0);
        var rotation = ArSimulation.CameraRotationFromAttitude(_world.Device.Attitude);

        AssertNear(new Vector3(x, y, z), Rotation.Forward(rotation));
        // Held upright, the image's right stays level and its up is the world's up side.
        Assert.Equal(0f, Rotation.Right(rotation).Y, 4);
        Assert.True(Rotation.Up(rotation).Y > 0);
    }

    [Fact]
    public void The_keys_walk_the_phone_the_way_it_looks()
    {
        StandAndLook(Vector3.Zero, heading: 90);
        _world.Device.Ar.Walk = new Vector3(0, 0, 1);
        _world.Advance(2);
        _world.Device.Ar.Walk = Vector3.Zero;

        // The walk vector is relative to the phone, so (0, 0, 1) at heading 90 moves it along +X.
        // Covering 2.8 m in 2 s is 1.4 m/s, and the 5 cm tolerance equals about 0.036 s of
        // walking.
        AssertNear(new Vector3(2.8f, 0, 0), _world.Device.ArPosition, 0.05f);
    }

    [Fact]
    public void Stand_points_place_the_phone_before_a_marker()
    {
        Assert.True(_world.Device.Ar.StandBefore("Poster"));
        // Names are matched by case, and an unknown one is answered with false rather than an
        // exception. This call must also leave the phone where the first one put it, or the poster
        // would not be recognised below.
        Assert.False(_world.Device.Ar.StandBefore("poster"));
        _world.Advance(1.5);

        Assert.Equal("Poster", Assert.Single(_tracker.Tracked).ReferenceName);
    }

    [Fact]
    public void The_camera_image_is_rendered_again_only_when_the_phones_pose_its_lens_or_the_surroundings_change()
    {
        var ar = _world.Device.Ar;
        StandAndLook(new Vector3(0, 1.5f, 1f), heading: 0);
        _world.Step();
        var first = ar.CameraImageRenders;
        Assert.True(first >= 1, "the first frame renders the camera image");

        // A still phone: the same picture for as long as it is held, tracking or not.
        _world.Advance(2);
        ar.Override = TrackingOverride.Lost;
        _world.Step();
        ar.Override = TrackingOverride.Normal;
        _world.Step();
        // The two overrides changed the tracking state but not what the lens sees, so they must
        // not cost a render.
        Assert.Equal(first, ar.CameraImageRenders);

        // Each change renders once, then the picture holds again.
        (string What, Action Change)[] changes =
        [
            ("a turn", () => StandAndLook(new Vector3(0, 1.5f, 1f), heading: 10)),
            ("a step", () => StandAndLook(new Vector3(0.2f, 1.5f, 1f), heading: 10)),
            ("a tilt", () => _world.Device.LookTowards(10, 5, 0)),
            ("the lens", () => ar.FieldOfView = 50f),
            ("the surroundings", ar.SurroundingsChanged),
        ];
        // The changes build on each other, so their order matters: the step keeps heading 10 and
        // moves only the position, and the tilt keeps the same heading and position.
        foreach (var (what, change) in changes)
        {
            var before = ar.CameraImageRenders;
            change();
            _world.Step();
            _world.Step();
            _world.Step();
            // Exact equality catches both faults: no render means a stale picture, and more than
            // one means that the still frames after the change were drawn again.
            Assert.True(ar.CameraImageRenders == before + 1, $"{what}: {ar.CameraImageRenders - before} renders over three frames");
        }

        // Walking with the panel's keys renders every frame it moves.
        var walking = ar.CameraImageRenders;
        ar.Walk = new Vector3(0, 0, 1);
        for (var i = 0; i < 5; i++)
        {
            _world.Step();
        }

        ar.Walk = Vector3.Zero;
        Assert.Equal(walking + 5, ar.CameraImageRenders);
    }

    /// <summary>
    /// Sets the pose on the device only, with the other two angles at zero; the session and camera
    /// see it on the next step.
    /// </summary>
    private void StandAndLook(Vector3 position, float heading)
    {
        _world.Device.ArPosition = position;
        _world.Device.LookTowards(heading, 0, 0);
    }

    /// <summary>
    /// Compares the straight-line distance with the tolerance, so the error is limited over the
    /// three axes together and not for each one.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>A room with one poster on its north wall, 3 m ahead of the origin, facing south.</summary>
    private sealed class OneRoom : ArEnvironment
    {
        /// <summary>
        /// Used both to build the marker and as the expected position, so moving the poster also
        /// changes the distances that the tests' fixed standing positions rely on.
        /// </summary>
        public static readonly Vector3 PosterAt = new(0, 1.5f, 3f);

        public override string Name => "One room";

        public override IReadOnlyList<PrintedMarker> Markers { get; } = [new PrintedMarker("Poster", PosterAt, Quaternion.Identity, 0.5f, 0.7f, null)];

        /// <summary>
        /// Puts the phone 1.5 m in front of the poster, looking straight at it, which is near
        /// enough for recognition.
        /// </summary>
        public override IReadOnlyList<StandPoint> StandPoints { get; } = [new StandPoint("Poster", new Vector3(0, 1.5f, 1.5f), 0, 0)];

        /// <summary>
        /// Lies 5 m from the poster, farther than the 4.5 m that the "too far" case shows to be
        /// beyond recognition.
        /// </summary>
        public override StandPoint Start { get; } = new("Door", new Vector3(0, 1.5f, -2), 0, 0);

        public override void Build(SceneObject root) => SurroundingsKit.Marker(root, Markers[0]);
    }
}
