namespace Quorvane.Sdk.Map;

/// <summary>
/// Shortest walking routes over a <see cref="FootpathNetwork"/>. Start and destination are
/// snapped to the nearest point of the network; the route walks straight from the start to that
/// point, along the footpaths (Dijkstra on ground metres) and straight on to the destination.
/// Pure and synchronous: the answer depends only on the network and the request.
/// </summary>
public sealed class FootpathRouter
{
    /// <summary>Walking pace used for the duration, metres per second.</summary>
    public const double WalkingSpeed = 1.4;

    private readonly FootpathNetwork _network;

    public FootpathRouter(FootpathNetwork network)
    {
        _network = network ?? throw new ArgumentNullException(nameof(network));
    }

    public FootpathNetwork Network => _network;

    /// <summary>Answers a request with its one shortest route, or none with the reason as the code.</summary>
    public RouteAnswer Answer(RouteRequest? request)
    {
        if (request?.Coordinates is not { Length: >= 2 } waypoints || !waypoints.All(IsFinite))
        {
            return new RouteAnswer(RouteAnswer.CodeInvalidInput, []);
        }

        var route = FindRoute(waypoints);
        return route is null
            ? new RouteAnswer(RouteAnswer.CodeNoRoute, [])
            : new RouteAnswer(RouteAnswer.CodeOk, [route]);
    }

    public Route? FindRoute(LatLon from, LatLon to) => FindRoute([from, to]);

    /// <summary>The route through the waypoints in order, or null when a leg has no route.</summary>
    public Route? FindRoute(IReadOnlyList<LatLon> waypoints)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        if (waypoints.Count < 2 || !waypoints.All(IsFinite))
        {
            return null;
        }

        var geometry = new List<LatLon>();
        for (var i = 0; i + 1 < waypoints.Count; i++)
        {
            var leg = FindLeg(waypoints[i], waypoints[i + 1]);
            if (leg is null)
            {
                return null;
            }

            foreach (var point in leg)
            {
                AppendDistinct(geometry, point);
            }
        }

        var distance = 0.0;
        for (var i = 0; i + 1 < geometry.Count; i++)
        {
            distance += WebMercator.GroundDistance(geometry[i], geometry[i + 1]);
        }

        return new Route(geometry, distance, distance / WalkingSpeed);
    }

    private List<LatLon>? FindLeg(LatLon from, LatLon to)
    {
        if (_network.Snap(from) is not { } start || _network.Snap(to) is not { } end)
        {
            return null;
        }

        var startEdge = _network.Edges[start.Edge];
        var endEdge = _network.Edges[end.Edge];
        var count = _network.Nodes.Count;
        var cost = new double[count];
        var previous = new int[count];
        Array.Fill(cost, double.PositiveInfinity);
        Array.Fill(previous, -1);

        // The start point splits its edge; both halves lead into the graph.
        var queue = new PriorityQueue<int, double>();
        Relax(startEdge.From, start.Fraction * startEdge.Length, -1);
        Relax(startEdge.To, (1 - start.Fraction) * startEdge.Length, -1);
        while (queue.TryDequeue(out var node, out var nodeCost))
        {
            if (nodeCost > cost[node])
            {
                continue;
            }

            foreach (var e in _network.EdgesAt(node))
            {
                var edge = _network.Edges[e];
                Relax(edge.From == node ? edge.To : edge.From, nodeCost + edge.Length, node);
            }
        }

        var viaFrom = cost[endEdge.From] + (end.Fraction * endEdge.Length);
        var viaTo = cost[endEdge.To] + ((1 - end.Fraction) * endEdge.Length);
        var best = Math.Min(viaFrom, viaTo);

        // Start and destination on one edge: walking along it is a candidate too.
        var direct = start.Edge == end.Edge ? Math.Abs(start.Fraction - end.Fraction) * startEdge.Length : double.PositiveInfinity;
        if (double.IsPositiveInfinity(best) && double.IsPositiveInfinity(direct))
        {
            return null;
        }

        var leg = new List<LatLon> { from, start.Point };
        if (direct > best)
        {
            var nodes = new List<int>();
            for (var n = viaFrom <= viaTo ? endEdge.From : endEdge.To; n >= 0; n = previous[n])
            {
                nodes.Add(n);
            }

            nodes.Reverse();
            leg.AddRange(nodes.Select(n => _network.Nodes[n]));
        }

        leg.Add(end.Point);
        leg.Add(to);
        return leg;

        void Relax(int node, double value, int via)
        {
            if (value < cost[node])
            {
                cost[node] = value;
                previous[node] = via;
                queue.Enqueue(node, value);
            }
        }
    }

    private static void AppendDistinct(List<LatLon> points, LatLon point)
    {
        if (points.Count == 0 || points[^1] != point)
        {
            points.Add(point);
        }
    }

    private static bool IsFinite(LatLon p) => double.IsFinite(p.Latitude) && double.IsFinite(p.Longitude);
}
