/*
 * Checks the walking routes from their text to the dots on the map. POIManager parses two blocks
 * of coordinate lines into the main and extra polylines, and the two dotted-line components place
 * dots along them. A block with a bad line yields an empty list, while hiding the routes sets the
 * lists to null and destroys the dots.
 */
using Quorvane.App.Map.Scripts;
using Quorvane.Engine.Core;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Tests.Map;

public sealed class RouteTests
{
    [Fact]
    public void Route_lines_take_blanks_or_a_bare_comma_between_the_numbers()
    {
        // The text mixes a blank, a tab and a bare comma as separators, both kinds of line ending,
        // and blanks around a line.
        var manager = new POIManager { fixedRouteCoordinates = "1.5 2.5\n3.5\t4.5\r\n  5.5,6.5  ", fixedRouteExtraCoords = "7 8\n9 10" };
        using var host = MapScene.Open();

        manager.ParseFixedRoute();

        Assert.Equal([new LatLon(1.5, 2.5), new LatLon(3.5, 4.5), new LatLon(5.5, 6.5)], manager.mainDirectPolyline);
        Assert.Equal([new LatLon(7, 8), new LatLon(9, 10)], manager.extraDirectPolyline);
    }

    [Theory]
    [InlineData("1.5, 2.5", 1)]
    [InlineData("1.5 2.5\n\n3.5 4.5", 2)]
    [InlineData("1.5 2.5\n", 2)]
    [InlineData("1.5 2.5 3.5", 1)]
    [InlineData("north 2.5", 1)]
    public void A_route_with_a_line_that_does_not_parse_is_reported_and_not_drawn(string text, int line)
    {
        using var host = MapScene.Open();
        // On an inactive object of the map's runtime: the manager logs there and none of its steps runs.
        var holder = new SceneObject(host.Runtime, "Routes") { Active = false };
        var manager = holder.Attach(new POIManager { fixedRouteCoordinates = text, fixedRouteExtraCoords = "7 8\n9 10" });

        manager.ParseFixedRoute();

        Assert.Empty(manager.mainDirectPolyline!);
        Assert.Equal(2, manager.extraDirectPolyline!.Count);
        Assert.Contains(host.Log.Lines(), l => l.StartsWith($"POIManager: fixedRouteCoordinates line {line}: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_scenes_routes_are_dotted_on_the_map_and_follow_it_when_it_moves()
    {
        using var host = MapScene.Open();
        var manager = host.FindComponent<POIManager>()!;
        var main = manager.Find<MainDottedLine>()!;
        var extra = manager.Find<ExtraDottedLine>()!;
        Assert.Equal(MapScene.Site.MainRoute.Points, manager.mainDirectPolyline);
        Assert.True(main.dotIndex > 10 && extra.dotIndex > 10);

        // The first dot sits on the route's first point, wherever the map is.
        var map = host.Map();
        var first = map.GeoToWorld(manager.mainDirectPolyline![0]);
        // The dot takes X and Z from the map but its height from the route's OffsetY, so the
        // projected Y is not compared.
        Assert.Equal(new System.Numerics.Vector3(first.X, MapScene.Site.MainRoute.OffsetY, first.Z), main.dots[0].Transform.Position);
        map.MoveTo(map.Center + new LatLon(0.001, 0), map.Zoom - 1);
        // The dots are compared after a frame has run, and the expected place is projected again
        // because the move changed it.
        host.Step();
        first = map.GeoToWorld(manager.mainDirectPolyline[0]);
        Assert.Equal(new System.Numerics.Vector3(first.X, MapScene.Site.MainRoute.OffsetY, first.Z), main.dots[0].Transform.Position);
        // Some dots stand at Y = -10000 instead of on the route, so code that goes through the
        // list must not take each entry for a visible dot.
        Assert.Contains(main.dots, d => d.Transform.Position.Y == -10000);
    }

    [Fact]
    public void Hiding_the_routes_removes_them_for_good()
    {
        using var host = MapScene.Open();
        var manager = host.FindComponent<POIManager>()!;
        var main = manager.Find<MainDottedLine>()!;
        // A copy is kept because the line's own list is empty afterwards, and the old dots must
        // still be reachable to see that they were destroyed.
        var dots = main.dots.ToList();

        manager.HideDirections();
        host.Step(2);

        Assert.Null(manager.mainDirectPolyline);
        Assert.Null(manager.extraDirectPolyline);
        Assert.Empty(main.dots);
        Assert.All(dots, d => Assert.True(d.IsDestroyed));
    }
}
