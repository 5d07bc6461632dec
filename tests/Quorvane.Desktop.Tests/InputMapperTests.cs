/*
 * Tests how window input becomes the touches, pointer, axes and keys that the app reads. A test
 * fills the shared snapshot, and Frame then advances the manual clock and steps the runtime, which
 * polls Source; Source has the mapper turn the snapshot into raw input, and the test reads the
 * result from App. Button reports must be added before the Frame that is to deliver them, since
 * Source clears them after mapping. The mapper lives through the whole test and carries presses
 * from frame to frame.
 */
using System.Numerics;
using Quorvane.Desktop.Input;
using Quorvane.Desktop.Layout;
using Quorvane.Engine.Core;
using Quorvane.Engine.Inputs;
using Quorvane.Engine.Timing;

namespace Quorvane.Desktop.Tests;

/// <summary>Drives the mapper the way the window does, through a runtime, and reads what the app sees.</summary>
public sealed class InputMapperTests : IDisposable
{
    /// <summary>
    /// A window of 1600 by 1000 showing a phone of 1080 by 2340, so the phone's centre is (540,
    /// 1170). The tests use window points with x = 1300 as places on the panel, off the phone.
    /// </summary>
    private readonly WindowLayout _layout = WindowLayout.Compute(1600, 1000, 1080, 2340, 460);
    private readonly WindowInputSnapshot _snapshot = new();
    private readonly InputMapper _mapper = new();
    private readonly ManualClock _clock = new();
    private readonly Runtime _runtime;

    public InputMapperTests()
    {
        _runtime = new Runtime(new RuntimeOptions { Clock = _clock });
        // The source keeps a reference to this test, so each poll reads the snapshot as it is at
        // that moment.
        _runtime.Input.Source = new Source(this);
    }

    private InputState App => _runtime.Input;

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void APressOnThePhoneIsOneTouchAndThePrimaryPointerUntilReleased()
    {
        Frame(Phone(540, 1170), left: true);
        Assert.Equal(1, App.TouchCount);
        Assert.Equal(TouchPhase.Began, App.TouchAt(0).Phase);
        AssertNear(new Vector2(540, 1170), App.TouchAt(0).Position);
        Assert.True(App.WasPointerPressed(0));
        AssertNear(new Vector2(540, 1170), App.PointerPosition);

        Frame(Phone(600, 1100), left: true);
        Assert.Equal(TouchPhase.Moved, App.TouchAt(0).Phase);
        // The movement is the difference from the last frame: 600 - 540 = 60 and 1100 - 1170 =
        // -70.
        AssertNear(new Vector2(60, -70), App.TouchAt(0).Movement);

        // The button is up at (650, 1000), but the touch ends where it was last held, at (600,
        // 1100). An ended touch is still counted in its last frame and gone in the next.
        Frame(Phone(650, 1000), left: false);
        Assert.Equal(1, App.TouchCount);
        Assert.Equal(TouchPhase.Ended, App.TouchAt(0).Phase);
        AssertNear(new Vector2(600, 1100), App.TouchAt(0).Position);
        Assert.True(App.WasPointerReleased(0));

        Frame(Phone(650, 1000), left: false);
        Assert.Equal(0, App.TouchCount);
    }

    [Fact]
    public void APressAndReleaseWithinOneFrameIsATouchThatBeginsAndThenEnds()
    {
        // A touchpad's tap: both between two frames, the button already up when the frame reads it.
        Report(Phone(300, 800), down: true);
        Report(Phone(302, 798), down: false);
        // The mouse read in this frame is elsewhere and the button is up; the touch must still
        // begin where the press was reported. Began and Ended take a frame each, so the release
        // waits for the next one.
        Frame(Phone(400, 700), left: false);
        Assert.Equal(1, App.TouchCount);
        Assert.Equal(TouchPhase.Began, App.TouchAt(0).Phase);
        AssertNear(new Vector2(300, 800), App.TouchAt(0).Position);
        Assert.True(App.WasPointerPressed(0));

        Frame(Phone(400, 700), left: false);
        Assert.Equal(TouchPhase.Ended, App.TouchAt(0).Phase);
        AssertNear(new Vector2(302, 798), App.TouchAt(0).Position);
        Assert.True(App.WasPointerReleased(0));

        Frame(Phone(400, 700), left: false);
        Assert.Equal(0, App.TouchCount);
    }

    [Fact]
    public void Two_quick_clicks_in_one_frame_are_two_touches_in_order()
    {
        // All four reports reach the mapper in the first frame and are then cleared from the
        // snapshot, so the mapper itself has to hold back those not yet played. Each phase takes
        // one frame: four frames for two clicks, and the fifth must show no touch.
        Report(Phone(100, 100), down: true);
        Report(Phone(100, 100), down: false);
        Report(Phone(900, 2000), down: true);
        Report(Phone(900, 2000), down: false);
        var seen = new List<(TouchPhase Phase, Vector2 At)>();
        for (var i = 0; i < 5; i++)
        {
            Frame(Phone(500, 500), left: false);
            if (App.TouchCount > 0)
            {
                seen.Add((App.TouchAt(0).Phase, App.TouchAt(0).Position));
            }
        }

        Assert.Equal([TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Ended], seen.Select(t => t.Phase));
        AssertNear(new Vector2(100, 100), seen[0].At);
        AssertNear(new Vector2(900, 2000), seen[2].At);
    }

    [Fact]
    public void A_quick_click_on_the_panel_never_reaches_the_app_and_the_button_read_still_counts_without_reports()
    {
        // The reports lie on the panel while the mouse read by the frames is over the phone, so
        // this fails if the mapper judges a press by the later mouse position.
        Report(new Vector2(1300, 400), down: true);
        Report(new Vector2(1300, 400), down: false);
        Frame(Phone(540, 1170), left: false);
        Frame(Phone(540, 1170), left: false);
        Assert.Equal(0, App.TouchCount);

        // A window without reports: the button as read each frame, as before.
        Frame(Phone(540, 1170), left: true);
        Assert.Equal(TouchPhase.Began, App.TouchAt(0).Phase);
        Frame(Phone(540, 1170), left: false);
        Assert.Equal(TouchPhase.Ended, App.TouchAt(0).Phase);
    }

    [Fact]
    public void APressThatStartsOnThePanelNeverReachesTheApp()
    {
        // Where the press began decides who owns the drag; moving onto the phone with the button
        // held does not turn it into a touch.
        Frame(new Vector2(1300, 400), left: true);
        Frame(Phone(540, 1170), left: true);
        Frame(Phone(500, 1000), left: true);
        Assert.Equal(0, App.TouchCount);
        Assert.False(App.IsPointerHeld(0));
    }

    [Fact]
    public void ADragThatLeavesTheScreenStaysOnItsEdge()
    {
        Frame(Phone(100, 1000), left: true);
        // The mouse is 200 px left of the phone, which would be a negative x; it is held at 0 and
        // the touch goes on.
        Frame(new Vector2(_layout.Phone.X - 200, _layout.Phone.Y + 10), left: true);
        Assert.Equal(0, App.TouchAt(0).Position.X);
        Assert.True(App.IsPointerHeld(0));
    }

    [Fact]
    public void CtrlAddsASecondFingerMirroredAboutTheCentre()
    {
        _snapshot.Ctrl = true;
        Frame(Phone(700, 1500), left: true);
        Assert.Equal(2, App.TouchCount);
        // The mirror of a point about the centre is twice the centre minus the point: 1080 - 700 =
        // 380 and 2340 - 1500 = 840.
        AssertNear(new Vector2(380, 840), App.TouchAt(1).Position);
        Assert.Equal(TouchPhase.Began, App.TouchAt(1).Phase);

        // Dragging 40 px away from the centre spreads the fingers by twice that.
        var before = Vector2.Distance(App.TouchAt(0).Position, App.TouchAt(1).Position);
        // The direction runs from the centre through the first finger. Moving that finger 40 along
        // it moves the mirrored one 40 the other way, so the distance grows by 80.
        var dir = Vector2.Normalize(new Vector2(700, 1500) - new Vector2(540, 1170));
        var to = new Vector2(700, 1500) + (dir * 40);
        Frame(Phone(to.X, to.Y), left: true);
        var after = Vector2.Distance(App.TouchAt(0).Position, App.TouchAt(1).Position);
        Assert.Equal(80, after - before, 1);
        var t0 = App.TouchAt(0);
        var t1 = App.TouchAt(1);
        AssertNear(-t0.Movement, t1.Movement);

        // Letting go of Ctrl lifts the mirrored finger only.
        _snapshot.Ctrl = false;
        Frame(Phone(to.X, to.Y), left: true);
        // The lifted finger still counts in the frame that reports it as ended, so the count falls
        // to 1 only in the next frame.
        Assert.Equal(2, App.TouchCount);
        Assert.Equal(TouchPhase.Stationary, App.TouchAt(0).Phase);
        Assert.Equal(TouchPhase.Ended, App.TouchAt(1).Phase);
        Frame(Phone(to.X, to.Y), left: true);
        Assert.Equal(1, App.TouchCount);
    }

    [Fact]
    public void CtrlWithoutAPressAddsNoFinger()
    {
        _snapshot.Ctrl = true;
        Frame(Phone(700, 1500), left: false);
        Assert.Equal(0, App.TouchCount);
    }

    /// <summary>
    /// One notch is 0.1 on the axis, so -3 notches give -0.3; with the mouse off the phone the
    /// wheel gives nothing.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 0.1f)]
    [InlineData(true, -3f, -0.3f)]
    [InlineData(false, 2f, 0f)]
    public void TheWheelOverThePhoneIsTheScrollWheelAxis(bool overPhone, float notches, float axis)
    {
        _snapshot.Wheel = notches;
        Frame(overPhone ? Phone(540, 1170) : new Vector2(1300, 500), left: false);
        Assert.Equal(axis, App.Axis("Mouse ScrollWheel"), 4);
    }

    /// <summary>
    /// Two keys for the same direction do not add up, so down with s is -1 and not -2, while
    /// opposite keys cancel to 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "right" }, 1f, 0f)]
    [InlineData(new[] { "a" }, -1f, 0f)]
    [InlineData(new[] { "w", "d" }, 1f, 1f)]
    [InlineData(new[] { "down", "s" }, 0f, -1f)]
    [InlineData(new[] { "left", "right" }, 0f, 0f)]
    public void ArrowKeysAndWasdAreTheAxes(string[] keys, float horizontal, float vertical)
    {
        _snapshot.KeysHeld.UnionWith(keys);
        Frame(new Vector2(1300, 500), left: false);
        Assert.Equal(horizontal, App.Axis("Horizontal"));
        Assert.Equal(vertical, App.Axis("Vertical"));
        Assert.True(App.IsKeyHeld(keys[0]));
    }

    [Fact]
    public void KeysTypedIntoAPanelFieldNeverReachTheApp()
    {
        _snapshot.PanelHasKeyboardFocus = true;
        _snapshot.KeysHeld.UnionWith(["w", "return"]);
        Frame(new Vector2(1300, 500), left: false);
        Assert.False(App.IsKeyHeld("w"));
        Assert.Equal(0, App.Axis("Vertical"));

        // The Enter that ends the edit is still down when the field lets go of the keyboard: it stays the panel's.
        _snapshot.PanelHasKeyboardFocus = false;
        Frame(new Vector2(1300, 500), left: false);
        Assert.False(App.IsKeyHeld("return"));
        Assert.False(App.IsKeyHeld("w"));

        // A key held since the panel had the keyboard counts for the app only after a frame in
        // which it was up. Without this empty frame the second w would still be the panel's.
        _snapshot.KeysHeld.Clear();
        Frame(new Vector2(1300, 500), left: false);
        _snapshot.KeysHeld.Add("w");
        Frame(new Vector2(1300, 500), left: false);
        Assert.True(App.WasKeyPressed("w"));
        Assert.Equal(1, App.Axis("Vertical"));
    }

    /// <summary>
    /// Lets the tests speak in phone pixels; the mapper gets window positions and has to convert
    /// them back.
    /// </summary>
    private Vector2 Phone(float x, float y) => _layout.PhoneToWindow(new Vector2(x, y));

    /// <summary>A press or release the window reports before the next frame.</summary>
    private void Report(Vector2 at, bool down) => _snapshot.LeftReports.Add(new ButtonEvent(down, at));

    /// <summary>
    /// One frame of a sixtieth of a second. The wheel is reset afterwards because notches belong to
    /// a single frame, while held keys, Ctrl and the panel's focus stay until a test changes them.
    /// </summary>
    private void Frame(Vector2 mouse, bool left)
    {
        _snapshot.Mouse = mouse;
        _snapshot.LeftDown = left;
        _clock.Advance(1 / 60.0);
        _runtime.Step();
        _snapshot.Wheel = 0;
    }

    /// <summary>
    /// Positions go from phone to window pixels and back in floating point, so exact equality would
    /// be too strict.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");
    }

    private sealed class Source(InputMapperTests test) : IInputSource
    {
        public void Poll(RawInput raw)
        {
            test._mapper.Map(test._snapshot, test._layout, raw);
            // Cleared only after the mapper has read them, so each report is delivered once; left
            // in place, they would press again in every later frame.
            test._snapshot.LeftReports.Clear();
        }
    }
}
