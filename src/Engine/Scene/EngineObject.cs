using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// Base of everything that lives in a scene: game objects and their components.
/// A destroyed object is "not alive": it converts to false and every engine list drops it.
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool pendingDestroy;

    public abstract string name { get; set; }

    /// True while the object exists; false once destroyed (also for null).
    public static bool Alive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.destroyed;

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.destroyed;

    /// Destroys the object at the end of the current frame, or after <paramref name="delay"/> seconds of game time.
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!Alive(obj)) return;
        World.Current.ScheduleDestroy(obj, delay);
    }

    /// Destroys the object now, running its disable and destroy callbacks before returning.
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!Alive(obj)) return;
        World.DestroyNow(obj);
    }

    /// Keeps a root object (and everything under it) alive across scene loads.
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (!Alive(go)) return;
        go.transform.root.gameObject.persistent = true;
    }

    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, null, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject =>
        Cloner.Instantiate(original, null, null, parent);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        Cloner.Instantiate(original, position, rotation, parent);

    /// The first active component of the type in the loaded scenes, in creation order.
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in World.Current.SceneObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null && (includeInactive || c is not Component comp || comp.enabled)) return c;
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        var buffer = new List<T>();
        foreach (var go in World.Current.SceneObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            buffer.Clear();
            go.GetComponents(buffer);
            result.AddRange(buffer);
        }
        return result.ToArray();
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
