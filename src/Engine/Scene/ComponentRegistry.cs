namespace Engine;

/// Live components of one kind, kept by the kind itself from OnEnable and OnDisable, in the order
/// they were enabled. Renderers, lights and colliders use it so backends never search the scene.
public sealed class ComponentRegistry<T> where T : Component
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public void Add(T item)
    {
        if (!_items.Contains(item)) _items.Add(item);
    }

    public void Remove(T item) => _items.Remove(item);

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    public IReadOnlyList<T> Items => _items;
}
