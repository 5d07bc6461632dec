/*
 * Runs the map scene headless and checks where the visitor's marker goes when the simulated phone
 * reports a position. A test sets or walks the device's position, steps frames, and reads the raw
 * fix, the corrected fix and the marker's transform from the scene's UserPosition.
 * PostionCorrection serves as the judge of whether a point lies in the river, and GlobalVariable
 * holds the site flags that the box checks change. The host must be stepped after a change of
 * position before the results are read. The last test needs no scene and calls the box check
 * directly.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.App.Map.Scripts;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Tests.Map;

public sealed class UserPositionTests
{
    [Fact]
    public void The_marker_follows_the_corrected_fix()
    {
        using var host = MapScene.Open();
        var user = host.FindComponent<UserPosition>()!;
        var river = MapScene.Site.RiverPoly;
        // The middle of the edge between corners 2 and 3 gives a point on the bank; adding 0.0001
        // degrees of latitude puts the fix north of it, in the water.
        var bank = (river[2].Latitude + river[3].Latitude) / 2;
        var inRiver = new LatLon(bank + 0.0001, (river[2].Longitude + river[3].Longitude) / 2);

        host.Device.SetPosition(inRiver.Latitude, inRiver.Longitude);
        host.Step(2);

        // The device's fix passes through single precision, so the expected value is rounded the
        // same way before the exact comparison.
        Assert.Equal((double)(float)inRiver.Latitude, user.realLocation.Latitude);
        // The corrected point lies 0.00003 degrees south of the bank, so a fix 0.0001 north of it
        // is moved by about 0.00013 degrees. The last argument is a tolerance, not a number of
        // decimals.
        Assert.Equal(bank - 0.00003, user.correctedLocation.Latitude, 1e-6);
        var expected = host.Map().GeoToWorld(user.correctedLocation);
        Assert.Equal(expected, user.Transform.Position);
    }

    [Fact]
    public void The_visitor_s_dot_is_drawn_over_the_poi_pins_and_under_their_bubbles()
    {
        using var host = MapScene.Open();
        var user = host.FindComponent<UserPosition>()!;
        var dot = user.SceneObject.FindChild("User Marker")!.Find<Engine.Rendering.ShapeRenderer>()!;
        var arrow = user.SceneObject.FindChild("Heading")!.FindChild("Heading Arrow")!.Find<Engine.Rendering.ShapeRenderer>()!;
        var marker = host.FindComponent<POIManager>()!.poiMarkers[1];
        foreach (var own in new[] { dot, arrow })
        {
            // Drawn after the pins (a later draw order) and nearer the camera above (higher up).
            foreach (var name in new[] { "Pin", "Active Pin" })
            {
                var pin = marker.FindChild(name)!.Find<Engine.Rendering.ShapeRenderer>()!;
                Assert.True(own.DrawOrder > pin.DrawOrder, $"{own.Name} is drawn before the {name}");
                // Heights are taken relative to each object's own root, so the comparison does not
                // depend on where the visitor and the pin stand on the map.
                Assert.True(own.Transform.Position.Y - user.Transform.Position.Y > pin.Transform.Position.Y - marker.Transform.Position.Y, $"{own.Name} lies under the {name}");
            }

            foreach (var name in new[] { "Bubble", "Start Bubble" })
            {
                var bubble = marker.FindChild(name)!.Find<Engine.Rendering.ShapeRenderer>()!;
                // An equal draw order is allowed here, because the strict height comparison below
                // still puts the bubble on top.
                Assert.True(own.DrawOrder <= bubble.DrawOrder, $"{own.Name} is drawn after the {name}");
                Assert.True(own.Transform.Position.Y - user.Transform.Position.Y < bubble.Transform.Position.Y - marker.Transform.Position.Y, $"{own.Name} lies over the {name}");
            }
        }
    }

    [Fact]
    public void Walking_east_along_the_river_keeps_the_marker_on_the_south_bank()
    {
        var river = MapScene.Site.RiverPoly;
        // Starts 0.00005 degrees south of corner 1, on dry land, and 0.0002 degrees east of it.
        var start = new LatLon(river[1].Latitude - 0.00005, river[1].Longitude + 0.0002);
        using var host = MapScene.Open(start);
        var user = host.FindComponent<UserPosition>()!;
        var correction = host.FindComponent<PostionCorrection>()!;

        // Walk north into the river, then east along it at 20 times walking pace.
        host.Device.Walk.Multiplier = 20;
        host.Device.Walk.Direction = new System.Numerics.Vector2(0, 1);
        host.Advance(0.5);
        host.Device.Walk.Direction = new System.Numerics.Vector2(1, 0);
        var inWater = 0;
        for (var i = 0; i < 150; i++)
        {
            host.Step();
            // Frames whose raw fix is outside the river are skipped, since only a fix in the water
            // has to be moved out of it.
            if (correction.DetectedInRiver(GeoVector.FromLatLon(user.realLocation)))
            {
                inWater++;
                Assert.False(correction.DetectedInRiver(GeoVector.FromLatLon(user.correctedLocation)), $"{user.correctedLocation} is in the river");
                // The correction may change the latitude only; a shift in longitude would make the
                // marker lag or jump along the bank.
                Assert.Equal(user.realLocation.Longitude, user.correctedLocation.Longitude, 9);
            }
        }

        // Guards the loop against passing without checking anything: more than 100 of the 150
        // frames must have reached the assertions above.
        Assert.True(inWater > 100, $"the walk should have stayed in the river ({inWater} frames)");
    }

    [Fact]
    public void Before_the_map_is_initialised_the_marker_does_not_move()
    {
        using var host = MapScene.Open();
        var map = host.Map();
        var user = host.FindComponent<UserPosition>()!;
        // Clearing the flag by hand puts the component back in its state before the map was ready,
        // although the scene has already opened.
        user._isInitialized = false;
        var before = user.Transform.Position;

        host.Device.SetPosition(MapScene.Site.Pois[2].Position.Latitude, MapScene.Site.Pois[2].Position.Longitude);
        host.Step(3);
        Assert.Equal(before, user.Transform.Position);

        // Initialising the map has to be enough to release the marker: the test does not set the
        // flag back itself, and one frame later the waiting position must show.
        map.Initialize(map.Center, 17);
        host.Step();
        Assert.NotEqual(before, user.Transform.Position);
    }

    [Fact]
    public void Leaving_the_site_box_only_counts_once_the_checks_are_on()
    {
        using var host = MapScene.Open();
        var box = MapScene.Site.NewMuseumBbox;
        // A latitude 0.001 degrees beyond the north edge is outside the box whatever the
        // longitude.
        host.Device.SetPosition(box.North + 0.001, box.West + 0.001);
        host.Step(5);
        Assert.Equal("RARez", host.ActiveSceneName);

        // The visitor is brought back inside before the checks start, otherwise switching them on
        // would leave the scene at once.
        host.Device.SetPosition(MapScene.OnSite.Latitude, MapScene.OnSite.Longitude);
        host.Step(2);
        host.FindComponent<UserPosition>()!.startLocationChecks();
        Assert.True(host.Log.Contains("startLocationChecks"));
        Assert.True(host.Log.Contains("UserDetectOffsite - start"));
        host.Step(3);
        Assert.Equal("RARez", host.ActiveSceneName);

        // Both flags are set to true first, so that the false values expected after leaving prove
        // a change and not just a default.
        GlobalVariable.In(host.Runtime).UserReachedOnsite = true;
        GlobalVariable.In(host.Runtime).mapAvailable = true;
        host.Device.SetPosition(box.North + 0.001, box.West + 0.001);
        host.Step(3);

        Assert.Equal("LandingScene", host.ActiveSceneName);
        Assert.True(host.Log.Contains("UserDetectOffsite: Outside the 60m bbox museum"));
        var g = GlobalVariable.In(host.Runtime);
        Assert.Equal((false, true, true, false), (g.UserReachedOnsite, g.UserReachedOffsite, g.UserReachedOffFromOnsite, g.mapAvailable));
        // The change to the landing scene must happen without the unload animation, which would
        // have left this line in the log.
        Assert.DoesNotContain(host.Log.Lines(), l => l.StartsWith("SceneUnLoadAnimation", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limits are inclusive, and the box reads as lowest latitude, lowest longitude, highest
    /// latitude, highest longitude. With [0, 0, 2, 3] the corner (2, 3) is inside and latitude
    /// 2.0000001 is not. NaN counts as outside, as comparisons with it are false.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(2, 0, true)]
    [InlineData(0, 3, true)]
    [InlineData(2, 3, true)]
    [InlineData(2.0000001, 1, false)]
    [InlineData(double.NaN, 1, false)]
    public void A_fix_on_the_site_box_border_counts_as_inside(double latitude, double longitude, bool inside)
    {
        var user = new UserPosition { newMuseumBbox = [0, 0, 2, 3], currentLatitude = latitude, currentLongitude = longitude };
        Assert.Equal(inside, user.DetectUserInMuseum());
    }
}
