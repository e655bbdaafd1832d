namespace Engine;

/// Live components of one kind, kept by the kind itself from OnEnable and OnDisable, in the order
/// they were enabled. Renderers, lights and colliders use it so backends never search the scene.
/// Adding and removing cost O(1): a removed entry leaves a gap that the next read closes.
public sealed class ComponentRegistry<T> where T : Component
{
    private readonly List<T?> _items = new();
    private readonly Dictionary<T, int> _slots = new(ReferenceEqualityComparer.Instance);
    private int _holes;

    public int Count
    {
        get
        {
            Compact();
            return _items.Count;
        }
    }

    public T this[int index]
    {
        get
        {
            Compact();
            return _items[index]!;
        }
    }

    public void Add(T item)
    {
        if (!_slots.TryAdd(item, _items.Count)) return;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        if (!_slots.Remove(item, out int slot)) return;
        if (slot == _items.Count - 1) _items.RemoveAt(slot);
        else
        {
            _items[slot] = null;
            _holes++;
        }
    }

    public List<T>.Enumerator GetEnumerator() => Live.GetEnumerator();

    public IReadOnlyList<T> Items => Live;

    /// The entries without gaps, as a list of T (the null-free view of the same storage).
    private List<T> Live
    {
        get
        {
            Compact();
            return _items!;   // no gaps are left after Compact
        }
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            _slots[c] = w;
            _items[w++] = c;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
