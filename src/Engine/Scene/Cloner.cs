/*
 * Copies a game object and its subtree in two passes. CopyTree first makes the shells and raw
 * component clones and records each old-to-new pair in a map; RemapFields then re-points the
 * clones' references, which has to wait because a field may refer to an object copied later in the
 * walk. Both passes run inside a deferred-awake scope, so Awake on a copy sees fields already
 * re-pointed. Given a component, Instantiate copies its whole game object and returns the matching
 * component.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// Deep copies of object hierarchies. Every component is copied with its fields; references to
/// objects inside the copied hierarchy are re-pointed to their copies, references outside stay.
/// Arrays, lists and callback lists are copied too, so the copy never shares them with its original.
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!EngineObject.Alive(original)) throw new ArgumentException($"cannot copy \"{original.name}\": it was destroyed", nameof(original));
        var rootGo = original as GameObject ?? (original as Component)?.gameObject
            ?? throw new ArgumentException($"cannot copy {original.GetType().Name}", nameof(original));

        var world = World.Current;
        // Keys compare by identity, so a type that overrides Equals cannot merge two objects into
        // one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        GameObject copyRoot;
        using (world.DeferAwake())
        {
            copyRoot = CopyTree(rootGo, world, map, pairs);
            var t = copyRoot.transform;
            if (parent is not null)
            {
                // Attached only after the tree is copied, so a parent inside the original does not
                // gain a child while its children are being walked.
                t.SetParent(parent, false);
            }
            else if (rootGo.transform.parent is not null)
            {
                // Without a parent the copy is a root, so it takes the original's world pose: a
                // local scale of 2 under a parent scaled by 3 becomes 6.
                t.SetPositionAndRotation(rootGo.transform.position, rootGo.transform.rotation);
                t.localScale = rootGo.transform.lossyScale;
            }
            if (position is { } p) t.position = p;
            if (rotation is { } r) t.rotation = r;

            foreach (var (from, to) in pairs) RemapFields(to, map);

            // Activation is worked out once the copy has its place; Awake runs when the scope closes.
            if (parent is null) World.RefreshActivation(copyRoot);
        }
        return (T)map[original];
    }

    private static GameObject CopyTree(GameObject src, World world, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = src.CloneShell(world);
        map[src] = copy;
        copy.transform.CopyLocalFrom(src.transform);
        map[src.transform] = copy.transform;
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var cc = c.CloneRaw();   // keeps the enabled flag and every field
            // The raw clone carries the original's slot numbers. Left in place, they would make
            // the world's call lists take the copy for already listed, and disabling it would
            // empty the original's slot.
            cc.ResetRuntimeState();
            cc.owner = copy;
            copy.components.Add(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in src.transform.children)
        {
            var childCopy = CopyTree(child.gameObject, world, map, pairs);
            childCopy.transform.SetParent(copy.transform, false);
        }
        return copy;
    }

    private static void RemapFields(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            var nv = Remap(v, map);
            if (!ReferenceEquals(v, nv)) f.SetValue(c, nv);
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Goes up class by class because GetFields on a derived type leaves out private fields of
        // its bases. Value-type fields are skipped, as the raw clone already copied them.
        for (var k = t; k is not null && k != typeof(Component) && k != typeof(EngineObject); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType) list.Add(f);
        return list.ToArray();
    });

    private static object? Remap(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            // Assets and objects outside the hierarchy are not in the map, so they stay shared.
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case Delegate d: return RemapDelegate(d, map);
            case ICloneForCopy cc: return cc.CloneForCopy(x => Remap(x, map));
            case Array a:
                {
                    var copy = (Array)a.Clone();
                    if (!a.GetType().GetElementType()!.IsValueType)
                        for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
                    return copy;
                }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                    bool refs = !v.GetType().GetGenericArguments()[0].IsValueType;
                    foreach (var item in list) copy.Add(refs ? Remap(item, map) : item);
                    return copy;
                }
            // Other reference types, a Dictionary for instance, stay shared with the original.
            default: return v;
        }
    }

    /// <summary>
    /// Delegates are immutable, so a call whose target was copied is rebuilt on the copy. With one
    /// call on a copied component and one on an outside object, the first is re-pointed and the
    /// second kept.
    /// </summary>
    private static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var calls = d.GetInvocationList();
        bool changed = false;
        for (int i = 0; i < calls.Length; i++)
        {
            var call = calls[i];
            if (call.Target is not null && map.TryGetValue(call.Target, out var target))
            {
                calls[i] = Delegate.CreateDelegate(call.GetType(), target, call.Method);
                changed = true;
            }
        }
        return changed ? Delegate.Combine(calls)! : d;
    }
}
