namespace Engine;

/// A transform's children in order. A child leaves in O(1): its slot is emptied and the list closes
/// its gaps the next time it is read, so tearing down a parent of many thousand pieces, one by
/// one in any order, costs time in proportion to the pieces rather than to their square.
internal sealed class ChildList : IReadOnlyList<Transform>
{
    private readonly List<Transform?> _items = new();
    private int _holes;

    public int Count
    {
        get
        {
            Compact();
            return _items.Count;
        }
    }

    public Transform this[int index]
    {
        get
        {
            Compact();
            return _items[index]!;
        }
    }

    public void Add(Transform t)
    {
        t.siblingSlot = _items.Count;
        _items.Add(t);
    }

    public void Remove(Transform t)
    {
        int slot = t.siblingSlot;
        if ((uint)slot >= (uint)_items.Count || _items[slot] != t) return;
        t.siblingSlot = -1;
        if (slot == _items.Count - 1) _items.RemoveAt(slot);
        else
        {
            _items[slot] = null;
            _holes++;
        }
    }

    public int IndexOf(Transform t)
    {
        Compact();
        int slot = t.siblingSlot;
        return (uint)slot < (uint)_items.Count && _items[slot] == t ? slot : -1;
    }

    public void Insert(int index, Transform t)
    {
        Compact();
        _items.Insert(index, t);
        for (int i = index; i < _items.Count; i++) _items[i]!.siblingSlot = i;
    }

    /// Forgets every child at once (their parent is being destroyed with them).
    public void Clear()
    {
        foreach (var t in _items) if (t is not null) t.siblingSlot = -1;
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
            t.siblingSlot = w;
            _items[w++] = t;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }

    public Enumerator GetEnumerator()
    {
        Compact();
        return new Enumerator(_items);
    }

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator()
    {
        Compact();
        for (int i = 0; i < _items.Count; i++) yield return _items[i]!;
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => ((IEnumerable<Transform>)this).GetEnumerator();

    public struct Enumerator(List<Transform?> items)
    {
        private List<Transform?>.Enumerator _inner = items.GetEnumerator();

        public readonly Transform Current => _inner.Current!;

        public bool MoveNext() => _inner.MoveNext();
    }
}
