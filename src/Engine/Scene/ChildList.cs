namespace Engine;

/// A transform's children in order. A child leaves in O(1) (see <see cref="GapList{T}"/>), so
/// tearing down a parent of many thousand pieces, one by one in any order, costs time in
/// proportion to the pieces rather than to their square.
internal sealed class ChildList : IReadOnlyList<Transform>
{
    private readonly GapList<Transform> _list = new(static t => t.siblingSlot, static (t, i) => t.siblingSlot = i);

    public int Count => _list.Items.Count;

    public Transform this[int index] => _list.Items[index];

    public void Add(Transform t) => _list.Add(t);

    public void Remove(Transform t) => _list.Remove(t);

    public int IndexOf(Transform t) => _list.IndexOf(t);

    public void Insert(int index, Transform t) => _list.Insert(index, t);

    /// Forgets every child at once (their parent is being destroyed with them).
    public void Clear() => _list.Clear();

    public List<Transform>.Enumerator GetEnumerator() => _list.Items.GetEnumerator();

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
