/*
 * Checks the round trip between the map and the offsite scene: leaving stores the map's zoom and
 * centre in MapState, and loading RARez again opens the map with that framing.
 */
using Quorvane.App.Map.Scripts;

namespace Quorvane.App.Tests.Map;

public sealed class OffsiteSceneLoadTests
{
    [Fact]
    public void The_offsite_button_stores_the_framing_and_goes_to_the_offsite_scene()
    {
        using var host = MapScene.Open();
        var map = host.Map();

        host.Tap("OffsiteButton");

        Assert.True(host.Log.Contains("OffsiteARScene - Save map status"));
        Assert.Equal(map.Zoom, MapState.In(host.Runtime).zoomLevel);
        Assert.Equal(map.Center, MapState.In(host.Runtime).mapCentre);
        Assert.True(host.Log.Contains("SceneUnLoadAnimation: RUDororud"));
        Assert.True(host.WaitForScene("RUDororud", 5));
    }

    [Fact]
    public void Coming_back_opens_the_map_where_it_was_left()
    {
        using var host = MapScene.Open();
        var map = host.Map();
        map.MoveTo(map.Center + new Quorvane.Sdk.Map.LatLon(0.0004, -0.0003), 15.9f);
        // The centre is read back after the move, so the later comparison uses the value the map
        // held when it was left.
        var centre = map.Center;
        host.Tap("OffsiteButton");
        Assert.True(host.WaitForScene("RUDororud", 5));

        host.Runtime.Scenes.Load("RARez");
        // The scene's name alone is not enough to wait for; the framing is compared once
        // isCentered is set too.
        Assert.True(host.RunUntil(() => host.ActiveSceneName == "RARez" && MapState.In(host.Runtime).isCentered, 5));

        Assert.Equal(15.9f, host.Map().Zoom);
        Assert.Equal(centre, host.Map().Center);
    }
}
