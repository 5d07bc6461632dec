/*
 * Answers nearest-hit queries for rays against a fixed set of shapes. The constructor copies the
 * shapes, and Build sorts that copy range by range while it fills the node list, so each leaf is a
 * run of neighbours in _shapes. Intersect then walks the nodes with its own stack and drops boxes
 * that Slab rejects; Occluded is the same search with the hit thrown away. Neither array is
 * written after construction.
 */
using System.Numerics;

namespace Quorvane.ContentTools.Panorama;

/// <summary>A bounding-volume tree over the scene's shapes, split at the median of the longest axis.</summary>
internal sealed class Bvh
{
    /// <summary>
    /// Node 0 is the root. Count above 0 marks a leaf, with First an index into _shapes; Count 0
    /// marks an inner node, with its children at First and First + 1 in this array.
    /// </summary>
    private readonly Node[] _nodes;
    private readonly Shape[] _shapes;

    public Bvh(IReadOnlyList<Shape> shapes)
    {
        _shapes = [.. shapes];
        var nodes = new List<Node>();
        if (_shapes.Length > 0)
        {
            // The root's slot must exist before Build, which assigns by index.
            nodes.Add(default);
            Build(nodes, 0, 0, _shapes.Length);
        }

        _nodes = [.. nodes];
    }

    public int Count => _shapes.Length;

    /// <summary>The nearest hit closer than <paramref name="limit"/>.</summary>
    public bool Intersect(in Ray ray, float limit, ref Hit hit)
    {
        if (_nodes.Length == 0)
        {
            return false;
        }

        // A zero component gives an infinite inverse, so an origin strictly between that axis's
        // planes leaves the axis unbounded.
        var inverse = new Vector3(1 / ray.Direction.X, 1 / ray.Direction.Y, 1 / ray.Direction.Z);
        // Each inner node pops one entry and pushes two, so the stack grows by one a level;
        // halving keeps the depth near log2 of the shape count, far below 64.
        Span<int> stack = stackalloc int[64];
        var top = 0;
        stack[top++] = 0;
        var found = false;
        while (top > 0)
        {
            ref readonly var node = ref _nodes[stack[--top]];
            if (!Slab(node.Min, node.Max, ray.Origin, inverse, limit))
            {
                continue;
            }

            if (node.Count > 0)
            {
                for (var i = node.First; i < node.First + node.Count; i++)
                {
                    if (_shapes[i].Intersect(ray, limit, ref hit))
                    {
                        // The shrinking limit makes later shapes and boxes count only when they
                        // are nearer.
                        limit = hit.T;
                        found = true;
                    }
                }
            }
            else
            {
                stack[top++] = node.First;
                stack[top++] = node.First + 1;
            }
        }

        return found;
    }

    /// <summary>Whether anything lies between the ray's origin and <paramref name="limit"/> (shadows).</summary>
    public bool Occluded(in Ray ray, float limit)
    {
        var hit = default(Hit);
        return Intersect(ray, limit, ref hit);
    }

    private static bool Slab(Vector3 min, Vector3 max, Vector3 origin, Vector3 inverse, float limit)
    {
        var t1 = (min - origin) * inverse;
        var t2 = (max - origin) * inverse;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        // Starting at 0 rejects boxes behind the origin. A box entered at 5 and left at 8 fails a
        // limit of 4, as 5 > 4.
        var near = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0));
        var far = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, limit));
        return near <= far;
    }

    private void Build(List<Node> nodes, int index, int first, int count)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = first; i < first + count; i++)
        {
            var (a, b) = _shapes[i].Bounds;
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }

        if (count <= 4)
        {
            nodes[index] = new Node(min, max, first, count);
            return;
        }

        var size = max - min;
        var axis = size.X > size.Y && size.X > size.Z ? 0 : size.Y > size.Z ? 1 : 2;
        // Sorts this node's range alone, so the ranges of finished leaves stay valid.
        Array.Sort(_shapes, first, count, Comparer<Shape>.Create((p, q) => Centre(p, axis).CompareTo(Centre(q, axis))));
        var half = count / 2;

        // The two children side by side.
        var pair = nodes.Count;
        nodes.Add(default);
        nodes.Add(default);
        nodes[index] = new Node(min, max, pair, 0);
        Build(nodes, pair, first, half);
        Build(nodes, pair + 1, first + half, count - half);
    }

    private static float Centre(Shape s, int axis)
    {
        var (a, b) = s.Bounds;
        var c = (a + b) / 2;
        return axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
    }

    private readonly record struct Node(Vector3 Min, Vector3 Max, int First, int Count);
}
