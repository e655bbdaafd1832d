using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// Calls scheduled by method name on a component, due after a delay of game time.
internal sealed class TimedCalls(World world)
{
    private sealed class Entry
    {
        public required Component target;
        public required string method;
        public required Action call;
        public float due;
        public float repeat;   // negative: once
        public bool cancelled;
    }

    private readonly List<Entry> _entries = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    public void Add(Component target, string methodName, float delay, float repeat)
    {
        var type = target.GetType();
        var mi = Methods.GetOrAdd((type, methodName), static key =>
        {
            for (var t = key.Item1; t is not null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is not null) return m;
            }
            return null;
        });
        if (mi is null)
        {
            Log.Error($"Trying to Invoke method: {type.Name}.{methodName} couldn't be called.", target);
            return;
        }
        var call = (Action)Delegate.CreateDelegate(typeof(Action), target, mi);
        _entries.Add(new Entry { target = target, method = methodName, call = call, due = world.Clock.time + MathF.Max(0f, delay), repeat = repeat });
    }

    public void Cancel(Component target, string? methodName)
    {
        foreach (var e in _entries)
            if (e.target == target && (methodName is null || e.method == methodName)) e.cancelled = true;
    }

    public bool IsPending(Component target, string methodName)
    {
        foreach (var e in _entries)
            if (!e.cancelled && e.target == target && e.method == methodName) return true;
        return false;
    }

    /// Runs every call that is due, in the order they were scheduled.
    public void RunDue()
    {
        float now = world.Clock.time;
        int count = _entries.Count;   // calls scheduled while running wait for a later frame
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.cancelled || e.due > now) continue;
            if (!EngineObject.Alive(e.target)) { e.cancelled = true; continue; }
            if (e.repeat >= 0f) e.due += e.repeat;
            else e.cancelled = true;
            // A disabled component's calls still run, as they do in the usual engines.
            e.call();
        }
        _entries.RemoveAll(static e => e.cancelled || !EngineObject.Alive(e.target));
    }
}
