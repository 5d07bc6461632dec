/*
 * Follows a visitor from reaching a POI, through its start bubble, into the experience's scene and
 * back to the map. Two records carry the choice between scenes: GlobalVariable's chosenPOI is the
 * experience being opened, while MapState's chosenPOI is the selection the map restores. They
 * differ when the visitor selects one POI but reaches another, the alternative case. MapState also
 * keeps the map's framing and the flags that decide whether the alternative popup is offered.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.App.Map.Scripts;
using Quorvane.App.Tests.Map;
using static Quorvane.App.Tests.Poi.PoiMap;

namespace Quorvane.App.Tests.Poi;

public sealed class ExperienceTests
{
    [Theory]
    [InlineData(PoiMap.Atrium, "VODovozo")]
    [InlineData(IronReeds, "VideoScene")]
    [InlineData(Bridge, "VideoScene")]
    public void The_start_bubble_opens_the_pois_experience(int poi, string scene)
    {
        using var host = PoiMap.Open();
        var site = MapScene.Site.Pois[poi];
        // The atrium is reached by its area, not by distance, so the visitor stands right on it.
        // For the others 5 m is well within the 13 m activation distance.
        host.StandEastOf(poi, poi == PoiMap.Atrium ? 0 : 5);
        host.Step(20);
        var map = host.Map();

        host.Tap("Start Bubble");

        var lines = host.Log.Lines();
        Assert.Contains("canSee startBubble at: " + site.Location, lines);
        Assert.Contains("Start Experience", lines);
        Assert.Contains("Array.Find : " + site.Location, lines);
        Assert.Contains(site.Description, lines);
        // Nothing was selected before arrival, so this is no alternative and both chosenPOI
        // records below name the same site.
        Assert.Contains("Alternative Experience False", lines);
        Assert.Contains("SceneUnLoadAnimation: " + scene, lines);
        Assert.Equal(site.Name, GlobalVariable.In(host.Runtime).chosenPOI!.name);
        Assert.Equal(site.Location, MapState.In(host.Runtime).chosenPOI!.location);
        Assert.False(MapState.In(host.Runtime).alternativeExp);

        // The listener bound to onGoToVideoOrAtrium stored the map's framing.
        Assert.Equal(map.Zoom, MapState.In(host.Runtime).zoomLevel);
        Assert.Equal(map.Center, MapState.In(host.Runtime).mapCentre);
        // The framing is compared before this wait, while the tap's effects are fresh; the chosen
        // record is checked again afterwards to show that it survives the scene change.
        Assert.True(host.WaitForScene(scene, 5));
        Assert.Equal(site.Video, GlobalVariable.In(host.Runtime).chosenPOI!.video);
    }

    [Fact]
    public void Reaching_another_poi_than_the_selected_one_offers_it_as_an_alternative_until_the_visitor_leaves()
    {
        using var host = PoiMap.Open();
        var pois = host.Pois();
        // The selection has to come first: reaching the bridge only counts as an alternative
        // because another POI is already selected.
        host.TapPoi(IronReeds);

        host.StandEastOf(Bridge, 5);

        Assert.True(host.Log.Contains("Alternative Destination Reached"));
        Assert.True(pois.alternativePOI);
        Assert.Same(host.Marker(Bridge), pois.activePOI);
        Assert.Same(host.Marker(IronReeds), pois.selectedPOI);
        Assert.True(host.Marker(IronReeds).IsShown("Bubble"));
        Assert.True(host.Marker(Bridge).IsShown("Start Bubble"));
        Assert.False(pois.poiNameOverlay!.Active); // the bridge's title is not shown for an alternative
        var popup = pois.alternativeExperienceOverlay!;
        Assert.True(popup.Active);
        // The popup is active at once, but the showing flag is set only when its show animation
        // has finished.
        Assert.False(MapState.In(host.Runtime).alternativeExpShowing);
        Assert.True(host.WaitForLog("OnShowAnimationFinished", 2));
        Assert.True(MapState.In(host.Runtime).alternativeExpShowing);

        // 25 m is beyond the 18 m at which an active POI is left. The selection of The Iron Reeds
        // is not affected by leaving the bridge.
        host.StandEastOf(Bridge, 25);

        Assert.True(host.Log.Contains("Alternative Destination Left"));
        Assert.True(host.Log.Contains("Hide - Start SlideDown"));
        Assert.False(pois.alternativePOI);
        Assert.Null(pois.activePOI);
        Assert.False(MapState.In(host.Runtime).alternativeExp);
        Assert.False(MapState.In(host.Runtime).alternativeExpShowing);
        Assert.Same(host.Marker(IronReeds), pois.selectedPOI);
        // The flags are already cleared while the popup is still sliding down, so its hiding is
        // waited for separately.
        Assert.True(host.RunUntil(() => !popup.Active, 2));
    }

    [Fact]
    public void After_the_alternative_experience_was_started_its_popup_is_not_offered_again_until_the_visitor_walks_away()
    {
        using var host = PoiMap.Open();
        // Set by hand to put the map in the state it has after an alternative experience was
        // started, without going through the video scene.
        MapState.In(host.Runtime).alternativeExp = true;
        var pois = host.Pois();
        host.TapPoi(IronReeds);

        host.StandEastOf(Bridge, 5);
        host.Step(30);
        Assert.True(pois.alternativePOI);
        Assert.False(pois.alternativeExperienceOverlay!.Active);

        host.StandEastOf(Bridge, 25);
        // Leaving the bridge clears the flag, and that is why the popup is offered again on the
        // next arrival.
        Assert.False(MapState.In(host.Runtime).alternativeExp);
        Assert.DoesNotContain("Hide - Start SlideDown", host.Log.Lines()); // nothing was showing

        host.StandEastOf(Bridge, 5);
        Assert.True(pois.alternativeExperienceOverlay.Active);
    }

    [Fact]
    public void Back_from_an_alternative_experience_the_chosen_poi_is_selected_again_and_the_map_is_where_it_was()
    {
        using var host = PoiMap.Open();
        host.TapPoi(IronReeds);
        host.StandEastOf(Bridge, 5);
        // Waiting for the animation sets alternativeExpShowing to true, so the later check that it
        // is false shows a real reset.
        Assert.True(host.WaitForLog("OnShowAnimationFinished", 2));
        // A distinctive zoom is set before the tap stores the framing, so finding 15.3 after the
        // return shows that it was restored.
        host.Map().MoveTo(host.Map().Center, 15.3f);
        host.Step();
        host.Tap("Start Bubble");
        Assert.True(host.WaitForScene("VideoScene", 5));

        var reeds = MapScene.Site.Pois[IronReeds];
        var bridge = MapScene.Site.Pois[Bridge];
        Assert.Equal(bridge.Location, GlobalVariable.In(host.Runtime).chosenPOI!.location);
        Assert.Equal(reeds.Location, MapState.In(host.Runtime).chosenPOI!.location);
        Assert.True(MapState.In(host.Runtime).alternativeExp);
        Assert.True(host.Log.Contains("Alternative Experience True"));
        Assert.False(MapState.In(host.Runtime).alternativeExpShowing); // the popup went with the map scene

        // The first tap on the pin may already have logged the same "Clicked POI" line, so only
        // entries after this mark count as the reselection.
        var mark = host.Log.LastIndex;
        host.Runtime.Scenes.Load("RARez");
        Assert.True(host.RunUntil(() => host.ActiveSceneName == "RARez" && MapState.In(host.Runtime).isCentered, 5));
        host.Step(3);

        var pois = host.Pois();
        Assert.Same(host.Marker(IronReeds), pois.selectedPOI);
        Assert.True(host.Marker(IronReeds).IsShown("Bubble"));
        Assert.Contains(host.Log.Since(mark), e => e.Text == "Clicked POI at: " + reeds.Location);
        // The phone has not moved from 5 m east of the bridge, so the bridge becomes active again.
        // The popup stays away because alternativeExp is still true.
        Assert.Same(host.Marker(Bridge), pois.activePOI);
        Assert.True(pois.alternativePOI);
        Assert.False(pois.alternativeExperienceOverlay!.Active);
        Assert.Equal(15.3f, host.Map().Zoom);
    }

    [Fact]
    public void Back_from_the_offsite_scene_the_selected_poi_is_selected_again()
    {
        using var host = PoiMap.Open();
        host.TapPoi(WillowGate);
        host.Tap("OffsiteButton");
        Assert.True(host.WaitForScene("RUDororud", 5));
        Assert.Equal(MapScene.Site.Pois[WillowGate].Location, MapState.In(host.Runtime).chosenPOI!.location);

        host.Runtime.Scenes.Load("RARez");
        Assert.True(host.RunUntil(() => host.ActiveSceneName == "RARez" && MapState.In(host.Runtime).isCentered, 5));

        Assert.Same(host.Marker(WillowGate), host.Pois().selectedPOI);
        // The phone is still at its starting place, more than 30 m from each POI, so only the
        // selection comes back.
        Assert.Null(host.Pois().activePOI);
    }

    [Fact]
    public void A_start_bubble_without_a_record_starts_nothing()
    {
        using var host = PoiMap.Open();
        host.StandEastOf(IronReeds, 5);
        host.Step(20);
        // The record is changed in place while the marker keeps its name, so looking up the
        // marker's location no longer finds a record. This comes after arrival, when the start
        // bubble is already there to tap.
        host.Pois().FindInfo(host.Marker(IronReeds).Name)!.location = "47.1, 2.1";

        host.Tap("Start Bubble");
        // Sixty frames give a wrongly started scene change time to show before the scene name is
        // checked.
        host.Step(60);

        Assert.True(host.Log.Contains($"POIManager: no POI record has the location '{host.Marker(IronReeds).Name}'; its experience is not started"));
        Assert.Equal("RARez", host.ActiveSceneName);
        Assert.Null(GlobalVariable.In(host.Runtime).chosenPOI);
    }
}
