namespace Quorvane.Sdk.Map;

/// <summary>
/// A graph of footpaths: nodes at positions and straight edges between them, walkable both ways.
/// </summary>
public sealed class FootpathNetwork
{
    private readonly List<LatLon> _nodes = [];
    private readonly List<MercatorXY> _nodeMeters = [];
    private readonly List<FootpathEdge> _edges = [];
    private readonly List<List<int>> _edgesAtNode = [];

    public IReadOnlyList<LatLon> Nodes => _nodes;

    public IReadOnlyList<FootpathEdge> Edges => _edges;

    /// <summary>
    /// Builds a network from polylines (for example the LineStrings of a footpath map). Each
    /// vertex becomes a node; polylines join where they share a vertex exactly (the same two
    /// numbers). Consecutive equal vertices add no edge.
    /// </summary>
    public static FootpathNetwork FromPolylines(IEnumerable<IReadOnlyList<LatLon>> polylines)
    {
        ArgumentNullException.ThrowIfNull(polylines);
        var network = new FootpathNetwork();
        var byPosition = new Dictionary<LatLon, int>();
        foreach (var line in polylines)
        {
            var previous = -1;
            foreach (var point in line)
            {
                if (!byPosition.TryGetValue(point, out var node))
                {
                    node = network.AddNode(point);
                    byPosition.Add(point, node);
                }

                if (previous >= 0 && previous != node)
                {
                    network.AddEdge(previous, node);
                }

                previous = node;
            }
        }

        return network;
    }

    public int AddNode(LatLon position)
    {
        if (!double.IsFinite(position.Latitude) || !double.IsFinite(position.Longitude))
        {
            throw new ArgumentException($"footpath node {position} is not a finite position", nameof(position));
        }

        _nodes.Add(position);
        _nodeMeters.Add(WebMercator.ToMercator(position));
        _edgesAtNode.Add([]);
        return _nodes.Count - 1;
    }

    /// <summary>Adds a straight edge between two nodes; its length is the ground distance between them.</summary>
    public int AddEdge(int from, int to)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(from);
        ArgumentOutOfRangeException.ThrowIfNegative(to);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(from, _nodes.Count);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(to, _nodes.Count);
        var index = _edges.Count;
        _edges.Add(new FootpathEdge(from, to, WebMercator.GroundDistance(_nodes[from], _nodes[to])));
        _edgesAtNode[from].Add(index);
        if (to != from)
        {
            _edgesAtNode[to].Add(index);
        }

        return index;
    }

    /// <summary>The indices of the edges that meet at a node.</summary>
    public IReadOnlyList<int> EdgesAt(int node) => _edgesAtNode[node];

    internal MercatorXY NodeMeters(int node) => _nodeMeters[node];

    /// <summary>The nearest point of any edge to a position, or null when the network has no edges.</summary>
    public FootpathSnap? Snap(LatLon position)
    {
        // Nearest in Mercator metres: the projection is conformal, so over a site's extent the
        // nearest point in the plane is the nearest point on the ground.
        var p = WebMercator.ToMercator(position);
        FootpathSnap? best = null;
        var bestSquared = double.PositiveInfinity;
        for (var i = 0; i < _edges.Count; i++)
        {
            var a = _nodeMeters[_edges[i].From];
            var b = _nodeMeters[_edges[i].To];
            var ab = b - a;
            var lengthSquared = (ab.X * ab.X) + (ab.Y * ab.Y);
            var t = lengthSquared > 0 ? Math.Clamp((((p.X - a.X) * ab.X) + ((p.Y - a.Y) * ab.Y)) / lengthSquared, 0, 1) : 0;
            var onEdge = a + (ab * t);
            var d = p - onEdge;
            var squared = (d.X * d.X) + (d.Y * d.Y);
            if (squared < bestSquared)
            {
                bestSquared = squared;
                var point = t <= 0 ? _nodes[_edges[i].From] : t >= 1 ? _nodes[_edges[i].To] : WebMercator.ToLatLon(onEdge);
                best = new FootpathSnap(i, t, point, WebMercator.GroundDistance(position, point));
            }
        }

        return best;
    }

    /// <summary>Number of connected parts among the nodes that have at least one edge.</summary>
    public int CountConnectedParts()
    {
        var seen = new bool[_nodes.Count];
        var parts = 0;
        var stack = new Stack<int>();
        for (var start = 0; start < _nodes.Count; start++)
        {
            if (seen[start] || _edgesAtNode[start].Count == 0)
            {
                continue;
            }

            parts++;
            seen[start] = true;
            stack.Push(start);
            while (stack.Count > 0)
            {
                var node = stack.Pop();
                foreach (var e in _edgesAtNode[node])
                {
                    var other = _edges[e].From == node ? _edges[e].To : _edges[e].From;
                    if (!seen[other])
                    {
                        seen[other] = true;
                        stack.Push(other);
                    }
                }
            }
        }

        return parts;
    }
}
