namespace Engine;

/// <summary>
/// A map that forgets the least recently used entries once it holds more than a number of
/// entries or more than a total weight (pixels, bytes). Evicted values go to a callback, so a
/// backend can free what they own. Not thread-safe: the renderer's caches live on the main thread.
/// </summary>
public sealed class LruCache<TKey, TValue> where TKey : notnull
{
    readonly Dictionary<TKey, LinkedListNode<(TKey key, TValue value, long weight)>> _map;
    readonly LinkedList<(TKey key, TValue value, long weight)> _order = new();
    readonly Func<TValue, long> _weigh;
    readonly Action<TValue>? _evicted;

    public int Capacity { get; }
    public long MaxWeight { get; }
    public int Count => _map.Count;
    public long Weight { get; private set; }

    public LruCache(int capacity, Action<TValue>? evicted = null, long maxWeight = long.MaxValue, Func<TValue, long>? weigh = null, IEqualityComparer<TKey>? comparer = null)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity));
        Capacity = capacity;
        MaxWeight = maxWeight;
        _weigh = weigh ?? (static _ => 0);
        _evicted = evicted;
        _map = new Dictionary<TKey, LinkedListNode<(TKey, TValue, long)>>(comparer);
    }

    public bool TryGet(TKey key, out TValue value)
    {
        if (_map.TryGetValue(key, out var node))
        {
            _order.Remove(node);
            _order.AddFirst(node);
            value = node.Value.value;
            return true;
        }
        value = default!;
        return false;
    }

    public TValue GetOrAdd(TKey key, Func<TKey, TValue> create)
    {
        if (TryGet(key, out var v)) return v;
        v = create(key);
        Add(key, v);
        return v;
    }

    public void Add(TKey key, TValue value)
    {
        Remove(key);
        var w = _weigh(value);
        _map[key] = _order.AddFirst((key, value, w));
        Weight += w;
        // The newest entry stays even when it alone outweighs the bound: it is about to be drawn.
        while (_order.Count > 1 && (_order.Count > Capacity || Weight > MaxWeight)) Evict(_order.Last!);
    }

    public bool Remove(TKey key)
    {
        if (!_map.TryGetValue(key, out var node)) return false;
        Evict(node);
        return true;
    }

    public void Clear()
    {
        while (_order.Last != null) Evict(_order.Last);
    }

    void Evict(LinkedListNode<(TKey key, TValue value, long weight)> node)
    {
        _order.Remove(node);
        _map.Remove(node.Value.key);
        Weight -= node.Value.weight;
        _evicted?.Invoke(node.Value.value);
    }
}
