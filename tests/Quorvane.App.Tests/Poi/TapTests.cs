/*
 * Checks how touches on the map turn into a selected marker, a cleared selection or nothing. Taps
 * go through the simulated input of the host, aimed at a marker's child such as its pin or bubble,
 * at a bare screen point or at a named button, and the tests then read selectedPOI, the visible
 * marker parts and the log. Touches are handled as frames pass, so a step has to run between input
 * and check.
 */
using System.Numerics;
using Quorvane.App.Map.Scripts;
using Quorvane.Engine.Animation;
using static Quorvane.App.Tests.Poi.PoiMap;

namespace Quorvane.App.Tests.Poi;

public sealed class TapTests
{
    [Fact]
    public void A_tap_selects_a_second_tap_deselects_and_a_tap_elsewhere_moves_or_clears_the_selection()
    {
        using var host = PoiMap.Open();
        var pois = host.Pois();
        var reeds = host.Marker(IronReeds);

        host.TapPoi(IronReeds);
        Assert.Same(reeds, pois.selectedPOI);
        Assert.True(reeds.IsShown("Bubble"));
        Assert.True(reeds.FindChild("Pin")!.Find<AnimationMachine>()!.GetFlag("visible"));
        Assert.True(host.Log.Contains("canSee pin at: " + reeds.Name));
        Assert.True(host.Log.Contains("Touch single detected"));

        host.Step(20); // the bubble has popped up and takes taps
        host.TapPoi(IronReeds, "Bubble");
        Assert.Null(pois.selectedPOI);
        Assert.False(reeds.IsShown("Bubble"));
        Assert.False(reeds.FindChild("Pin")!.Find<AnimationMachine>()!.GetFlag("visible"));

        host.TapPoi(IronReeds);
        host.TapPoi(WillowGate);
        Assert.Same(host.Marker(WillowGate), pois.selectedPOI);
        Assert.False(reeds.IsShown("Bubble"));
        Assert.True(host.Marker(WillowGate).IsShown("Bubble"));

        // A point 300 units from the pin along the screen's y axis is meant to hit empty ground,
        // so that the tap clears the selection instead of moving it.
        var ground = host.ScreenPointOf(WillowGate, "Pin") + new Vector2(0, -300);
        host.TapScreen(ground);
        Assert.Null(pois.selectedPOI);
        Assert.True(host.Log.Contains("TouchOrClickDetected - Not clicked on any object - deselect"));
    }

    /// <summary>
    /// The percentages fit a screen of about 1080 by 2340, where half a percent is 5.4 across and
    /// 11.7 down. So 5 and 11 pass as taps while 6 and 12 are drags, and the negative rows show
    /// that direction does not matter.
    /// </summary>
    [Theory]
    [InlineData(6f, 0f, false)] // 0.56 % of the width: a drag
    [InlineData(0f, 12f, false)] // 0.51 % of the height: a drag
    [InlineData(-6f, -12f, false)]
    [InlineData(5f, 0f, true)] // 0.46 %: still a tap
    [InlineData(0f, -11f, true)] // 0.47 %
    public void A_touch_that_moves_more_than_half_a_percent_of_the_screen_neither_selects_nor_deselects(float dx, float dy, bool tap)
    {
        using var host = PoiMap.Open();
        var pois = host.Pois();
        // Bridge is selected beforehand so that the outcomes can be told apart: a tap moves the
        // selection to The Iron Reeds, a drag leaves Bridge, and a deselection would give null.
        host.TapPoi(Bridge);
        var start = host.ScreenPointOf(IronReeds, "Pin");

        // Down, move and up each get a frame of their own, so the movement is seen while the
        // finger is still on the screen.
        host.Input.Down(start);
        host.Step();
        host.Input.Move(start + new Vector2(dx, dy));
        host.Step();
        host.Input.Up();
        host.Step();

        Assert.Same(host.Marker(tap ? IronReeds : Bridge), pois.selectedPOI);
        Assert.Equal(!tap, host.Log.Lines().Exists(l => l.StartsWith("Touch moved detected: ", StringComparison.Ordinal)));

        // A drag that ends on empty ground does not clear the selection either.
        if (!tap)
        {
            var ground = start + new Vector2(0, -300);
            host.Drag(ground, ground + new Vector2(dx, dy), frames: 2);
            Assert.Same(host.Marker(Bridge), pois.selectedPOI);
        }
    }

    [Fact]
    public void A_tap_on_a_button_of_the_screen_does_not_reach_the_map()
    {
        using var host = PoiMap.Open(debugEntry: true);
        host.TapPoi(IronReeds);

        // Had this tap gone through to the map as well, it would have changed or cleared the
        // selection made just before.
        host.Tap("TeleportButton");

        Assert.Same(host.Marker(IronReeds), host.Pois().selectedPOI);
        Assert.DoesNotContain("TouchOrClickDetected - Not clicked on any object - deselect", host.Log.Lines());
    }

    [Fact]
    public void Touch_off_leaves_the_markers_alone()
    {
        using var host = PoiMap.Open();
        // The switch is set before the tap. The missing "Touch single detected" line shows that
        // the touch is not even recognised, rather than recognised and then ignored.
        host.Pois().touchAccess = false;

        host.TapPoi(IronReeds);

        Assert.Null(host.Pois().selectedPOI);
        Assert.DoesNotContain("Touch single detected", host.Log.Lines());
    }

    [Fact]
    public void The_debug_teleport_moves_the_visitor_to_the_tapped_point()
    {
        using var host = PoiMap.Open(debugEntry: true);
        var pois = host.Pois();

        host.Tap("TeleportButton");
        Assert.IsType<DebugLocationProvider>(pois.locationProvider);
        var target = host.ScreenPointOf(IronReeds, "Pin") + new Vector2(0, -10);
        host.TapScreen(target);
        host.Step(12); // the debug provider reports its position every 0.1 s

        Assert.Same(host.Marker(IronReeds), pois.activePOI);
        var user = host.FindComponent<UserPosition>()!;
        // The tapped point lies a little off the pin, so the check asks for a distance under the
        // 13 m activation limit and not for equal coordinates.
        Assert.True(Quorvane.Sdk.Map.MercatorXY.Distance(Quorvane.Sdk.Map.WebMercator.ToMercator(user.correctedLocation), Quorvane.Sdk.Map.WebMercator.ToMercator(host.PoiPosition(IronReeds))) < 13);
    }
}
