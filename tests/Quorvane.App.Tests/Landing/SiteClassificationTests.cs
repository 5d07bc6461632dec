/*
 * Covers how a position decides what the visitor sees: inside the museum box leads to the map,
 * near it shows the off-site popup with a repeated check, and farther away shows the same popup
 * and stops the location service. The box test is tried on its own first, then through the Begin
 * button, the return from the map and the one-shot QuickStartButton flow. The outcome is spread
 * over popups, the flags in GlobalVariable, the location service's state and the surviving object
 * that carries LocationPermissionCheck across scene loads. Near and away look alike on screen, so
 * the log and that object tell them apart.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.App.Landing.Scripts;
using Quorvane.App.Site;
using Quorvane.App.Tests.Shell;
using Quorvane.Phone.Sensors;

namespace Quorvane.App.Tests.Landing;

public sealed class SiteClassificationTests
{
    /// <summary>
    /// The box runs from 47.8973 to 47.9027 in latitude and from 2.6153 to 2.6247 in longitude. The
    /// outside cases miss by a hair: 47.89729 is 0.00001 below the south edge and 2.62471 is
    /// 0.00001 past the east edge. A NaN coordinate compares false with both bounds and so counts
    /// as outside.
    /// </summary>
    [Theory]
    [InlineData(47.90, 2.62, true)]
    [InlineData(47.8973, 2.62, true)] // south edge
    [InlineData(47.9027, 2.62, true)] // north edge
    [InlineData(47.90, 2.6153, true)] // west edge
    [InlineData(47.90, 2.6247, true)] // east edge
    [InlineData(47.8973, 2.6153, true)] // corner
    [InlineData(47.89729, 2.62, false)]
    [InlineData(47.90, 2.62471, false)]
    [InlineData(double.NaN, 2.62, false)]
    [InlineData(47.90, double.NaN, false)]
    public void The_box_test_is_inclusive_on_every_side_and_false_for_NaN(double lat, double lon, bool inside) =>
        Assert.Equal(inside, BoundingBoxFinder.bboxFinder(lat, lon, 47.8973, 2.6153, 47.9027, 2.6247));

    /// <summary>
    /// The point 47.90, 2.62 lies inside the regular box, so it is the altered bounds that exclude
    /// it. With south at 47.9027 and north at 47.8973, no latitude can satisfy both.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, 2.6153, 47.9027, 2.6247)]
    [InlineData(47.8973, 2.6153, 47.9027, double.NaN)]
    [InlineData(47.9027, 2.6153, 47.8973, 2.6247)] // south above north
    [InlineData(47.8973, 2.6247, 47.9027, 2.6153)] // west east of east
    public void A_NaN_bound_or_an_inverted_box_contains_nothing(double s, double w, double n, double e) =>
        Assert.False(BoundingBoxFinder.bboxFinder(47.90, 2.62, s, w, n, e));

    [Fact]
    public void A_fix_exactly_on_the_museum_box_edge_is_on_site()
    {
        using var host = LandingFixture.Start();
        LandingFixture.GrantBoth(host);
        var site = LandingFixture.Site(host);
        // The fix arrives as 32-bit floats: put the box's south edge on the widened float of the position.
        var edge = (double)(float)site.MuseumBbox.South;
        var check = host.Runtime.Scenes.FindComponent<LocationPermissionCheck>(includeInactive: true)!;
        // The bounds go in the order south, west, north, east, as bboxFinder takes them. They must
        // be replaced before Begin is tapped, since the classification reads them afterwards.
        check.museumBbox = [edge, site.MuseumBbox.West, site.MuseumBbox.North, site.MuseumBbox.East];
        // The centre longitude keeps the fix clear of the other sides, so the south edge alone
        // decides.
        host.Device.SetPosition(edge, site.MuseumBbox.Center.Longitude);

        host.Tap("BeginButton");
        Assert.True(host.WaitForLog("OnBoardingMapScene", 6));
        // Exact equality holds because edge is already a widened float, so passing through 32 bits
        // again does not change it.
        Assert.Equal(edge, check.currentLatitude);
        Assert.True(host.WaitForScene(SceneNames.Map, 3));
    }

    [Fact]
    public void A_NaN_fix_is_outside_every_box_and_the_service_stops()
    {
        using var host = LandingFixture.Start();
        LandingFixture.GrantBoth(host);
        // One NaN coordinate is enough: the longitude is ordinary, yet the flow ends as it does
        // for a visitor who is away.
        host.Device.SetPosition(double.NaN, 2.62);

        host.Tap("BeginButton");
        Assert.True(host.WaitForLog("OffsiteScene", 6));
        host.Step();
        Assert.True(LandingFixture.Shown(host, "OffsitePopup"));
        Assert.Equal(LocationStatus.Stopped, host.Device.Location.Status);
        Assert.Null(LandingFixture.SurvivingCheck(host));
    }

    /// <summary>
    /// Sixteen waits are logged as 0 to 15, which is why "While: 15" must appear and "While: 16"
    /// must not. A start-up of 16 s ends during the last wait and still gives the off-site popup,
    /// while 17 s runs out and gives the location popup.
    /// </summary>
    [Theory]
    [InlineData(16, true)]
    [InlineData(17, false)]
    public void The_start_up_waits_16_times_at_most_and_a_fix_arriving_on_the_16th_wait_is_still_classified(double startup, bool classified)
    {
        using var host = LandingFixture.Start();
        LandingFixture.GrantBoth(host);
        LandingFixture.Place(host, LocationPresets.Away(LandingFixture.Site(host)));
        host.Device.LocationStartupSeconds = startup;
        var mark = host.Log.LastIndex;

        host.Tap("BeginButton");
        // Logged in both cases, so this line marks the end of the waiting but does not say whether
        // a fix was classified.
        Assert.True(host.WaitForLog("Unable to determine device location", 20, mark));
        host.Advance(3);

        var lines = LandingFixture.Since(host, mark);
        Assert.Contains("While: 15", lines);
        Assert.DoesNotContain("While: 16", lines);
        Assert.Equal(classified, lines.Contains("ShowUserScene"));
        Assert.Equal(classified, lines.Exists(l => l.StartsWith("wait over Location: ", StringComparison.Ordinal)));
        Assert.Equal(!classified, LandingFixture.Shown(host, "LocationPopup"));
        Assert.Equal(classified, LandingFixture.Shown(host, "OffsitePopup"));
    }

    [Fact]
    public void A_failed_service_shows_the_location_popup_and_drops_a_pending_return_from_the_map()
    {
        using var host = LandingFixture.Start();
        LandingFixture.GrantBoth(host);
        host.Device.LocationStartFails = true;
        // Both flags are set by hand to mimic a visitor sent back from the map.
        GlobalVariable.In(host.Runtime).UserReachedOffsite = true;
        GlobalVariable.In(host.Runtime).UserReachedOffFromOnsite = true;

        // Opening the landing scene is enough here: with the flags set, the location check starts
        // without a tap on Begin.
        ShellFixture.Open(host, SceneNames.Landing);
        Assert.True(host.WaitForLog("Unable to determine device location", 6));
        host.Step();

        Assert.True(LandingFixture.Shown(host, "LocationPopup"));
        Assert.False(GlobalVariable.In(host.Runtime).UserReachedOffsite);
        Assert.False(GlobalVariable.In(host.Runtime).UserReachedOffFromOnsite);
    }

    [Fact]
    public void Away_shows_the_off_site_popup_and_stops_the_service()
    {
        using var host = LandingFixture.Start();
        LandingFixture.GrantBoth(host);
        LandingFixture.Place(host, LocationPresets.Away(LandingFixture.Site(host)));

        host.Tap("BeginButton");
        Assert.True(host.WaitForLog("OffsiteScene", 6));
        host.Step();

        Assert.True(LandingFixture.Shown(host, "OffsitePopup"));
        Assert.True(GlobalVariable.In(host.Runtime).UserReachedOffsite);
        Assert.Equal(LocationStatus.Stopped, host.Device.Location.Status);
        Assert.Equal(1, host.Device.Location.StopCount);
        // The near case shows the same popup and sets the same flag, so the absence of this line
        // is what identifies a visitor who is away.
        Assert.DoesNotContain("Outside the museum", host.Log.Lines());
        Assert.Null(LandingFixture.SurvivingCheck(host));
    }

    [Fact]
    public void Near_checks_every_3_s_across_scene_changes_and_reloads_the_landing_screen_with_the_on_site_popup_on_arrival()
    {
        using var host = LandingFixture.Start();
        LandingFixture.GrantBoth(host);
        var site = LandingFixture.Site(host);
        LandingFixture.Place(host, LocationPresets.Near(site));

        host.Tap("BeginButton");
        Assert.True(host.WaitForLog("Outside the museum", 6));
        host.Step();
        Assert.True(LandingFixture.Shown(host, "OffsitePopup"));
        Assert.True(GlobalVariable.In(host.Runtime).UserReachedOffsite);
        Assert.NotNull(LandingFixture.SurvivingCheck(host));
        // The service stays on for a near visitor because the repeated check needs fresh
        // positions.
        Assert.Equal(LocationStatus.Running, host.Device.Location.Status);

        // The visitor opens the off-site scene; the check goes on there.
        host.Tap("OffsiteExperienceButton");
        Assert.True(host.WaitForScene(SceneNames.Offsite, 3));
        var mark = host.Log.LastIndex;
        host.Advance(10);
        var checks = host.Log.Since(mark).FindAll(e => e.Text == "KeepCheckingUserLocation");
        Assert.Equal(3, checks.Count);
        // The interval is the 3 s wait plus one frame, since the sequence resumes on the frame
        // after the wait has run out.
        Assert.Equal(3 + HeadlessHost.DefaultFrameSeconds, checks[1].RealTime - checks[0].RealTime, 6);
        Assert.Equal(3 + HeadlessHost.DefaultFrameSeconds, checks[2].RealTime - checks[1].RealTime, 6);
        // Kept for comparison after the arrival, to show that the reloaded landing screen does not
        // start the location service again.
        var starts = host.Device.Location.StartCount;

        // Walking into the museum's box: at the next check the landing screen comes back through the off-site scene's loader.
        LandingFixture.Place(host, LocationPresets.OnSite(site));
        mark = host.Log.LastIndex;
        // Four seconds cover a full interval of just over 3 s, so a check must fall within the
        // wait wherever the last one was.
        Assert.True(host.WaitForLog("arrive popup", 4, mark));
        Assert.True(host.WaitForScene(SceneNames.Landing, 3));
        host.Step(2);
        var lines = LandingFixture.Since(host, mark);
        Assert.Contains("SceneUnLoadAnimation: LandingScene", lines);
        Assert.True(LandingFixture.Shown(host, "OnsitePopup"));
        Assert.False(LandingFixture.Shown(host, "OffsitePopup"));
        Assert.True(GlobalVariable.In(host.Runtime).UserReachedOnsite);
        Assert.False(GlobalVariable.In(host.Runtime).UserReachedOffsite);
        Assert.Equal(LocationStatus.Stopped, host.Device.Location.Status);
        Assert.Equal(starts, host.Device.Location.StartCount);

        // The old object stays, without its component; the on-site popup leads to the map.
        var survivor = LandingFixture.SurvivingCheck(host)!;
        Assert.Null(survivor.Find<LocationPermissionCheck>());
        host.Tap("ContinueToMapButton");
        Assert.True(host.WaitForScene(SceneNames.Map, 3));
    }

    [Fact]
    public void A_near_visitor_who_leaves_the_outer_box_ends_the_check_and_nothing_else_changes()
    {
        using var host = LandingFixture.Start();
        LandingFixture.GrantBoth(host);
        var site = LandingFixture.Site(host);
        LandingFixture.Place(host, LocationPresets.Near(site));
        host.Tap("BeginButton");
        Assert.True(host.WaitForLog("Outside the museum", 6));

        LandingFixture.Place(host, LocationPresets.Away(site));
        // Slightly more than one interval, so that one check sees the new position and ends the
        // watching.
        host.Advance(3.5);
        host.Step();

        var survivor = LandingFixture.SurvivingCheck(host)!;
        Assert.Null(survivor.Find<LocationPermissionCheck>());
        Assert.Equal(LocationStatus.Running, host.Device.Location.Status);
        Assert.Equal(SceneNames.Landing, host.ActiveSceneName);
        Assert.True(LandingFixture.Shown(host, "OffsitePopup"));
        var mark = host.Log.LastIndex;
        // Ten seconds would hold about three checks if the sequence were still running.
        host.Advance(10);
        Assert.DoesNotContain("KeepCheckingUserLocation", LandingFixture.Since(host, mark));
    }

    [Fact]
    public void Back_from_the_map_inside_the_museum_box_loads_no_map_but_watches_and_brings_the_on_site_popup()
    {
        using var host = LandingFixture.Start();
        LandingFixture.GrantBoth(host);
        LandingFixture.Place(host, LocationPresets.OnSite(LandingFixture.Site(host)));
        ShellFixture.Open(host, SceneNames.Map);
        // What the map does when it finds the visitor off its site box.
        GlobalVariable.In(host.Runtime).UserReachedOnsite = false;
        GlobalVariable.In(host.Runtime).UserReachedOffsite = true;
        GlobalVariable.In(host.Runtime).UserReachedOffFromOnsite = true;
        var mark = host.Log.LastIndex;

        // Loading the scene is the whole trigger: Begin is not tapped, and the flags set above
        // make the screen start watching.
        host.Runtime.Scenes.Load(SceneNames.Landing);
        host.Step(2);
        Assert.True(LandingFixture.Shown(host, "OffsitePopup"));
        Assert.True(host.WaitForLog("Outside the museum", 6, mark));

        var lines = LandingFixture.Since(host, mark);
        Assert.Contains("already allowed RequestUserPermission.FineLocation", lines);
        // The visitor stands inside the museum box, so an ordinary classification would lead
        // straight back to the map. On this return it is skipped and the repeated check takes
        // over.
        Assert.DoesNotContain("ShowUserScene", lines);
        Assert.DoesNotContain("OnBoardingMapScene", lines);
        // The return flag is used up while UserReachedOffsite stays set, so the same return is not
        // handled twice.
        Assert.False(GlobalVariable.In(host.Runtime).UserReachedOffFromOnsite);
        Assert.True(GlobalVariable.In(host.Runtime).UserReachedOffsite);

        // The landing scene is replaced by another load of itself, so its name cannot show the
        // change. Comparing the scene objects does.
        var first = host.Runtime.Scenes.ActiveScene;
        Assert.True(host.WaitForLog("arrive popup", 4, mark));
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene != first, 3), "the landing screen is loaded again");
        Assert.Equal(SceneNames.Landing, host.ActiveSceneName);
        host.Step(2);
        Assert.True(LandingFixture.Shown(host, "OnsitePopup"));
        Assert.False(LandingFixture.Shown(host, "OffsitePopup"));
    }

    [Fact]
    public void The_landing_screen_after_the_splash_shows_no_popup()
    {
        using var host = LandingFixture.Start();
        foreach (var popup in new[] { "CameraPopup", "LocationPopup", "OnsitePopup", "OffsitePopup" })
        {
            Assert.False(LandingFixture.Shown(host, popup), popup);
        }
    }

    /// <summary>
    /// The scene is the one active one second after the line has been logged. At a start-up of 15 s
    /// this flow has already timed out and stays on the landing screen, whereas the Begin flow
    /// still accepts a fix at 16 s. A failed service leads to the off-site scene instead of a
    /// popup.
    /// </summary>
    [Theory]
    [InlineData("on-site", 0, "RARez", "OnBoardingMapScene")]
    [InlineData("test-area", 0, "RARez", "OnBoardingMapScene")]
    [InlineData("away", 0, "RUDororud", "OffsiteScene")]
    [InlineData("away", 15, "LandingScene", "Timed out")]
    [InlineData("failed", 0, "RUDororud", "Unable to determine device location")]
    public void The_one_shot_flow_loads_at_once_or_times_out(string where, double startup, string scene, string line)
    {
        using var host = LandingFixture.Start();
        LandingFixture.GrantBoth(host);
        var site = LandingFixture.Site(host);
        // The failed case is no preset of its own, so it borrows the away position and differs by
        // the failing start.
        LandingFixture.Place(host, LocationPresets.ByName(site, where == "failed" ? "away" : where)!.Value);
        host.Device.LocationStartFails = where == "failed";
        // Zero stands for leaving the device's own start-up time as it is.
        if (startup > 0)
        {
            host.Device.LocationStartupSeconds = startup;
        }

        // The long press has to come first, because QuickStartButton is among the objects it
        // reveals.
        host.Hold("Logo", 1.6);
        var mark = host.Log.LastIndex;
        host.Tap("QuickStartButton");
        Assert.True(host.WaitForLog(line, 20, mark));
        host.Advance(1);

        Assert.Equal(scene, host.ActiveSceneName);
        var lines = LandingFixture.Since(host, mark);
        Assert.Equal(["Start Location", "Start Location Services"], lines.Take(2));
        // No unload line means that the scene is loaded directly, not through the animated loader
        // that the Begin flow uses.
        Assert.DoesNotContain(lines, l => l.StartsWith("SceneUnLoadAnimation", StringComparison.Ordinal));
    }
}
