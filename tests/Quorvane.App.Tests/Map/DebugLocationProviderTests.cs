/*
 * Checks DebugLocationProvider, which stands in for the phone's position by walking along a route
 * or by taking a position set on it. Routes enter through HandleDirectionsResponse, or through
 * AnimateTo, which obtains one for a destination; frames then move the position along the polyline
 * while animating is true. Heading comes from the change between the previous position and the new
 * one, so the tests must control both, and must step the host before reading the results.
 */
using Quorvane.App.Map.Scripts;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Tests.Map;

public sealed class DebugLocationProviderTests
{
    [Fact]
    public void A_route_of_three_points_at_half_a_segment_per_frame_stops_short_of_its_end()
    {
        using var host = MapScene.Open();
        var debug = host.FindComponent<DebugLocationProvider>()!;
        // Speed is the fraction of a segment covered per frame, whatever the segment's length.
        debug.speed = 0.5f;
        LatLon[] route = [new(47.9, 2.62), new(47.901, 2.62), new(47.901, 2.622)];

        debug.HandleDirectionsResponse(new RouteAnswer(RouteAnswer.CodeOk, [new Route([.. route], 0, 0)]));
        var seen = new List<LatLon>();
        // The cap of 10 makes a walk that never ends fail the count below instead of hanging the
        // run.
        while (debug.animating && seen.Count < 10)
        {
            host.Step();
            seen.Add(debug.LatitudeLongitude);
        }

        // Four frames give the start, half of segment one, the shared vertex and half of segment
        // two. The next half step would reach the route's end, so the walk finishes without
        // setting that point.
        LatLon[] expected = [route[0], LatLon.Lerp(route[0], route[1], 0.5), route[1], LatLon.Lerp(route[1], route[2], 0.5)];
        Assert.Equal(expected.Length, seen.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Latitude, seen[i].Latitude, 12);
            Assert.Equal(expected[i].Longitude, seen[i].Longitude, 12);
        }

        Assert.False(debug.animating);
        Assert.Empty(debug.directionsPolyline);

        // The last step went east: heading −90 (north 0, east −90).
        Assert.Equal(-90f, debug.heading, 3);
    }

    [Fact]
    public void A_step_that_does_not_move_keeps_the_heading()
    {
        using var host = MapScene.Open();
        var debug = host.FindComponent<DebugLocationProvider>()!;
        debug.heading = 33f;
        // The previous position equals the route's first point, so the first frame yields no
        // movement to take a heading from.
        debug.previousPosition = new LatLon(47.9, 2.62);
        debug.speed = 0.5f;

        debug.HandleDirectionsResponse(new RouteAnswer(RouteAnswer.CodeOk, [new Route([new(47.9, 2.62), new(47.901, 2.62)], 0, 0)]));
        host.Step();

        Assert.Equal(33f, debug.heading);
        host.Step();
        // The second frame moves due north, which is heading 0.
        Assert.Equal(0f, debug.heading, 3);
    }

    [Fact]
    public void Walking_to_a_destination_follows_the_footpaths()
    {
        using var host = MapScene.Open();
        var debug = host.FindComponent<DebugLocationProvider>()!;
        debug.speed = 1f;
        // The start is given as text, and the frames that follow let the provider take it in
        // before a route is requested.
        debug.latitudeLongitude = MapScene.Site.Pois[1].Location;
        host.Advance(0.2);

        debug.AnimateTo(MapScene.Site.Pois[2].Position);
        Assert.True(debug.animating);
        Assert.True(debug.directionsPolyline.Count >= 2);
        Assert.True(host.RunUntil(() => !debug.animating, 5));

        // The last point set is the start of the last segment, on the path to the destination.
        var router = new FootpathRouter(MapScene.Site.Footpaths);
        Assert.True(router.Network.Snap(debug.LatitudeLongitude)!.Value.Distance < 0.5);
    }

    [Fact]
    public void No_route_leaves_the_provider_idle()
    {
        using var host = MapScene.Open();
        var debug = host.FindComponent<DebugLocationProvider>()!;

        // A no-route answer carries an empty route list, so the handler must check it before
        // taking a first route.
        debug.HandleDirectionsResponse(new RouteAnswer(RouteAnswer.CodeNoRoute, []));

        Assert.False(debug.animating);
    }

    [Fact]
    public void The_position_text_is_written_latitude_first()
    {
        using var host = MapScene.Open();
        var debug = host.FindComponent<DebugLocationProvider>()!;

        // Setting the property rewrites the text field at once, while Latest is read after frames
        // have run.
        debug.LatitudeLongitude = new LatLon(47.5, 2.25);

        Assert.Equal("47.5, 2.25", debug.latitudeLongitude);
        host.Advance(0.2);
        Assert.Equal(new LatLon(47.5, 2.25), debug.Latest.Position);
        Assert.True(debug.Latest.IsUserHeadingUpdated);
    }
}
