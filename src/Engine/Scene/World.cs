using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// Everything alive in the running game: scene objects, the per-frame call lists, tasks, timed
/// calls, tweens, the scene list and the clock. One world is current at a time.
public sealed class World : IDisposable
{
    private static World? _current;

    /// The running world; a fresh one is made on first use when none was set up.
    public static World Current
    {
        get => _current ??= new World();
        set => _current = value;
    }

    internal static bool HasCurrent => _current is not null;

    private readonly List<GameObject?> _objects = new(1024);
    private int _objectHoles;
    private int _serial;

    private readonly CallList _update = new(CallbackKind.Update), _late = new(CallbackKind.LateUpdate), _fixed = new(CallbackKind.FixedUpdate);
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _pendingAwake = new();
    private int _deferDepth;

    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject obj, float due)> _delayedDestroy = new();

    internal readonly TaskRunner Tasks;
    internal readonly TimedCalls Timers;
    public readonly TweenRunner Tweens;
    public readonly SceneManagerState Scenes;
    public readonly TimeState Clock = new();
    public readonly InputState Input = new();

    /// True while the frame being rendered is not to be drawn: the frame that loaded a scene, or
    /// the new scene's first frame. A renderer keeps the last picture on the screen and only
    /// keeps the window alive (its events read) in such a frame.
    public bool drawHeld { get; internal set; }
    public readonly HapticsState Haptics = new();
    private readonly ConcurrentDictionary<Type, object> _registries = new();

    /// Steps the physics simulation; installed by the physics module on first use.
    internal IFixedStepSystem? physics;

    /// Runs after each fixed step's physics, before the next; used for contact delivery.
    public event Action? AfterFixedStep;

    public World()
    {
        Tasks = new TaskRunner(this);
        Timers = new TimedCalls(this);
        Tweens = new TweenRunner(this);
        Scenes = new SceneManagerState(this);
    }

    /// Makes this world the current one.
    public World MakeCurrent()
    {
        _current = this;
        return this;
    }

    public int ObjectCount => _objects.Count - _objectHoles;

    /// Live scene objects in creation order.
    public IEnumerable<GameObject> SceneObjects()
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go is not null && !go.destroyed) yield return go;
        }
    }

    /// A per-world list of live components of one kind that the kind maintains itself (renderers, lights, colliders).
    public ComponentRegistry<T> Registry<T>() where T : Component =>
        (ComponentRegistry<T>)_registries.GetOrAdd(typeof(T), static _ => new ComponentRegistry<T>());

    // ---------------------------------------------------------------- registration

    internal void Register(GameObject go)
    {
        go.sceneSerial = _serial++;
        _objects.Add(go);
    }

    /// While open, components added to scene objects wait for their Awake until the scope closes,
    /// so that a builder can wire references first. Scopes nest.
    public DeferScope DeferAwake()
    {
        _deferDepth++;
        return new DeferScope(this);
    }

    public readonly struct DeferScope : IDisposable
    {
        private readonly World _world;
        internal DeferScope(World world) => _world = world;
        public void Dispose() => _world.EndDefer();
    }

    private void EndDefer()
    {
        if (--_deferDepth > 0) return;
        // Awake may create further objects; they are appended and handled in this same pass.
        for (int i = 0; i < _pendingAwake.Count; i++)
        {
            var c = _pendingAwake[i];
            if (c.destroyed || c.awoken || !c.gameObject.activeInHierarchy) continue;
            AwakeAndEnable(c);
        }
        _pendingAwake.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        if (!c.gameObject.activeInHierarchy) return;
        if (_deferDepth > 0) { _pendingAwake.Add(c); return; }
        AwakeAndEnable(c);
    }

    private void AwakeAndEnable(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            c.Awake();
            if (c.destroyed || !c.gameObject.activeInHierarchy) return;
        }
        if (c.enabled && !c.enabledCallbackDone) Enable(c);
    }

    private void Enable(Component c)
    {
        c.enabledCallbackDone = true;
        var kinds = CallbackKinds.Of(c.GetType());
        if ((kinds & CallbackKind.Update) != 0) _update.Add(c, ref c.updateSlot);
        if ((kinds & CallbackKind.LateUpdate) != 0) _late.Add(c, ref c.lateSlot);
        if ((kinds & CallbackKind.FixedUpdate) != 0) _fixed.Add(c, ref c.fixedSlot);
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            _pendingStart.Add(c);
        }
        c.OnEnable();
    }

    private void Disable(Component c)
    {
        c.enabledCallbackDone = false;
        _update.Remove(ref c.updateSlot);
        _late.Remove(ref c.lateSlot);
        _fixed.Remove(ref c.fixedSlot);
        c.OnDisable();
    }

    internal void RefreshEnabled(Component c)
    {
        if (!c.gameObject.activeInHierarchy) return;
        if (!c.awoken)
        {
            if (_deferDepth == 0) AwakeAndEnable(c);
            return;
        }
        if (c.enabled && !c.enabledCallbackDone) Enable(c);
        else if (!c.enabled && c.enabledCallbackDone) Disable(c);
    }

    internal static void RefreshActivation(GameObject go)
    {
        bool parentActive = go.transform.parent is not { } p || p.gameObject.activeInHierarchyFlag;
        go.world?.ApplyActivation(go, parentActive);
    }

    internal void OnReparented(GameObject go) => RefreshActivation(go);

    private void ApplyActivation(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.activeSelfFlag && !go.destroyed;
        if (now == go.activeInHierarchyFlag)
        {
            // Children may still differ (a child moved under an inactive parent was handled by its own call).
            return;
        }
        go.activeInHierarchyFlag = now;
        if (now)
        {
            // Parent first, then children, as a scene author expects.
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.destroyed || c is Transform) continue;
                if (_deferDepth > 0 && !c.awoken) { _pendingAwake.Add(c); continue; }
                AwakeAndEnable(c);
                if (!go.activeInHierarchyFlag) return;
            }
        }
        else
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.enabledCallbackDone) Disable(c);
                if (c.tasks is { Count: > 0 }) c.StopAllTasks();
            }
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
            ApplyActivation(children[i].gameObject, now);
    }

    // ---------------------------------------------------------------- destruction

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            _delayedDestroy.Add((obj, Clock.time + delay));
            return;
        }
        if (obj.pendingDestroy) return;
        obj.pendingDestroy = true;
        _destroyQueue.Add(obj);
    }

    internal void FlushDestroyQueue()
    {
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _delayedDestroy[i];
            if (obj.destroyed) { _delayedDestroy.RemoveAt(i); continue; }
            if (due > Clock.time) continue;
            _delayedDestroy.RemoveAt(i);
            ScheduleDestroy(obj, 0f);
        }
        // OnDestroy may destroy more; those go in this same flush.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var obj = _destroyQueue[i];
            if (!obj.destroyed) DestroyNow(obj);
        }
        _destroyQueue.Clear();
        CompactObjects();
    }

    internal static void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            case Transform t: DestroyGameObject(t.gameObject); break;
            case Component c: DestroyComponent(c); break;
            case Asset a: a.Release(); break;
        }
    }

    private static void DestroyGameObject(GameObject go) => DestroyGameObject(go, detach: true);

    private static void DestroyGameObject(GameObject go, bool detach)
    {
        if (go.destroyed) return;
        var world = go.world;
        if (world is not null && go.activeInHierarchyFlag)
        {
            go.activeSelfFlag = false;
            world.ApplyActivation(go, false);
        }
        // Children go first so that a parent's OnDestroy sees its subtree already gone, as scenes expect.
        // They stay in the list until all are gone, which is then emptied at once.
        var children = go.transform.children;
        for (int i = children.Count - 1; i >= 0; i--)
            DestroyGameObject(children[i].gameObject, detach: false);
        children.Clear();

        var comps = go.components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            FinishComponent(c, world);
        }
        if (detach) go.transform.parent?.children.Remove(go.transform);
        go.destroyed = true;
        if (world is not null) world._objectHoles++;
    }

    private static void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        var go = c.gameObject;
        if (c.enabledCallbackDone) go.world?.Disable(c);
        FinishComponent(c, go.world);
        go.components.Remove(c);
    }

    private static void FinishComponent(Component c, World? world)
    {
        c.StopAllTasks();
        world?.Timers.Cancel(c, null);
        bool wasAwake = c.awoken;
        if (c.enabledCallbackDone) world?.Disable(c);
        c.destroyed = true;
        if (wasAwake) c.OnDestroy();
    }

    private void CompactObjects()
    {
        if (_objectHoles < 256 || _objectHoles * 4 < _objects.Count) return;
        int w = 0;
        for (int r = 0; r < _objects.Count; r++)
        {
            var go = _objects[r];
            if (go is not null && !go.destroyed) _objects[w++] = go;
        }
        _objects.RemoveRange(w, _objects.Count - w);
        _objectHoles = 0;
    }

    // ---------------------------------------------------------------- the frame

    internal void RunStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            c.startQueued = false;
            if (c.destroyed || c.started || !c.isActiveAndEnabled) continue;
            c.started = true;
            c.Start();
        }
        _pendingStart.Clear();
    }

    internal void RunFixedUpdate() => _fixed.Run();

    internal void RunUpdate() => _update.Run();

    internal void RunLateUpdate() => _late.Run();

    internal void StepPhysics(float dt)
    {
        physics?.Step(dt);
        AfterFixedStep?.Invoke();
    }

    internal void InstallPhysics(IFixedStepSystem system) => physics = system;

    internal void AfterFixedSteps(float alpha) => physics?.AfterFixedSteps(alpha);

    internal IFixedStepSystem? InstalledPhysics => physics;

    /// Sends OnApplicationQuit to every live component, in creation order.
    internal void Quit()
    {
        foreach (var go in SceneObjects().ToArray())
            foreach (var c in go.components.ToArray())
                if (!c.destroyed && c.awoken) c.OnApplicationQuit();
    }

    /// Destroys every scene object that does not persist (scene unload).
    internal void UnloadSceneObjects()
    {
        var doomed = new List<GameObject>();
        foreach (var go in SceneObjects())
            if (go.transform.parent is null && !go.persistent) doomed.Add(go);
        foreach (var go in doomed) DestroyGameObject(go);
        _destroyQueue.RemoveAll(o => o.destroyed);
        CompactObjects();
    }

    public void Dispose()
    {
        foreach (var go in SceneObjects().Where(g => g.transform.parent is null).ToArray())
            DestroyGameObject(go);
        physics?.Dispose();
        physics = null;
        Tweens.KillAll();
        if (_current == this) _current = null;
    }

    /// A list of components with one per-frame callback, tolerant of changes while it runs.
    private sealed class CallList(CallbackKind kind)
    {
        private Component?[] _items = new Component?[256];
        private int _count, _holes;

        public void Add(Component c, ref int slot)
        {
            if (slot >= 0) return;
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            slot = _count;
            _items[_count++] = c;
        }

        public void Remove(ref int slot)
        {
            if (slot < 0) return;
            _items[slot] = null;
            slot = -1;
            _holes++;
        }

        public void Run()
        {
            try
            {
                // Components added during the pass have not started and are skipped by the started check.
                for (int i = 0; i < _count; i++)
                {
                    var c = _items[i];
                    if (c is null || !c.started) continue;
                    switch (kind)
                    {
                        case CallbackKind.Update: c.Update(); break;
                        case CallbackKind.LateUpdate: c.LateUpdate(); break;
                        default: c.FixedUpdate(); break;
                    }
                }
            }
            finally
            {
                if (_holes > 0) Compact();
            }
        }

        private void Compact()
        {
            int w = 0;
            for (int r = 0; r < _count; r++)
            {
                var c = _items[r];
                if (c is null) continue;
                _items[w] = c;
                switch (kind)
                {
                    case CallbackKind.Update: c.updateSlot = w; break;
                    case CallbackKind.LateUpdate: c.lateSlot = w; break;
                    default: c.fixedSlot = w; break;
                }
                w++;
            }
            Array.Clear(_items, w, _count - w);
            _count = w;
            _holes = 0;
        }
    }
}

[Flags]
internal enum CallbackKind
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

/// Which per-frame callbacks a component type overrides, found once per type.
internal static class CallbackKinds
{
    private static readonly ConcurrentDictionary<Type, CallbackKind> Cache = new();

    public static CallbackKind Of(Type t) => Cache.GetOrAdd(t, static type =>
    {
        var kinds = CallbackKind.None;
        if (Overrides(type, nameof(Component.Update))) kinds |= CallbackKind.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) kinds |= CallbackKind.LateUpdate;
        if (Overrides(type, nameof(Component.FixedUpdate))) kinds |= CallbackKind.FixedUpdate;
        return kinds;
    });

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

/// Something stepped once per fixed step (the physics simulation).
internal interface IFixedStepSystem : IDisposable
{
    /// One fixed step of simulation, followed by contact delivery.
    void Step(float dt);

    /// After the frame's fixed steps: <paramref name="alpha"/> is how far the frame's time lies
    /// between the last step and the next (0–1), for interpolated poses.
    void AfterFixedSteps(float alpha);

    /// Where the steps since the last call went; starts the count again.
    PhysicsTimings TakeTimings();
}
