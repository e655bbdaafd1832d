namespace Engine;

/// Live components of one kind, kept by the kind itself from OnEnable and OnDisable, in the order
/// they were enabled. Renderers, lights and colliders use it so backends never search the scene.
/// Adding and removing cost O(1) (see <see cref="GapList{T}"/>).
public sealed class ComponentRegistry<T> where T : Component
{
    private readonly Dictionary<T, int> _slots = new(ReferenceEqualityComparer.Instance);
    private readonly GapList<T> _list;

    public ComponentRegistry() =>
        _list = new(c => _slots.TryGetValue(c, out int slot) ? slot : -1, (c, i) =>
        {
            if (i >= 0) _slots[c] = i;
            else _slots.Remove(c);
        });

    public int Count => _list.Items.Count;

    public T this[int index] => _list.Items[index];

    public void Add(T item)
    {
        if (!_slots.ContainsKey(item)) _list.Add(item);
    }

    public void Remove(T item) => _list.Remove(item);

    public List<T>.Enumerator GetEnumerator() => _list.Items.GetEnumerator();

    public IReadOnlyList<T> Items => _list.Items;
}
