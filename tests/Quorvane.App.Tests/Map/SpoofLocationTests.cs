/*
 * Checks that a visitor far from the site can be placed at one of its spoof targets. SpoofLocation
 * picks the target from a visit number and hands it to three location providers as their reference
 * position. Once spoofing is on, a provider reports that target plus the phone's real movement, so
 * walking still works.
 */
using Quorvane.App.Map.Scripts;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Tests.Map;

public sealed class SpoofLocationTests
{
    [Fact]
    public void Switching_to_seven_picks_the_third_target_on_every_provider()
    {
        using var host = MapScene.Open();
        var spoof = host.FindComponent<SpoofLocation>()!;

        spoof.SwitchSpoofLocation(7);

        // Visit 7 maps to index 2, and the other test's visit 6 to index 1.
        var target = MapScene.Site.SpoofTargets[2];
        Assert.Equal(target, spoof.POIlocations[2]);
        Assert.Equal(target, spoof.debugProvider!.referencePosition);
        Assert.Equal(target, spoof.locationProvider!.referencePosition);
        Assert.Equal(target, spoof.androidLocationProvider!.referencePosition);
        Assert.True(host.Log.Contains("SwitchSpoofLocation"));
    }

    [Fact]
    public void Enabling_spoofing_moves_the_walk_onto_the_target_of_this_visit()
    {
        // The phone starts hundreds of kilometres from the targets, so a report near one cannot
        // come from the real fix.
        using var host = MapScene.Open(new LatLon(40.4, -3.7), debugEntry: true);
        var spoof = host.FindComponent<SpoofLocation>()!;
        // Set before the button is tapped, because enabling spoofing picks the target by this
        // count.
        MapState.In(host.Runtime).mapVisits = 6;

        host.Tap("SpoofLocationButton");
        host.Step(2);

        Assert.True(host.Log.Contains("EnableSpoofLocation"));
        Assert.True(spoof.locationProvider!.spoofLocation && spoof.androidLocationProvider!.spoofLocation && spoof.debugProvider!.spoofLocation);
        // Targets are kept as text, so this one is parsed before it is compared with a reported
        // position.
        var target = LatLon.Parse(MapScene.Site.SpoofTargets[1]);
        var reported = spoof.locationProvider.Latest.Position;
        Assert.Equal(target.Latitude, reported.Latitude, 9);
        Assert.Equal(target.Longitude, reported.Longitude, 9);

        // Ten metres north of the real fix is ten metres north of the target (fixes come as 32-bit
        // floats, good to half a metre here).
        host.Device.MoveByMeters(0, 10);
        host.Step(2);
        var walked = spoof.locationProvider.Latest.Position;
        // Half a metre either way allows for the coarse fixes. The longitude check below shows
        // that the walk went north without drifting sideways.
        Assert.InRange(WebMercator.GroundDistance(target, walked), 9.5, 10.5);
        Assert.Equal(target.Longitude, walked.Longitude, 5);
    }
}
