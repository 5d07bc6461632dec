/*
 * Checks which point of interest on the map becomes active as the visitor's corrected position
 * changes, and what the markers, overlays and log show for it. A test opens its own map through
 * PoiMap.Open, shifts points if needed, places the visitor with StandEastOf, StandAt or
 * PutCorrectedAt, and then reads the component from host.Pois(). A marker is taken up at a shorter
 * distance than the one at which it is let go, so the order of positions in a test matters: the
 * same spot can give a different result depending on what was active before.
 */
using Quorvane.App.Map.Scripts;
using Quorvane.App.Tests.Map;
using Quorvane.Sdk.Map;
using static Quorvane.App.Tests.Poi.PoiMap;

namespace Quorvane.App.Tests.Poi;

public sealed class ProximityTests
{
    [Fact]
    public void The_markers_are_named_with_their_location_texts_and_follow_the_map()
    {
        using var host = PoiMap.Open();
        var pois = host.Pois();

        Assert.Equal(MapScene.Site.LocationStrings, pois.poiMarkers.Select(m => m.Name));
        Assert.All(MapScene.Site.LocationStrings, s => Assert.True(host.Log.Contains("POI name: " + s)));
        var map = host.Map();
        // The centre stays and only the zoom rises by half a level. The expected position is
        // computed after the step, so a marker that had kept its old place would no longer match
        // GeoToWorld.
        map.MoveTo(map.Center, map.Zoom + 0.5f);
        host.Step();
        var expected = map.GeoToWorld(MapScene.Site.Pois[2].Position);
        Assert.Equal(expected, host.Marker(2).Transform.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(100), host.Marker(2).Transform.LocalScale);
    }

    [Fact]
    public void Two_pois_within_reach_activate_the_one_earlier_in_the_list_even_when_the_other_is_nearer()
    {
        using var host = PoiMap.Open();
        // With 8 m between them, both points can lie under the 13 m activation distance at once,
        // so reach alone cannot decide and the list order has to.
        host.MovePoi(IronReeds, Offset(host.PoiPosition(WillowGate), 8, 0));

        host.StandEastOf(WillowGate, 7); // 7 m from Willow Gate, 1 m from The Iron Reeds

        var pois = host.Pois();
        Assert.Same(host.Marker(WillowGate), pois.activePOI);
        Assert.Equal(WillowGate, pois.activePOIIndex);
        Assert.True(host.Log.Contains("POI activated " + host.Marker(WillowGate).Name));
        Assert.True(host.Log.Contains("POI index 1"));
        Assert.True(host.Log.Contains(" User Reached not selected POI "));
        Assert.True(host.Marker(WillowGate).IsShown("Start Bubble"));
        Assert.False(host.Marker(IronReeds).IsShown("Start Bubble"));
    }

    [Fact]
    public void In_the_atrium_area_the_atrium_wins_over_a_poi_within_reach_and_lets_go_at_its_edge()
    {
        using var host = PoiMap.Open();
        var atrium = host.PoiPosition(PoiMap.Atrium);
        // Willow Gate now lies 5 m from the spot where the visitor will stand, well within its own
        // reach, so only the atrium's priority can explain the result.
        host.MovePoi(WillowGate, Offset(atrium, 5, 0));

        host.StandAt(atrium);

        var pois = host.Pois();
        Assert.Same(host.Marker(PoiMap.Atrium), pois.activePOI);
        Assert.Equal(0, pois.activePOIIndex);
        Assert.True(host.Log.Contains("User detected in atrium"));
        Assert.True(pois.poiNameOverlay!.Active);
        Assert.True(pois.museumText!.Active);
        Assert.False(pois.bridgeTitleText!.Active);

        // No hysteresis for the atrium: on its south edge (not strictly inside) the visitor has left it.
        var south = MapScene.Site.AtriumSouthWest.Latitude;
        // The longitude stays at the atrium's own, so the latitude alone decides here. It equals
        // the south edge exactly, which a strict comparison counts as outside.
        host.PutCorrectedAt(new LatLon(south, atrium.Longitude));
        Assert.Null(pois.activePOI);
        Assert.True(host.Log.Contains("POI deactivated " + host.Marker(PoiMap.Atrium).Name));
        Assert.False(pois.poiNameOverlay.Active);
        Assert.True(host.Marker(PoiMap.Atrium).IsShown("Pin"));
        Assert.False(host.Marker(PoiMap.Atrium).IsShown("Active Pin"));
    }

    /// <summary>
    /// The rows trace the two limits. 14 m alone never activates, although it is under 18 m; after
    /// 12 m, 17 m still holds the marker, 19 m releases it, and a return to 12.5 m activates it
    /// again.
    /// </summary>
    [Theory]
    [InlineData(new[] { 14.0 }, false)]
    [InlineData(new[] { 12.0 }, true)]
    [InlineData(new[] { 12.0, 17.0 }, true)]
    [InlineData(new[] { 12.0, 17.0, 19.0 }, false)]
    [InlineData(new[] { 12.0, 19.0, 12.5 }, true)]
    public void A_poi_activates_within_13_m_and_stays_active_up_to_18_m(double[] walk, bool activeAtEnd)
    {
        using var host = PoiMap.Open();
        foreach (var meters in walk)
        {
            host.StandEastOf(IronReeds, meters);
        }

        Assert.Equal(activeAtEnd, host.Pois().activePOI == host.Marker(IronReeds));
    }

    [Fact]
    public void Exactly_13_m_does_not_activate_and_exactly_18_m_keeps_the_poi()
    {
        using var host = PoiMap.Open();
        var pois = host.Pois();

        // Activation is strict: a distance of exactly 13 m is not enough, while 12.99 m just below
        // is.
        host.PutCorrectedAt(host.ExactlyEastOf(IronReeds, 13));
        Assert.Null(pois.activePOI);

        // The marker must be active before the 18 m check, because from that distance it could be
        // kept but not taken up.
        host.PutCorrectedAt(Offset(host.PoiPosition(IronReeds), 12.99, 0));
        Assert.Same(host.Marker(IronReeds), pois.activePOI);

        host.PutCorrectedAt(host.ExactlyEastOf(IronReeds, 18));
        // Several frames at the limit show that the hold lasts and is not just a release that
        // comes a frame late.
        host.Step(3);
        Assert.Same(host.Marker(IronReeds), pois.activePOI);

        host.PutCorrectedAt(Offset(host.PoiPosition(IronReeds), 18.01, 0));
        Assert.Null(pois.activePOI);
        Assert.True(host.Log.Contains("POI deactivated " + host.Marker(IronReeds).Name));
    }

    [Fact]
    public void Arriving_at_the_bridge_shows_its_title_and_leaving_hides_it()
    {
        using var host = PoiMap.Open();
        var pois = host.Pois();

        host.StandEastOf(Bridge, 5);
        Assert.True(host.Log.Contains($"activePOI {host.Marker(Bridge).Name} == {host.Marker(Bridge).Name}"));
        Assert.True(pois.poiNameOverlay!.Active);
        Assert.True(pois.bridgeTitleText!.Active);
        Assert.False(pois.museumText!.Active);

        // 25 m is past the 18 m release distance. At 15 m, for example, the bridge would stay
        // active and its title would remain.
        host.StandEastOf(Bridge, 25);
        Assert.False(pois.poiNameOverlay.Active);
        Assert.False(pois.bridgeTitleText.Active);
    }

    [Fact]
    public void Reaching_the_selected_poi_fades_its_bubble_and_clears_the_selection()
    {
        using var host = PoiMap.Open();
        var pois = host.Pois();
        // Selecting first is what sets this case apart: arrival at a selected marker clears the
        // selection and leaves out the "not selected" log line that an arrival without a selection
        // writes.
        host.TapPoi(IronReeds);
        Assert.Same(host.Marker(IronReeds), pois.selectedPOI);

        host.StandEastOf(IronReeds, 6);

        Assert.Same(host.Marker(IronReeds), pois.activePOI);
        Assert.Null(pois.selectedPOI);
        Assert.False(pois.alternativePOI);
        Assert.False(host.Marker(IronReeds).IsShown("Bubble"));
        Assert.False(host.Marker(IronReeds).IsShown("Pin"));
        Assert.True(host.Marker(IronReeds).IsShown("Active Pin"));
        Assert.False(pois.alternativeExperienceOverlay!.Active);
        Assert.DoesNotContain(" User Reached not selected POI ", host.Log.Lines());
    }
}
