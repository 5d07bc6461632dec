/*
 * Follows the map screen as a visitor meets it: onboarding, safety notice, delayed site checks,
 * proximity indicator, debug controls, location banner and popup, plus the texts they show. The
 * tests act through taps, drags and device settings on a headless host, then read scene objects
 * and the log. Delays are measured on the simulated clock, by taking the time at which one log
 * line appears and subtracting the time of an earlier one. MapState belongs to the runtime and
 * outlives a scene load, which is how a second visit is told from the first.
 */
using System.Numerics;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.App.Map.Scripts;
using Quorvane.App.Tests.Poi;
using Quorvane.Engine.UI;

namespace Quorvane.App.Tests.Map;

public sealed class MapScreenTests
{
    private static double Now(HeadlessHost host) => host.Clock.Now;

    /// <summary>Runs frames until the log line appears; returns the simulated time it appeared at.</summary>
    private static double TimeOf(HeadlessHost host, string line, double timeout)
    {
        // The mark is taken before any frame runs, so an older copy of the same line does not end
        // the wait.
        var mark = host.Log.LastIndex;
        Assert.True(host.WaitForLog(line, timeout, mark), $"'{line}' within {timeout} s");
        return Now(host);
    }

    /// <summary>
    /// The sequence is a chain in which each step starts the next: closing the onboarding starts
    /// the 3 s countdown, and closing the notice starts the 6 s wait. The steps therefore have to
    /// run in this order within one test.
    /// </summary>
    [Fact]
    public void First_visit_onboarding_then_the_safety_notice_after_3_s_then_the_site_checks_6_s_after_it_ends()
    {
        using var host = PoiMap.Open(firstVisit: true);
        var pois = host.Pois();
        var pan = host.FindComponent<MapPanAndZoom>()!;
        var state = MapState.In(host.Runtime);

        // The log shows the first-visit flag as it was at the start; by now the flag has been
        // cleared for the next visit.
        Assert.True(host.Log.Contains("MapSceneManager - Start - MapState: True"));
        Assert.False(state.mapFirstTime);
        Assert.Equal(1, state.mapVisits);
        Assert.True(GlobalVariable.In(host.Runtime).mapAvailable);
        Assert.True(host.Find("OnboardingCanvas")!.Active);
        Assert.Null(host.Find("OffsiteButton"));
        Assert.Null(host.Find("SafetyCheck"));
        // Touch on the markers and panning are switched off separately, so both are checked here
        // and again once the onboarding has gone.
        Assert.False(pois.touchAccess);
        Assert.False(pan.Enabled);

        // Under the onboarding screen neither taps on markers nor drags of the map do anything.
        var centre = host.Map().Center;
        pois.touchAccess = true; // even with the POI manager listening, the screen itself takes the finger
        // The marker is tapped with the manager listening and again with it off. The selection
        // must stay empty both times.
        host.TapPoi(PoiMap.IronReeds);
        pois.touchAccess = false;
        host.TapPoi(PoiMap.IronReeds);
        host.Drag(new Vector2(300, 1200), new Vector2(700, 1500));
        Assert.Null(pois.selectedPOI);
        Assert.Equal(centre, host.Map().Center);

        // Two pages; the indicator follows.
        var indicator = host.Find("OnboardingPageIndicator")!.Find<Image>()!;
        var toggle = host.FindComponent<ToggleButtonAction>()!;
        // Same compares references, so the indicator must show the very image held by the toggle,
        // not one that looks alike.
        Assert.Same(toggle.buttonImages[0], indicator.Texture);
        host.Tap("OnboardingNextButton");
        Assert.Same(toggle.buttonImages[1], indicator.Texture);
        Assert.NotNull(host.Find("OnboardingPage2"));
        Assert.Null(host.Find("OnboardingPage1"));

        host.Tap("OnboardingGotItButton");
        var confirmed = Now(host);
        var shown = TimeOf(host, "ShowSafetyOverlay countdownValue: 3", 2);
        // The ranges here leave a little room on both sides of the nominal time, since events fall
        // on whole frames.
        Assert.InRange(shown - confirmed, 0.98, 1.05); // the fade takes a second
        Assert.Null(host.Find("OnboardingCanvas"));
        Assert.NotNull(host.Find("OffsiteButton"));
        Assert.True(pois.touchAccess);
        Assert.True(pan.Enabled);
        // The countdown has begun but the notice must not be up yet.
        Assert.Null(host.Find("ActiveSafetyOverlay"));

        var notice = TimeOf(host, "ShowSafetyOverlay - showPopup", 5);
        Assert.InRange(notice - shown, 2.99, 3.05);
        Assert.NotNull(host.Find("ActiveSafetyOverlay"));
        host.Step(30);

        host.Tap("SafetyGotItButton");
        Assert.True(host.Log.Contains("onGotItButton"));
        var closed = TimeOf(host, "MapSceneManager enableTouchMap", 2);
        Assert.Null(host.Find("SafetyCheck"));
        Assert.NotNull(host.Find("GPSCheck"));
        // With no such line in the log so far, the one found next is the first, and the measured 6
        // s is the real delay. The 8 s timeout leaves room for it.
        Assert.False(host.Log.Contains("startLocationChecks"));
        var checks = TimeOf(host, "startLocationChecks", 8);
        Assert.InRange(checks - closed, 5.99, 6.05);
        Assert.True(host.FindComponent<UserPosition>()!.locationChecks);
    }

    [Fact]
    public void Second_visit_has_no_onboarding_and_switches_the_site_checks_on_6_s_after_the_start()
    {
        // The first visit is opened and then the scene is loaded again in the same runtime, so the
        // second start finds the cleared flag and a visit count of 1. Setting the flag by hand
        // would not check that the first start clears it.
        using var host = PoiMap.Open(firstVisit: true);
        host.Runtime.Scenes.Load("RARez");
        var loaded = Now(host);
        var start = TimeOf(host, "MapSceneManager - Start - MapState: False", 2);

        // The start must follow the load almost at once, as no onboarding stands in between.
        Assert.InRange(start - loaded, 0, 0.1);
        Assert.Equal(2, MapState.In(host.Runtime).mapVisits);
        Assert.Null(host.Find("OnboardingCanvas"));
        Assert.Null(host.Find("SafetyCheck"));
        Assert.True(host.Pois().touchAccess);
        Assert.True(host.FindComponent<MapPanAndZoom>()!.Enabled);
        var checks = TimeOf(host, "startLocationChecks", 8);
        // Without a notice to close, the 6 s run from the scene's start.
        Assert.InRange(checks - start, 5.99, 6.05);
    }

    /// <summary>
    /// Between 10 and 20 m the result depends on the way there. 15.0 alone stays hidden, 9.9 then
    /// 15.0 stays shown, and 9.9, 20.1, 15.0 ends hidden because 20.1 switched it off. The two
    /// limits keep the indicator from flickering when a position wavers around one of them.
    /// </summary>
    [Theory]
    [InlineData(new[] { 15.0 }, false)]
    [InlineData(new[] { 9.9 }, true)]
    [InlineData(new[] { 9.9, 15.0 }, true)]
    [InlineData(new[] { 9.9, 20.1 }, false)]
    [InlineData(new[] { 9.9, 20.1, 15.0 }, false)]
    [InlineData(new[] { 9.9, 19.9 }, true)]
    public void The_proximity_indicator_shows_within_10_m_hides_beyond_20_m_and_keeps_its_state_between(double[] walk, bool shownAtEnd)
    {
        using var host = PoiMap.Open();
        var detector = host.FindComponent<ProximityDetection>()!;
        var target = Quorvane.Sdk.Map.LatLon.Parse(detector.coordinates);
        foreach (var meters in walk)
        {
            // Distances are measured from the detector's own target, so the cases hold wherever
            // that target lies.
            host.StandAt(PoiMap.Offset(target, meters, 0));
        }

        Assert.Equal(shownAtEnd, detector.uiElement!.Active);
    }

    [Fact]
    public void A_visitor_s_map_has_no_spoof_or_teleport_until_the_debug_entry_is_used()
    {
        // Where the buttons are, and that they work there, on a run that used the debug entry.
        Vector2 spoofAt, teleportAt;
        // The block ends the tester's run before the visitor's begins. The button positions must
        // come from the tester, because the visitor's map has no such buttons to ask.
        using (var tester = MapScene.Open(debugEntry: true))
        {
            spoofAt = tester.ScreenPointOf("SpoofLocationButton")!.Value;
            teleportAt = tester.ScreenPointOf("TeleportButton")!.Value;
            tester.TapScreen(spoofAt);
            Assert.True(tester.Log.Contains("EnableSpoofLocation"));
            tester.TapScreen(teleportAt);
            Assert.True(tester.FindComponent<TeleportControl>()!.armed);
        }

        using var visitor = MapScene.Open();
        Assert.Null(visitor.Find("DebugControls"));
        // Tapping the same pixels shows that nothing there reacts, not merely that the buttons
        // cannot be found by name.
        visitor.TapScreen(spoofAt);
        visitor.TapScreen(teleportAt);
        Assert.False(visitor.Log.Contains("EnableSpoofLocation"));
        Assert.False(visitor.FindComponent<TeleportControl>()!.armed);
        // IsNotType compares the exact type, so this says the provider in use is not the debug one
        // itself.
        Assert.IsNotType<DebugLocationProvider>(visitor.Pois().locationProvider);
    }

    [Fact]
    public void The_location_off_banner_shows_while_the_location_service_is_off()
    {
        using var host = PoiMap.Open();
        var banner = host.FindComponent<GpsCheck>()!.checkFailedOverlay!;
        Assert.False(banner.Active);

        host.Device.LocationEnabled = false;
        // The banner must appear within two frames of the service going off, while its removal may
        // take up to 15 s.
        host.Step(2);
        Assert.True(banner.Active);

        host.Device.LocationEnabled = true;
        Assert.True(host.RunUntil(() => !banner.Active, 15));
    }

    [Fact]
    public void Hiding_the_alternative_popup_before_its_show_animation_ends_does_nothing()
    {
        using var host = PoiMap.Open();
        var popUp = host.FindComponent<PopUpController>()!;
        // Activating the image starts the show animation, and the log line awaited below marks its
        // end.
        popUp.popUpImage!.Active = true;
        host.Step();

        // The call comes while the animation is still running, so it must be ignored, not queued
        // for later.
        popUp.HidePopUp();
        Assert.DoesNotContain("Hide - Start SlideDown", host.Log.Lines());
        Assert.True(host.WaitForLog("OnShowAnimationFinished", 1));

        host.Tap("AlternativeOkButton");
        // The second tap arrives after the hide has begun. A single log line proves that it does
        // not start another slide.
        host.Tap("AlternativeOkButton");
        Assert.Single(host.Log.Lines(), "Hide - Start SlideDown");
        Assert.False(MapState.In(host.Runtime).alternativeExpShowing);
        Assert.True(host.RunUntil(() => !popUp.popUpImage.Active, 1));
    }

    [Fact]
    public void Every_text_of_the_map_screen_follows_the_locale()
    {
        using var host = PoiMap.Open(firstVisit: true);
        // Inactive labels are included, so texts on hidden panels are checked too. The attribution
        // is exempt from needing a key.
        var labels = host.Runtime.Scenes.FindComponents<TextLabel>(includeInactive: true)
            .Where(l => l.SceneObject.Name != "Attribution")
            .ToList();

        // Assert.All passes on an empty list, so this keeps the check from succeeding when no
        // label is found.
        Assert.NotEmpty(labels);
        Assert.All(labels, l => Assert.False(l.LocalizationKey is null, $"'{l.SceneObject.Name}' under '{l.SceneObject.Parent?.Name}' has no key"));
    }

    /// <summary>
    /// The French bridge text has a no-break space before its colon, written as an escape because
    /// it looks like a plain space, and the museum text has a curly apostrophe. The comparison is
    /// exact, so a plain space or a straight apostrophe in the locale file fails.
    /// </summary>
    [Theory]
    [InlineData("fr", "map.alternative.title", "Une autre œuvre est ici")]
    [InlineData("fr", "map.proximity.bridge", "Prudence sur le pont\u00a0: le tablier peut être glissant.")]
    [InlineData("es", "onboarding.back", "Atrás")]
    [InlineData("es", "map.gps.off", "La ubicación está desactivada. Actívala para ver dónde estás en el mapa.")]
    [InlineData("eu", "onboarding.gotit", "Ulertuta")]
    [InlineData("en", "map.poi.museum", "You are in the museum’s atrium")]
    public void Map_screen_texts_keep_their_accents(string code, string key, string text)
    {
        // The table is read straight from the content folder, without a host, so a failure points
        // at the file or its loading and not at the screen.
        var table = Quorvane.Sdk.Localization.LocaleTable.Load(Path.Combine(ContentLocator.Find(), "locales", code + ".json"));
        Assert.Equal(text, table[key]);
    }
}
