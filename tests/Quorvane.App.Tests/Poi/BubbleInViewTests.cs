using System.Numerics;
using Quorvane.App.Hosting;
using Quorvane.App.Scenes;
using Quorvane.Engine.Rendering;
using static Quorvane.App.Tests.Poi.PoiMap;

namespace Quorvane.App.Tests.Poi;

/// <summary>The bubble to tap stays on the screen for POIs near its edges (Willow Gate at the left, Quiet Orchard at the right).</summary>
public sealed class BubbleInViewTests
{
    private const int QuietOrchard = 5;

    [Theory]
    [InlineData(WillowGate)]
    [InlineData(QuietOrchard)]
    public void A_selected_POIs_bubble_is_brought_inside_the_screen(int poi)
    {
        using var host = PoiMap.Open();
        host.Step(70); // past the map's first second, in which it is left as framed
        host.TapPoi(poi);
        Assert.Same(host.Marker(poi), host.Pois().selectedPOI);
        host.Step(20);
        AssertInside(host, poi, "Bubble", PoiMarkers.BubbleSize);
    }

    [Theory]
    [InlineData(WillowGate)]
    [InlineData(QuietOrchard)]
    public void An_active_POIs_start_bubble_is_brought_inside_the_screen(int poi)
    {
        using var host = PoiMap.Open();
        host.Step(70); // past the map's first second, in which it is left as framed
        host.StandAt(host.PoiPosition(poi));
        host.Step(20);
        Assert.Same(host.Marker(poi), host.Pois().activePOI);
        AssertInside(host, poi, "Start Bubble", PoiMarkers.StartBubbleSize);

        // Once placed, the map is the visitor's again: a pan away is not undone.
        var map = host.FindComponent<Quorvane.Sdk.Map.MapView>()!;
        var centre = map.Center;
        host.Step(10);
        Assert.Equal(centre, map.Center);
    }

    private static void AssertInside(HeadlessHost host, int poi, string child, float size)
    {
        var o = host.Marker(poi).FindChild(child)!;
        var camera = host.Runtime.Scenes.FindComponents<Camera>().Find(c => c.SceneObject.Tag == Camera.MainCameraTag)!;
        var half = size / 2f * host.Marker(poi).Transform.WorldScale.X;
        var c = o.Transform.Position;
        var a = camera.WorldToScreen(c + new Vector3(-half, 0, -half));
        var b = camera.WorldToScreen(c + new Vector3(half, 0, half));
        var (w, h) = (host.Runtime.Screen.Width, host.Runtime.Screen.Height);
        Assert.True(
            Math.Min(a.X, b.X) >= 0 && Math.Max(a.X, b.X) <= w && Math.Min(a.Y, b.Y) >= 0 && Math.Max(a.Y, b.Y) <= h,
            $"{child} of POI {poi} lies at x {Math.Min(a.X, b.X):0}..{Math.Max(a.X, b.X):0}, y {Math.Min(a.Y, b.Y):0}..{Math.Max(a.Y, b.Y):0} on a {w} x {h} screen");
    }
}
