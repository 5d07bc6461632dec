/*
 * Plays through the off-site AR scene headless: the first-visit popup, the wait for AR tracking,
 * the start of the animated texts, recentring, and the return from the background. The texts start
 * only when tracking is ready and, on a first visit, the popup has been dismissed with the got-it
 * button. OffsiteScene loads the scene with the flags and tracking state a test asks for; the test
 * then advances the simulated clock, taps buttons by name, and judges by component state and by
 * the lines logged since the load. Many assertions therefore depend on the exact log texts and on
 * their order.
 */
using System.Numerics;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Offsite.Scripts;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;
using Quorvane.Phone.Simulation.Ar;
using Quorvane.Sdk.Ar;

namespace Quorvane.App.Tests.Offsite;

public sealed class OffsiteFlowTests
{
    /// <summary>
    /// Logged at each round of the loop that waits for tracking, so counting it shows how often the
    /// loop polled.
    /// </summary>
    private const string Poll = "still inside while loop checking ARTracking";

    [Fact]
    public void Got_it_before_tracking_starts_the_texts_at_the_first_poll_after_tracking_starts()
    {
        using var s = new OffsiteScene(tracking: TrackingOverride.Lost);
        Assert.True(s.Host.RunUntil(() => s.PanelShown, 3));
        // The panel appears one second after the scene starts; the extra 0.05 leaves room for
        // whole frames.
        Assert.InRange(s.SinceStart, 1.0, 1.05);

        s.Host.Tap("GotItButton");
        s.Host.Advance(1.0);
        Assert.False(s.Manager.ARTracking);
        Assert.False(s.Popup.TapPopup!.Active);
        Assert.False(GlobalVariable.In(s.Host.Runtime).offsiteFirstTime);
        // At one poll about every 0.1 seconds, one second gives around ten. The count covers the
        // time since the load, so polling during the first second, before the tap, would push it
        // out of this range.
        Assert.InRange(s.Count(Poll), 8, 11);
        Assert.Equal(0, s.Count("CoroutineStartAnimation"));

        s.Host.Device.Ar.Override = TrackingOverride.Normal;
        Assert.True(s.Host.WaitForLog("CoroutineStartAnimation", 2, s.Mark));

        var lines = s.Lines;
        var ready = lines.FindIndex(l => l.Text == "SetARTrackingReady");
        var started = lines.FindIndex(l => l.Text == "CoroutineStartAnimation");
        Assert.True(ready >= 0 && started > ready);
        Assert.Equal([Poll], lines.Skip(ready + 1).Take(started - ready - 1).Select(l => l.Text));
        // The wait is at most one poll interval of 0.1 seconds, plus 0.02 for frame rounding.
        Assert.InRange(lines[started].Time - lines[ready].Time, 0.0, 0.1 + 0.02);
        Assert.StartsWith("---- Selected movement: ", lines[started + 1].Text, StringComparison.Ordinal);
        Assert.Equal(1, s.Count("onGotItButton"));
    }

    [Fact]
    public void A_later_visit_shows_no_popup_and_starts_the_texts_once_tracking_is_ready()
    {
        using var s = new OffsiteScene(firstVisit: false);
        Assert.False(s.Popup.TapPopup!.Active);

        Assert.True(s.Host.WaitForLog("CoroutineStartAnimation", 2, s.Mark));
        Assert.True(s.Manager.ARTracking);
        // Without a popup, the start is delayed only by the tracking's own initialisation, then by
        // up to one poll and a few frames.
        Assert.InRange(s.SinceStart, ArSimulation.InitializationSeconds, ArSimulation.InitializationSeconds + 0.15);
        Assert.False(s.PanelShown);
        Assert.Equal(0, s.Count("onGotItButton"));
    }

    [Fact]
    public void Losing_tracking_hides_the_texts_in_the_same_frame_and_regaining_it_takes_min_frames_without_a_second_start()
    {
        using var s = new OffsiteScene(firstVisit: false);
        // Set before tracking has begun, so the first start already has to count three tracked
        // frames.
        s.Listener.minFramesTracked = 3;
        var raised = 0;
        // Counts how often the event is raised, to show below that it does not fire again when
        // tracking returns.
        s.Listener.onTrackingStarted.Subscribe(() => raised++);
        Assert.Equal(0, s.RenderText);
        Assert.True(s.Host.RunUntil(() => s.RenderText == 1, 2));
        Assert.Equal(1, raised);
        Assert.Equal(3, s.Listener.FramesTracked);

        s.Host.Device.Ar.Override = TrackingOverride.Lost;
        // One frame without tracking is enough to hide the texts and to reset the count to zero,
        // so the three frames have to be earned again.
        s.Host.Step();
        Assert.Equal(0, s.RenderText);
        Assert.Equal(0, s.Listener.FramesTracked);

        s.Host.Device.Ar.Override = TrackingOverride.Normal;
        s.Host.Step();
        Assert.Equal(0, s.RenderText);
        s.Host.Step();
        Assert.Equal(0, s.RenderText);
        // The third tracked frame in a row reaches minFramesTracked and shows the texts; the two
        // before it must not.
        s.Host.Step();
        Assert.Equal(1, s.RenderText);
        // Regaining tracking only makes the texts visible again. A second event would announce
        // readiness twice and could start the text animation over.
        Assert.Equal(1, raised);
        Assert.Equal(1, s.Count("SetARTrackingReady"));
    }

    [Fact]
    public void Limited_tracking_does_not_count_as_tracking()
    {
        using var s = new OffsiteScene(firstVisit: false, tracking: TrackingOverride.Limited);
        s.Host.Advance(1.5);
        Assert.Equal(0, s.RenderText);
        Assert.False(s.Manager.ARTracking);
        Assert.DoesNotContain(s.Lines, l => l.Text.StartsWith("---- Selected movement", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stopping_button_at_half_a_second_keeps_the_panel_hidden_until_the_photo_scene_re_arms_it()
    {
        using var s = new OffsiteScene();
        // Half a second is inside the popup's one-second delay, so its coroutine is still pending
        // when the button is tapped.
        s.Host.Advance(0.5);
        Assert.True(s.Popup.CR_running);

        s.Host.Tap("RecenterButton");
        Assert.True(s.Manager.TapPopupStopped);
        Assert.False(s.Popup.CR_running);
        Assert.Equal(1, s.Count("Stop CoroutineTapPopup"));
        // Three seconds is well past the delay, so a coroutine that had survived the tap would
        // have shown the panel by now.
        s.Host.Advance(3);
        Assert.False(s.PanelShown);
        Assert.False(s.Popup.TapPopup!.Active);

        // The texts wait for the got-it button, even with tracking ready.
        Assert.True(s.Manager.ARTracking);
        Assert.Equal(0, s.Count("CoroutineStartAnimation"));

        // Re-arming starts the full delay again: the panel comes one second after this call, not
        // after the half second that was left.
        s.Host.Call(s.Manager.StartCoroutineTapPopup);
        var rearmed = s.Host.Clock.Now;
        Assert.Equal(1, s.Count("Start CoroutineTapPopup"));
        Assert.False(s.Manager.TapPopupStopped);
        Assert.True(s.Host.RunUntil(() => s.PanelShown, 2));
        Assert.InRange(s.Host.Clock.Now - rearmed, 1.0, 1.05);

        // Re-arming when nothing was stopped does nothing.
        s.Host.Call(s.Manager.StartCoroutineTapPopup);
        Assert.Equal(1, s.Count("Start CoroutineTapPopup"));
    }

    [Fact]
    public void A_stopping_button_after_the_panel_shows_changes_nothing()
    {
        using var s = new OffsiteScene();
        Assert.True(s.Host.RunUntil(() => s.PanelShown, 3));

        // Called directly rather than through a button, to test the check alone. With the panel up
        // no coroutine is pending, so nothing is stopped and TapPopupStopped stays false, which
        // also leaves nothing to re-arm.
        s.Manager.CheckPopupCoroutineOnButtonClicks();
        s.Host.Step();

        Assert.True(s.PanelShown);
        Assert.False(s.Manager.TapPopupStopped);
        Assert.Equal(0, s.Count("Stop CoroutineTapPopup"));
    }

    [Theory]
    [InlineData(true, "MapButton", "BackButton")]
    [InlineData(false, "BackButton", "MapButton")]
    public void The_map_button_shows_when_the_map_is_available_else_the_back_button(bool mapAvailable, string shown, string hidden)
    {
        using var s = new OffsiteScene(mapAvailable: mapAvailable);
        s.Host.Step();
        Assert.True(s.Object(shown).Active);
        Assert.False(s.Object(hidden).Active);
    }

    [Fact]
    public void The_back_button_stops_a_pending_popup_and_returns_to_the_landing_screen()
    {
        using var s = new OffsiteScene();
        // At 0.3 seconds the popup is still waiting to appear, so leaving has something to stop.
        s.Host.Advance(0.3);
        s.Host.Tap("BackButton");
        Assert.True(s.Manager.TapPopupStopped);
        Assert.True(s.Host.WaitForScene(SceneNames.Landing, 3));
    }

    [Fact]
    public void Recentring_with_the_camera_turned_90_degrees_right_turns_the_origin_back_by_90()
    {
        using var s = new OffsiteScene(firstVisit: false);
        s.Host.Advance(0.7);
        var content = s.Object("Content");
        // The content gets a heading of its own, so the result differs from simply undoing the
        // camera's turn.
        content.Transform.LocalRotation = Rotation.FromAngles(0, 10, 0);
        s.Host.Device.LookTowards(90f, 0f, 0f);
        s.Host.Step();

        s.Host.Tap("RecenterButton");

        var origin = s.Component<TrackingOrigin>();
        // The origin has to turn by 10 - 90 = -80 degrees. Added to the camera's own 90 within the
        // tracked space, that gives the 10 degrees checked below.
        var expected = Quaternion.Inverse(Rotation.FromAngles(0, 90, 0)) * Rotation.FromAngles(0, 10, 0);
        // The absolute dot product treats a quaternion and its negation as equal; 0.9999 allows a
        // difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, origin.Transform.Rotation)) > 0.9999f, $"origin {origin.Transform.Angles}");

        // The camera's heading now points at the content's side of the tracked space again.
        var camera = origin.Camera!;
        Assert.Equal(10f, camera.Transform.Angles.Y, 0.5f);
    }

    [Fact]
    public void Making_content_appear_without_content_fails_naming_content()
    {
        using var s = new OffsiteScene(firstVisit: false);
        var origin = s.Component<TrackingOrigin>();
        // The three overloads are called one by one, as each has to refuse null itself and name
        // the parameter.
        Assert.Equal("content", Assert.Throws<ArgumentNullException>(() => origin.MakeContentAppearAt(null, Quaternion.Identity)).ParamName);
        Assert.Equal("content", Assert.Throws<ArgumentNullException>(() => origin.MakeContentAppearAt(null, Vector3.One)).ParamName);
        Assert.Equal("content", Assert.Throws<ArgumentNullException>(() => origin.MakeContentAppearAt(null, Vector3.One, Quaternion.Identity)).ParamName);
        // The recentre button's handler passes its content on, so a missing reference fails there
        // too instead of being silently ignored.
        s.Component<RecenterListener>().content = null;
        Assert.Throws<ArgumentNullException>(() => s.Component<RecenterListener>().OnClick());
    }

    [Fact]
    public void The_position_form_moves_the_camera_offset_and_puts_the_origin_at_the_content()
    {
        using var s = new OffsiteScene(firstVisit: false);
        var origin = s.Component<TrackingOrigin>();
        origin.Transform.Position = new Vector3(1, 0, 2);
        var content = s.Object("Content").Transform;
        // Read before the call, because the call moves the offset and the expected value is built
        // from where it was.
        var offsetBefore = origin.CameraOffset!.Transform.Position;

        // With the origin at (1, 0, 2) and the position (4, 0, 6), the camera offset first shifts
        // by (-3, 0, -4). The origin then moves to the content and carries the offset with it.
        origin.MakeContentAppearAt(content, new Vector3(4, 0, 6));

        Assert.Equal(content.Position, origin.Transform.Position);

        // The offset moved by (origin − position) in the world, then rode along with its origin.
        var moved = offsetBefore + (new Vector3(1, 0, 2) - new Vector3(4, 0, 6));
        Assert.Equal(moved + (content.Position - new Vector3(1, 0, 2)), origin.CameraOffset.Transform.Position);
    }

    [Fact]
    public void The_got_it_button_clears_the_first_visit_flag_only_when_the_closing_animation_has_run()
    {
        using var s = new OffsiteScene();
        Assert.True(s.Host.RunUntil(() => s.PanelShown, 3));
        s.Host.Advance(0.5);

        s.Host.Tap("GotItButton");
        // Two frames after the tap the closing animation is still running, so the flag and the
        // panel must both be unchanged.
        s.Host.Step(2);
        Assert.True(GlobalVariable.In(s.Host.Runtime).offsiteFirstTime);
        Assert.True(s.PanelShown);

        Assert.True(s.Host.RunUntil(() => !GlobalVariable.In(s.Host.Runtime).offsiteFirstTime, 2));
        Assert.False(s.PanelShown);
        Assert.False(s.Popup.TapPopup!.Active);
        Assert.True(s.Host.WaitForLog("CoroutineStartAnimation", 2, s.Mark));
    }

    [Fact]
    public void The_texts_run_through_all_four_movements_and_go_on()
    {
        using var s = new OffsiteScene(firstVisit: false);
        Assert.True(s.Host.WaitForLog("CoroutineStartAnimation", 2, s.Mark));

        var movements = new List<int>();
        // Goes one entry back so that the last line already logged is read as well, since it may
        // be the first movement's.
        var lastIndex = s.Host.Log.LastIndex - 1;
        Assert.True(s.Host.RunUntil(
            () =>
            {
                foreach (var e in s.Host.Log.Since(lastIndex))
                {
                    if (e.Text.StartsWith("---- Selected movement: ", StringComparison.Ordinal))
                    {
                        movements.Add(int.Parse(e.Text["---- Selected movement: ".Length..], System.Globalization.CultureInfo.InvariantCulture));
                    }
                }

                // Moves the mark past the lines just read. The condition runs again and again, and
                // without this a movement would be added several times.
                lastIndex = s.Host.Log.LastIndex;
                return movements.Count >= 5;
            },
            120));

        // The first four movements follow the shuffled order, and the fifth is the first one
        // again: the order repeats rather than being drawn anew.
        Assert.Equal(s.Texts.ShuffledIndices, movements.Take(4));
        Assert.Equal(movements[0], movements[4]);
    }

    [Fact]
    public void Coming_back_from_the_background_reloads_the_scene_without_the_popup()
    {
        using var s = new OffsiteScene();
        Assert.True(s.Host.RunUntil(() => s.PanelShown, 3));
        s.Host.Tap("GotItButton");
        Assert.True(s.Host.RunUntil(() => !GlobalVariable.In(s.Host.Runtime).offsiteFirstTime, 2));
        // Kept in a variable because s.Manager looks the component up again at each use, and would
        // return the new one after the reload.
        var before = s.Manager;

        s.Host.Background(10);
        s.Host.Step(3);

        Assert.Equal(SceneNames.Offsite, s.Host.ActiveSceneName);
        // A different manager object proves that the scene was really loaded again and not just
        // continued.
        Assert.NotSame(before, s.Manager);
        Assert.False(s.Popup.TapPopup!.Active);
        Assert.True(s.Host.WaitForLog("CoroutineStartAnimation", 3, s.Host.Log.LastIndex - 50));
    }

    /// <summary>
    /// "Got it" is the dismissal: the app sent away while the popup's closing animation still runs
    /// (the resume reloads the scene, cutting the animation short) shows no popup after that resume
    /// or any later one.
    /// </summary>
    [Fact]
    public void Going_to_the_background_during_the_got_it_closing_animation_still_dismisses_the_popup_for_good()
    {
        using var s = new OffsiteScene();
        Assert.True(s.Host.RunUntil(() => s.PanelShown, 3));
        s.Host.Advance(0.5);
        s.Host.Tap("GotItButton");
        // Checks the test's own premise: the flag is cleared when the animation ends, so it must
        // still be set here for the interruption to mean anything.
        Assert.True(GlobalVariable.In(s.Host.Runtime).offsiteFirstTime, "the closing animation has already run: the test no longer backgrounds during it");

        // Repeated because the dismissal has to last: a flag cleared for one resume only would
        // bring the popup back at the next.
        for (var resume = 1; resume <= 3; resume++)
        {
            s.Host.Background(10);
            s.Host.Step(3);
            var mark = s.Host.Log.LastIndex;
            // Two seconds is longer than the popup's one-second delay, so a popup that was pending
            // would appear within this wait.
            s.Host.Advance(2);

            Assert.Equal(SceneNames.Offsite, s.Host.ActiveSceneName);
            Assert.False(GlobalVariable.In(s.Host.Runtime).offsiteFirstTime, $"resume {resume}: the popup counts as never dismissed");
            Assert.False(s.PanelShown, $"resume {resume}: the popup shows again");
            Assert.DoesNotContain(s.Host.Log.Since(mark), e => e.Text == "CoroutineTapPopup: showing the tap popup");
        }
    }
}
