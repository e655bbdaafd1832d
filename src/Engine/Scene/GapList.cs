namespace Engine;

/// An ordered list whose entries leave in O(1): a removed entry's slot is emptied, and the gaps
/// close the next time the list is read. Each entry's slot is kept by the owner through the two
/// delegates, so a removal never searches.
internal sealed class GapList<T>(Func<T, int> slotOf, Action<T, int> setSlot) where T : class
{
    private readonly List<T?> _items = new();
    private int _holes;

    /// The entries without gaps (the same storage, read once the gaps are closed).
    public List<T> Items
    {
        get
        {
            Compact();
            return _items!;
        }
    }

    public void Add(T item)
    {
        setSlot(item, _items.Count);
        _items.Add(item);
    }

    /// Takes the entry out; false when it was not in the list.
    public bool Remove(T item)
    {
        int slot = slotOf(item);
        if ((uint)slot >= (uint)_items.Count || _items[slot] != item) return false;
        setSlot(item, -1);
        if (slot == _items.Count - 1) _items.RemoveAt(slot);
        else
        {
            _items[slot] = null;
            _holes++;
        }
        return true;
    }

    /// The entry's place once the gaps are closed, or −1.
    public int IndexOf(T item)
    {
        Compact();
        int slot = slotOf(item);
        return (uint)slot < (uint)_items.Count && _items[slot] == item ? slot : -1;
    }

    public void Insert(int index, T item)
    {
        Compact();
        _items.Insert(index, item);
        for (int i = index; i < _items.Count; i++) setSlot(_items[i]!, i);
    }

    public void Clear()
    {
        foreach (var t in _items) if (t is not null) setSlot(t, -1);
        _items.Clear();
        _holes = 0;
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var t = _items[r];
            if (t is null) continue;
            setSlot(t, w);
            _items[w++] = t;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
