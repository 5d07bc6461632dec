/*
 * Checks how CenterMap picks the map's first zoom and centre, when it waits, and how it keeps them
 * for later visits. The tests call its calculations directly, or let the scene start and compare
 * the resulting map with those same calculations. MapState carries the stored zoom, the stored
 * centre and the isCentered flag between a test and the component. MapScene.Open returns once
 * isCentered is true, so a framed map can be read straight away; the test of a delayed framing
 * builds its own host, because there the framing must not happen yet.
 */
using Quorvane.App.Map.Scripts;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Tests.Map;

public sealed class CenterMapTests
{
    /// <summary>
    /// The zoom falls in a straight line, by about 0.00224 per metre: 16.518 - 410 × 0.00224 gives
    /// 15.6, and 16.518 - 1500 × 0.00224 gives about 13.16.
    /// </summary>
    [Theory]
    [InlineData(0, 16.518)]
    [InlineData(410, 15.6)]
    [InlineData(780, 14.771)]
    [InlineData(1150, 13.943)]
    [InlineData(1500, 13.160)]
    public void The_framing_zoom_follows_the_spread_of_the_points(double d, double zoom)
    {
        using var host = MapScene.Open();
        var center = host.FindComponent<CenterMap>()!;

        // Two points on one latitude whose longitudes, read as latitudes, are d Mercator metres apart.
        var east = 2.62;
        // Zero spread reuses east itself, so both points are identical and no rounding from the
        // projection's round trip enters the case.
        var west = d == 0 ? east : WebMercator.ToLatLon(new MercatorXY(0, WebMercator.ToMercator(east, 0).Y - d)).Latitude;
        var result = center.getInitZoomLevel([new LatLon(47.9, east), new LatLon(47.9, west)]);

        Assert.Equal(zoom, result, 0.0015);
        // The log puts longitude first, the reverse of the LatLon constructor's order.
        Assert.Contains(host.Log.Lines(), l => l == "Far East: 2.62, 47.9");
        Assert.Contains(host.Log.Lines(), l => l.StartsWith("Distance between furtherst points: ", StringComparison.Ordinal));
        Assert.Contains(host.Log.Lines(), l => l.StartsWith("Zoom Level: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_centre_is_the_middle_of_the_points_box()
    {
        using var host = MapScene.Open();
        var center = host.FindComponent<CenterMap>()!;

        // Latitudes run from 1 to 3 and longitudes from 4 to 10, so the middle of the box is (2,
        // 7).
        var middle = center.GetCoordsCenter([new LatLon(1, 10), new LatLon(3, 4), new LatLon(2, 7)]);

        Assert.Equal(new LatLon(2, 7), middle);
    }

    [Fact]
    public void Without_a_stored_zoom_the_map_fits_the_visitor_and_every_poi()
    {
        using var host = MapScene.Open();
        var map = host.Map();
        var center = host.FindComponent<CenterMap>()!;
        var fix = host.Device.Location.LastFix;
        List<LatLon> coords = [new(fix.Latitude, fix.Longitude), .. MapScene.Site.Pois.Select(p => p.Position)];

        Assert.Equal(center.GetCoordsCenter(coords), map.Center);
        Assert.Equal(center.getInitZoomLevel(coords), map.Zoom);
        Assert.True(host.Log.Contains("CenterMap - map.Initialize()"));
        Assert.True(MapState.In(host.Runtime).isCentered);
    }

    [Fact]
    public void A_stored_zoom_of_15_2_is_restored_with_its_centre_wherever_the_visitor_is()
    {
        var stored = new LatLon(47.9012, 2.6177);
        // The callback runs before the host starts, so the stored values are in place when the
        // scene first looks for them.
        using var host = MapScene.Open(MapScene.Site.Pois[5].Position, h =>
        {
            MapState.In(h.Runtime).zoomLevel = 15.2f;
            MapState.In(h.Runtime).mapCentre = stored;
        });
        var map = host.Map();

        Assert.Equal(15.2f, map.Zoom);
        Assert.Equal(stored, map.Center);
        Assert.True(host.Log.Contains("Map State Zoom Level 15.2"));
        Assert.True(host.Log.Contains("CenterMap - map zoom15.2"));
    }

    [Fact]
    public void A_fix_with_a_zero_coordinate_delays_the_framing()
    {
        using var host = new Quorvane.App.Hosting.HeadlessHost(firstScene: "RARez", start: false);
        host.Runtime.Services.Set(new MapTileSettings { TilePixels = 32 });
        // One zero coordinate is enough to hold the framing back, even with a valid longitude.
        host.Device.SetPosition(0, 2.62);
        host.Host.Start();
        host.Advance(4);
        Assert.False(MapState.In(host.Runtime).isCentered);
        Assert.Contains(host.Log.Lines(), l => l == "Recentre map");

        host.Device.SetPosition(MapScene.OnSite.Latitude, MapScene.OnSite.Longitude);
        Assert.True(host.RunUntil(() => MapState.In(host.Runtime).isCentered, 2));
    }

    [Fact]
    public void Storing_the_map_status_keeps_the_zoom_and_centre_for_the_next_visit()
    {
        using var host = MapScene.Open();
        var map = host.Map();
        map.MoveTo(new LatLon(47.9, 2.62), 15.75f);

        host.Call(host.FindComponent<CenterMap>()!.StoreMapStatus);

        Assert.Equal(15.75f, MapState.In(host.Runtime).zoomLevel);
        Assert.Equal(new LatLon(47.9, 2.62), MapState.In(host.Runtime).mapCentre);
        Assert.True(host.Log.Contains("StoreZoomLevel: 15.75"));
        Assert.True(host.Log.Contains("StoreMapCentre: 47.9, 2.62"));
    }
}
