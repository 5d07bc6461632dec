namespace Quorvane.Sdk.Map;

/// <summary>A fixed number of values by tile, the least recently used going first when it is full.</summary>
public sealed class TileLruCache<T>
{
    private readonly Dictionary<TileId, LinkedListNode<(TileId Tile, T Value)>> _index = [];
    private readonly LinkedList<(TileId Tile, T Value)> _order = new();

    public TileLruCache(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    public int Capacity { get; }

    public int Count => _index.Count;

    /// <summary>Raised with each value pushed out to make room.</summary>
    public event Action<TileId, T>? Evicted;

    public bool TryGet(TileId tile, out T value)
    {
        if (_index.TryGetValue(tile, out var node))
        {
            _order.Remove(node);
            _order.AddFirst(node);
            value = node.Value.Value;
            return true;
        }

        value = default!;
        return false;
    }

    public bool Contains(TileId tile) => _index.ContainsKey(tile);

    public void Add(TileId tile, T value)
    {
        if (_index.TryGetValue(tile, out var existing))
        {
            _order.Remove(existing);
            _index.Remove(tile);
        }

        var node = _order.AddFirst((tile, value));
        _index[tile] = node;
        Trim(Capacity);
    }

    /// <summary>Pushes out the least recently used values until at most <paramref name="keep"/> are left.</summary>
    public void Trim(int keep)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        while (_index.Count > keep)
        {
            var last = _order.Last!;
            _order.RemoveLast();
            _index.Remove(last.Value.Tile);
            Evicted?.Invoke(last.Value.Tile, last.Value.Value);
        }
    }

    public void Clear()
    {
        _index.Clear();
        _order.Clear();
    }
}
