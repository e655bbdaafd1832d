/*
 * Ties a list of components to a place in the world and answers queries by type, name or tag.
 * Construction creates the transform, puts it first in the list and only then registers the
 * object; later components go through Attach, which links them before telling the world. A null
 * world marks a prefab, whose hierarchy flag the constructor leaves false, so the searches through
 * children and parents exempt prefabs from their activity filter. Destroyed components may still
 * sit in the list, and the lookups skip them.
 */
namespace Engine;

/// A scene object: name, tag, layer, active flag, a transform and an ordered list of components.
public sealed class GameObject : EngineObject
{
    private string _name;
    internal readonly List<Component> components = new(2);
    internal World? world;          // null for a prefab: a template that lives outside every scene
    /// <summary>
    /// The object's own switch, which can stay true while an inactive ancestor keeps
    /// activeInHierarchyFlag false.
    /// </summary>
    internal bool activeSelfFlag = true;
    internal bool activeInHierarchyFlag;
    internal bool persistent;
    internal int sceneSerial;       // creation order within the world, for deterministic queries

    public string tag = "Untagged";
    public int layer;

    public GameObject(string name = "GameObject") : this(name, World.Current) { }

    /// <summary>
    /// Components are attached after registration, so the world is told of each one in argument
    /// order.
    /// </summary>
    public GameObject(string name, params Type[] componentTypes) : this(name, World.Current)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    private GameObject(string name, World? world)
    {
        _name = name;
        this.world = world;
        transform = new Transform();
        transform.gameObject = this;
        // Added directly instead of through Attach, so OnComponentAdded is not called for the
        // transform.
        components.Add(transform);
        if (world is not null)
        {
            activeInHierarchyFlag = true;
            world.Register(this);
        }
    }

    /// A template object outside every scene: never updated, never found by queries, copied with Instantiate.
    public static GameObject CreatePrefab(string name) => new(name, (World?)null);

    public override string name { get => _name; set => _name = value ?? ""; }

    public Transform transform { get; }

    public GameObject gameObject => this;

    public bool activeSelf => activeSelfFlag;

    public bool activeInHierarchy => activeInHierarchyFlag && !destroyed;

    public bool isPrefab => world is null;

    /// <summary>
    /// A prefab yields the default Scene, whose null name makes IsValid false. Any object in a
    /// world reports that world's active scene, persistent objects included.
    /// </summary>
    public Scene scene => world is null ? default : world.Scenes.ActiveScene;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        // An unchanged flag returns early, so the activation refresh runs only on a real switch.
        if (activeSelfFlag == value || destroyed) return;
        activeSelfFlag = value;
        World.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor already gave the object its own, held in
        // the transform property.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added to \"{name}\": it is not a component type", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    /// <summary>
    /// Links the component both ways before notifying the world, since the callback gets only the
    /// component and must find its object through it. On a prefab the component is just stored.
    /// </summary>
    internal void Attach(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed object \"{name}\"");
        c.gameObject = this;
        components.Add(c);
        if (world is not null) world.OnComponentAdded(c);
    }

    /// <summary>
    /// Returns the earliest live match in the order of attachment; T may also be an interface or a
    /// base class.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The null-forgiving mark hides that component is null whenever the method returns false.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    /// <summary>
    /// Appends without clearing, which lets GetComponentsInChildren gather a whole subtree in one
    /// list; a caller reusing a buffer must clear it first.
    /// </summary>
    public void GetComponents<T>(List<T> result) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) result.Add(t);
    }

    /// This object's component, else the first found depth-first among its children.
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its entire branch, not just for itself.
        if (!includeInactive && !activeInHierarchy && !isPrefab) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(result, includeInactive);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> result, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !isPrefab) return;
        GetComponents(result);
        foreach (var child in transform.children)
            child.gameObject.GetComponentsInChildren(result, includeInactive);
    }

    /// This object's component, else the nearest ancestor's.
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            // An inactive ancestor is skipped but the climb goes on. Testing isPrefab on the
            // starting object is enough, because SetParent refuses to link objects of different
            // worlds.
            if (!includeInactive && !t.gameObject.activeInHierarchy && !isPrefab) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// The first object in the loaded scenes with this name (active only).
    public static GameObject? Find(string name)
    {
        foreach (var go in World.Current.SceneObjects())
            if (go.activeInHierarchy && go.name == name) return go;
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in World.Current.SceneObjects())
            if (go.activeInHierarchy && go.tag == tag) return go;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var result = new List<GameObject>();
        foreach (var go in World.Current.SceneObjects())
            if (go.activeInHierarchy && go.tag == tag) result.Add(go);
        return result.ToArray();
    }

    /// <summary>
    /// Copies name, tag, layer and own active flag onto an object with a fresh transform;
    /// components, children and the persistent flag are left out.
    /// </summary>
    internal GameObject CloneShell(World? into)
    {
        // Built without a world so that the copied values are in place before Register sees the
        // object. Unlike the public constructors, this path leaves activeInHierarchyFlag false.
        var copy = new GameObject(_name, (World?)null)
        {
            tag = tag,
            layer = layer,
            activeSelfFlag = activeSelfFlag,
        };
        if (into is not null)
        {
            copy.world = into;
            into.Register(copy);
        }
        return copy;
    }
}
