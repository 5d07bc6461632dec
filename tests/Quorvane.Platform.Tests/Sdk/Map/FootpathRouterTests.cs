/*
 * Checks routing over a small network of footpaths whose coordinates are ground metres, so the
 * expected distances can be added up by hand. Router() builds a fresh network for each call and
 * the tests ask it for routes directly, through Answer, or through the WalkingRoutes service with
 * a callback. A route runs from the requested start to its nearest footpath point, along the
 * edges, and out to the requested end; direct calls give null where Answer gives a code.
 */
using Quorvane.Sdk.Map;
using static Quorvane.Platform.Tests.Sdk.Map.Local;

namespace Quorvane.Platform.Tests.Sdk.Map;

public sealed class FootpathRouterTests
{
    // A(0,0) - B1(70,0) - B2(140,0) - C(200,0) along the bottom: 200 m in three edges.
    // A - D(100,80) - C across the top: 256 m in two edges.
    // An island F(500,500) - G(600,500) that nothing reaches.
    private static readonly LatLon A = P(0, 0), B1 = P(70, 0), B2 = P(140, 0), C = P(200, 0), D = P(100, 80);
    private static readonly LatLon F = P(500, 500), G = P(600, 500);

    private static FootpathRouter Router() => new(FootpathNetwork.FromPolylines(
    [
        [A, B1, B2, C],
        [A, D, C],
        [F, G],
    ]));

    [Fact]
    public void Joins_polylines_at_shared_vertices()
    {
        var network = Router().Network;
        // The polylines list 4 + 3 + 2 = 9 vertices, but A and C occur twice and are joined, which
        // leaves 7 nodes. The edges are 3 + 2 + 1 = 6.
        Assert.Equal(7, network.Nodes.Count);
        Assert.Equal(6, network.Edges.Count);
        Assert.Equal(2, network.CountConnectedParts());
        Assert.Equal(70, network.Edges[0].Length, 0.01);
    }

    [Fact]
    public void Takes_the_shortest_path_not_the_one_with_fewest_edges()
    {
        var route = Router().FindRoute(A, C);
        Assert.NotNull(route);
        Assert.Equal([A, B1, B2, C], route.Geometry);
        Assert.Equal(200, route.Distance, 0.01);
        Assert.Equal(200 / FootpathRouter.WalkingSpeed, route.Duration, 0.01);
    }

    [Fact]
    public void Snaps_start_and_end_to_the_nearest_footpath_point_and_keeps_them()
    {
        var start = P(50, -20);
        var end = P(215, 0);
        var route = Router().FindRoute(start, end)!;
        Assert.Equal(start, route.Geometry[0]);
        // The start is 20 m south of the edge A-B1, so its foot lies inside that edge and becomes
        // a point of its own.
        Near(P(50, 0), route.Geometry[1]);
        Assert.Equal([B1, B2, C], route.Geometry.Skip(2).Take(3));
        Assert.Equal(end, route.Geometry[^1]);
        // The end lies 15 m beyond C and snaps to C itself. That foot is not listed again beside
        // the node, so there are six points: start, foot, B1, B2, C, end.
        Assert.Equal(6, route.Geometry.Count);
        Assert.Equal(20 + 150 + 15, route.Distance, 0.05);
    }

    [Fact]
    public void A_detour_is_taken_when_it_is_shorter()
    {
        // From just north of D to just south of B2, on over C is the shorter way:
        // D-C-B2 is 128 + 60 = 188 m, D-A-B1-B2 is 128 + 140 = 268 m.
        var route = Router().FindRoute(P(100, 90), P(140, -5))!;
        Assert.Equal([D, C, B2], route.Geometry.Skip(1).Take(3));
    }

    [Fact]
    public void Points_on_one_footpath_walk_straight_along_it()
    {
        var route = Router().FindRoute(P(30, 3), P(60, -5))!;
        // Both feet lie on the edge A-B1, so the route is start, foot, foot, end, without a trip
        // to either node.
        Assert.Equal(4, route.Geometry.Count);
        Near(P(30, 0), route.Geometry[1]);
        Near(P(60, 0), route.Geometry[2]);
    }

    [Fact]
    public void A_point_on_a_node_adds_no_duplicate_points()
    {
        var route = Router().FindRoute(B1, B1)!;
        Assert.Equal([B1], route.Geometry);
        Assert.Equal(0, route.Distance);
    }

    [Fact]
    public void Unconnected_footpaths_give_no_route()
    {
        var router = Router();
        // The end snaps to the middle of F-G, 10 m away, so it is the missing connection to A that
        // gives null here. The same end is reachable from F below.
        Assert.Null(router.FindRoute(A, P(550, 510)));
        var response = router.Answer(new RouteRequest([A, P(550, 510)], TravelMode.Walking));
        Assert.Equal(RouteAnswer.CodeNoRoute, response.Code);
        Assert.Empty(response.Routes);
        Assert.NotNull(router.FindRoute(F, P(550, 510)));
    }

    [Fact]
    public void Waypoints_are_visited_in_order()
    {
        var route = Router().FindRoute([A, D, B2])!;
        // The route is joined from the legs A-D and D-C-B2, and D, which ends one and starts the
        // next, is listed once.
        Assert.Equal([A, D, C, B2], route.Geometry);
    }

    [Fact]
    public void Bad_requests_and_empty_networks_are_answered_not_thrown()
    {
        var router = Router();
        Assert.Equal(RouteAnswer.CodeInvalidInput, router.Answer(null).Code);
        Assert.Equal(RouteAnswer.CodeInvalidInput, router.Answer(new RouteRequest([A], TravelMode.Walking)).Code);
        Assert.Equal(RouteAnswer.CodeInvalidInput, router.Answer(new RouteRequest(new LatLon[2] { A, new(double.NaN, 2) }, TravelMode.Walking)).Code);
        // A sound request on an empty network counts as no route, not as invalid input.
        Assert.Equal(RouteAnswer.CodeNoRoute, new FootpathRouter(new FootpathNetwork()).Answer(new RouteRequest([A, C], TravelMode.Walking)).Code);
    }

    [Fact]
    public void The_service_answers_through_the_callback_once()
    {
        var service = new WalkingRoutes(Router().Network);
        var request = new RouteRequest(new LatLon[2], TravelMode.Walking);
        // The coordinates are replaced after construction, so the service has to read them when
        // FindRoute is called.
        request.Coordinates = [P(-10, 0), D];
        var answers = new List<RouteAnswer>();
        service.FindRoute(request, answers.Add);
        // No frame is stepped in between: the callback has already run when FindRoute returns.
        var answer = Assert.Single(answers);
        Assert.Equal(RouteAnswer.CodeOk, answer.Code);
        var route = Assert.Single(answer.Routes);
        Assert.Equal(P(-10, 0), route.Geometry[0]);
        Assert.Equal(D, route.Geometry[^1]);
    }
}
