/*
 * Drives the atrium scene in a headless host through its marker signs, floor pages and popup, and
 * checks component state and log lines. A test usually stands the simulated device before a marker
 * with FindSign, runs frames until a condition holds or a time limit passes, then asserts on what
 * the scene's components show. Tests that read the log for one action take its index first and
 * look at later entries. The constructor has the scene loaded before a test body starts, and two
 * tests build a further host because they need the scene's first frames or a scene without AR.
 */
using Quorvane.App.Atrium;
using Quorvane.App.Atrium.Scripts;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.App.Scenes;
using Quorvane.Engine.UI;
using Quorvane.Sdk.Ar;
using Quorvane.Tests.Shared;
using static Quorvane.App.Atrium.Scripts.LEDManager;

namespace Quorvane.App.Tests.Atrium;

public sealed class AtriumFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so the log, the loop counters and the
    /// once-per-run popup flag start fresh and no test depends on another's order.
    /// </summary>
    private readonly HeadlessHost _host = new(firstScene: SceneNames.Atrium);

    public AtriumFlowTests()
    {
        Assert.True(_host.WaitForScene(SceneNames.Atrium, 5));
        _host.Step(2);
    }

    /// <summary>
    /// These lookups query the host on every access instead of caching a component. The
    /// null-forgiving operator means that a missing component shows as a null reference at the
    /// point of use.
    /// </summary>
    private AtriumUIController Flow => _host.FindComponent<AtriumUIController>()!;

    private MarkerTracker Tracker => _host.FindComponent<MarkerTracker>()!;

    private MoreExpPopupTimer Timer => _host.FindComponent<MoreExpPopupTimer>()!;

    private PagedView Pager => Flow.scrollPager!;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each row pairs a marker with its floor and the page that must follow: the ground floor leads
    /// to page 2, the second to 3 and the third to 4.
    /// </summary>
    [Theory]
    [InlineData(GroundFloorName, FloorLevel.GroundFloor, 2)]
    [InlineData(SecondFloorName, FloorLevel.SecondFloor, 3)]
    [InlineData(ThirdFloorName, FloorLevel.ThirdFloor, 4)]
    public void The_fourth_loop_of_a_floors_sign_resets_tracking_and_turns_the_floor_screen_to_the_next_page(string marker, FloorLevel floor, int page)
    {
        var counter = FindSign(marker);
        Assert.True(Flow.atriumCanvas!.Active);
        Assert.False(Flow.floorCanvas!.Active);
        Assert.Equal(floor, Flow.floor);

        // The wait allows the four loops plus two seconds of slack, so a sign that never finishes
        // fails here instead of hanging.
        Assert.True(_host.RunUntil(() => Flow.floorCanvas.Active, 4 * AtriumSceneBuilder.LoopSeconds + 2));

        Assert.Equal(4, counter.loops);
        Assert.Equal(page, Pager.CurrentPage);
        Assert.False(Flow.atriumCanvas.Active);
        Assert.Empty(Tracker.Tracked);
        Assert.Equal(FloorLevel.None, Flow.floor);
        var lines = _host.Log.Lines();
        var order = new[] { "onAnimationLoopEnd: 4", "onLEDLoopsFinished: " + floor, "Disable LED object", "Image Removed: " + marker, "AR Session RESET" };
        // LastIndexOf gives -1 for an absent line, which the next assertion rejects. The positions
        // must then equal their own sorted copy: 10, 12, 13, 15, 20 would pass, while 12, 10, 13,
        // 15, 20 would fail.
        var at = order.Select(l => lines.LastIndexOf(l)).ToArray();
        Assert.All(at, i => Assert.True(i >= 0));
        Assert.Equal(at.Order(), at);
    }

    [Fact]
    public void By_the_fourth_loop_s_end_the_sign_has_scrolled_the_four_loops_length_of_text()
    {
        // The window's fonts measure each floor's text in each language within this length
        // (Desktop tests, LedSignTextTests), so every text passes whole before the floor ends.
        FindSign(GroundFloorName);
        var manager = _host.FindComponent<LEDManager>()!;
        var text = manager.textMesh!;
        var farthest = 0f;
        Assert.True(_host.RunUntil(
            () =>
            {
                // The text scrolls towards negative X, so the smallest value seen is the farthest
                // point. It is sampled inside the wait's condition because the position has to be
                // followed while the sign runs.
                farthest = MathF.Min(farthest, text.AnchoredPosition.X);
                return Flow.floorCanvas!.Active;
            },
            (LedSign.FloorLoops * LedSign.LoopSeconds) + 2));
        var expected = LedSign.FloorLoops * LedSign.LoopSeconds * manager.scrollRate;
        Assert.InRange(-farthest, expected - 5, expected + 5);
        // Both values are negated, so this holds when the text has passed to the left of
        // repeatPoint; a farthest X of -900 against a repeatPoint of -500 compares 900 with 500.
        Assert.True(-farthest > -manager.repeatPoint, "the text was extended at least once, so the sign never ran out");
    }

    [Fact]
    public void A_fifth_loop_of_the_same_counter_does_nothing()
    {
        var counter = FindSign(GroundFloorName);
        Assert.True(_host.RunUntil(() => Flow.floorCanvas!.Active, (LedSign.FloorLoops * LedSign.LoopSeconds) + 2));
        // The count is taken before the extra call and compared afterwards, so the test shows that
        // the fifth loop is counted and logged but adds no further finish.
        var finished = _host.Log.Lines().Count(l => l.StartsWith("onLEDLoopsFinished", StringComparison.Ordinal));

        counter.onAnimationLoopEnd();

        Assert.Equal(5, counter.loops);
        Assert.Contains("onAnimationLoopEnd: 5", _host.Log.Lines());
        Assert.Equal(finished, _host.Log.Lines().Count(l => l.StartsWith("onLEDLoopsFinished", StringComparison.Ordinal)));
        Assert.Equal(2, Pager.CurrentPage);
        Assert.True(Flow.floorCanvas!.Active);
    }

    [Fact]
    public void The_floor_screen_fades_in_over_half_a_second_each_time_and_is_transparent_while_hidden()
    {
        // The shared host has already stepped past the scene's load. This one stops as soon as the
        // fader exists, so the first sample can still catch the opacity near zero.
        using var host = new HeadlessHost(firstScene: SceneNames.Atrium);
        Assert.True(host.RunUntil(() => host.ActiveSceneName == SceneNames.Atrium && host.FindComponent<FloorCanvasFader>() is not null, 5));
        var fader = host.FindComponent<FloorCanvasFader>()!;
        var group = fader.canvasGroup!;
        AssertFadesIn(host, group);

        var flow = host.FindComponent<AtriumUIController>()!;
        flow.ShowLEDUI(this, FloorLevel.GroundFloor);
        // No frame runs between the call and this check, so hiding must clear the opacity at once;
        // the ten frames that follow show that it stays clear while hidden.
        Assert.Equal(0f, group.Opacity);
        host.Step(10);
        Assert.Equal(0f, group.Opacity);

        flow.floorCanvas!.Active = true;
        AssertFadesIn(host, group);
    }

    [Fact]
    public void With_the_popup_already_shown_in_this_run_page_3_starts_no_countdown()
    {
        GlobalVariable.In(_host.Runtime).showMoreExpPop = true;
        var mark = _host.Log.LastIndex;

        _host.Call(() => Pager.GoToPage(3));
        _host.Advance(AtriumScreens.PopupSeconds + 1);

        var lines = _host.Log.Since(mark).ConvertAll(e => e.Text);
        // The line for page 3 carries the number 2. Its presence proves that the show event did
        // arrive, so the missing countdown is due to the flag.
        Assert.Contains("floor 2 show event", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("showPopup", StringComparison.Ordinal));
        Assert.False(Timer.CR_running);
        Assert.False(Timer.popup!.Active);
    }

    [Fact]
    public void A_touch_on_page_3_while_the_popup_is_closed_does_nothing()
    {
        GlobalVariable.In(_host.Runtime).showMoreExpPop = true;
        _host.Call(() => Pager.GoToPage(3));
        _host.Step(2);
        var mark = _host.Log.LastIndex;

        // The popup test taps this same point and closes the popup, so the silence here comes from
        // the popup's state and not from a tap that misses the page.
        _host.TapScreen(new System.Numerics.Vector2(540, 300));
        _host.Step(10);

        var lines = _host.Log.Since(mark).ConvertAll(e => e.Text);
        Assert.DoesNotContain("clicks on the page 3", lines);
        Assert.DoesNotContain("closePopup", lines);
        Assert.Equal(3, Pager.CurrentPage);
    }

    [Fact]
    public void Page_3_opens_the_popup_after_its_countdown_once_per_run_and_a_touch_closes_it()
    {
        _host.Call(() => Pager.GoToPage(3));
        Assert.Contains("showPopup countdownValue: " + AtriumScreens.PopupSeconds, _host.Log.Lines());
        // The two advances bracket the deadline: the popup is still closed 0.1 s before it and
        // open 0.1 s after it.
        _host.Advance(AtriumScreens.PopupSeconds - 0.1);
        Assert.False(Timer.popup!.Active);
        Assert.True(Timer.CR_running);
        _host.Advance(0.2);
        Assert.True(Timer.popup.Active);
        Assert.True(Timer.popupActive);
        Assert.True(GlobalVariable.In(_host.Runtime).showMoreExpPop);
        _host.Advance(0.5);

        _host.TapScreen(new System.Numerics.Vector2(540, 300));
        Assert.True(_host.RunUntil(() => !Timer.popup.Active, 2));
        Assert.False(Timer.popupActive);
        Assert.Contains("clicks on the page 3", _host.Log.Lines());

        // Shown once per run: back on page 3 no countdown starts.
        _host.Call(() => Pager.GoToPage(2));
        _host.Call(() => Pager.GoToPage(3));
        _host.Advance(AtriumScreens.PopupSeconds + 1);
        Assert.False(Timer.popup.Active);
    }

    [Fact]
    public void A_new_show_event_starts_the_countdown_afresh()
    {
        _host.Call(() => Pager.GoToPage(3));
        _host.Advance(AtriumScreens.PopupSeconds / 2);
        _host.Call(() => Pager.GoToPage(2));
        Assert.False(Timer.CR_running);
        _host.Call(() => Pager.GoToPage(3));

        // Half the countdown had passed before the page was left. A countdown that merely resumed
        // would open the popup halfway through this wait, so a closed popup proves a full restart.
        _host.Advance(AtriumScreens.PopupSeconds - 0.1);
        Assert.False(Timer.popup!.Active);
        _host.Advance(0.2);
        Assert.True(Timer.popup.Active);
    }

    [Fact]
    public void Closing_a_popup_that_is_not_shown_ends_within_its_bound()
    {
        var mark = _host.Log.LastIndex;

        Timer.hidePopup();
        _host.Advance(Timer.CloseWaitLimitSeconds + 0.5);

        var lines = _host.Log.Since(mark).ConvertAll(e => e.Text);
        var waits = lines.Count(l => l == "in while loop true");
        // At least one wait must be logged, and the upper bound grows with the limit: a limit of 2
        // s would allow 2 * 64 + 2 = 130 lines.
        Assert.InRange(waits, 1, (int)(Timer.CloseWaitLimitSeconds * 64) + 2);
        _host.Advance(2);
        // Counting again from the same mark after two more seconds must give the same total, which
        // shows that the loop has ended.
        Assert.Equal(waits, _host.Log.Since(mark).Count(e => e.Text == "in while loop true"));
        Assert.False(Timer.popupActive);
    }

    [Fact]
    public void A_marker_found_while_the_atrium_screen_shows_switches_to_its_floor()
    {
        FindSign(GroundFloorName);
        _host.Device.Ar.StandBefore(SecondFloorName);

        Assert.True(_host.RunUntil(() => Flow.floor == FloorLevel.SecondFloor, 3));
        // The atrium screen is still up, so the switch came from the new marker and not from the
        // first floor's loops running out.
        Assert.True(Flow.atriumCanvas!.Active);
        Assert.StartsWith("HALFWAY UP", _host.FindComponent<LEDManager>()!.currentText, StringComparison.Ordinal);
    }

    [Fact]
    public void A_steady_atrium_frame_with_a_sign_scrolling_allocates_nothing_of_its_own()
    {
        // What the host's frame allocates anyway, in a scene without AR, is the baseline: the
        // atrium's own work (the AR framework's step, the camera image, recognition, the scroll,
        // the LED chain's effects, the screens) must add nothing to it.
        long baseline;
        using (var plain = new HeadlessHost(firstScene: SceneNames.Debug))
        {
            plain.Step(300);
            baseline = SteadyFrames.Allocations(plain.Step, 128)[^1];
        }

        FindSign(ThirdFloorName);
        _host.Step(64);
        var runs = SteadyFrames.Allocations(_host.Step, 128, expected: baseline);
        // The last run must equal the baseline exactly, so a lower figure fails too. The tracking
        // check after it confirms that the sign was still followed when measuring ended.
        Assert.True(runs[^1] == baseline, $"steady atrium frames allocated {SteadyFrames.Describe(runs)}, a scene without AR {baseline} B");
        Assert.True(_host.FindComponent<LEDManager>()!.tracking);
    }

    /// <summary>Stands before a marker until its sign shows; the sign's loop counter.</summary>
    private FloorAnimEvents FindSign(string marker)
    {
        Assert.True(_host.Device.Ar.StandBefore(marker));
        // Find gives null until the marker is tracked, and null == true is false, so the wait
        // covers both the detection and the activation of the marker's first child.
        Assert.True(_host.RunUntil(() => Tracker.Find(marker)?.Transform.ChildAt(0).SceneObject.Active == true, 5), "the marker " + marker + " was not found");
        var sign = Tracker.Find(marker)!.Transform.ChildAt(0).SceneObject.FindChild(marker)!;
        Assert.True(sign.IsLive);
        return sign.Find<FloorAnimEvents>()!;
    }

    private static void AssertFadesIn(HeadlessHost host, OpacityGroup group)
    {
        var start = host.Clock.Now;
        var seen = new List<(double T, float A)>();
        while (host.Clock.Now - start < 0.75)
        {
            // Sampling comes before the step, so the first entry is the opacity at time zero.
            seen.Add((host.Clock.Now - start, group.Opacity));
            host.Step();
        }

        Assert.InRange(seen[0].A, 0f, 0.05f);
        var half = seen.First(s => s.T >= 0.25);
        // A linear half-second fade stands at 0.25 / 0.5 = 0.5 here; the range leaves room for the
        // sample falling a little late.
        Assert.InRange(half.A, 0.45f, 0.6f);
        Assert.Equal(1f, seen.First(s => s.T >= 0.5 + (2 * HeadlessHost.DefaultFrameSeconds)).A);
        // Equality with the sorted copy means that the opacity never drops during the fade.
        Assert.Equal(seen.Select(s => s.A).Order(), seen.Select(s => s.A));
    }
}
