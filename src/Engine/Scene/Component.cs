using System.Collections;

namespace Engine;

/// A piece of behaviour attached to a game object. Override the callbacks you need; the engine
/// calls only the ones a type overrides.
public abstract class Component : EngineObject
{
    internal GameObject? owner;
    internal bool awoken;
    internal bool started;
    internal bool enabledCallbackDone;  // OnEnable ran and OnDisable has not
    internal bool startQueued;
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1;
    internal List<FrameTask>? tasks;
    private bool _enabled = true;

    public GameObject gameObject
    {
        get => owner!;
        internal set => owner = value;
    }

    public Transform transform => owner!.transform;

    public override string name { get => owner?.name ?? ""; set { if (owner is not null) owner.name = value; } }

    public string tag { get => owner!.tag; set => owner!.tag = value; }

    /// Enabled components receive updates; a disabled one keeps its state and receives nothing.
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (owner?.world is { } w && !destroyed) w.RefreshEnabled(this);
        }
    }

    /// Enabled and on an object that is active in the hierarchy.
    public bool isActiveAndEnabled => _enabled && owner is { activeInHierarchy: true } && !destroyed;

    public bool CompareTag(string t) => owner!.tag == t;

    public T? GetComponent<T>() where T : class => owner!.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => owner!.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => owner!.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner!.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner!.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => owner!.GetComponentInParent<T>(includeInactive);

    // ---- lifecycle, in the order the frame loop calls them ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    // ---- contacts, delivered after each physics step ----
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    // ---- frame tasks ----

    /// Starts a resumable routine on this component. It runs at once up to its first wait and
    /// ends when the routine finishes, when stopped, or when this object is deactivated or destroyed.
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var world = owner?.world ?? throw new InvalidOperationException($"cannot start a task on \"{name}\": it is not in a scene");
        if (!owner.activeInHierarchy)
            throw new InvalidOperationException($"cannot start a task on \"{name}\": its object is inactive");
        var task = new FrameTask(this, routine);
        (tasks ??= new List<FrameTask>(2)).Add(task);
        world.Tasks.Start(task);
        return task;
    }

    public void StopTask(FrameTask? task)
    {
        if (task is null || task.owner != this) return;
        task.Stop();
    }

    public void StopAllTasks()
    {
        if (tasks is null) return;
        foreach (var t in tasks) t.Stop();
        tasks.Clear();
    }

    internal void ForgetTask(FrameTask task) => tasks?.Remove(task);

    // ---- named timed calls ----

    /// Calls the parameterless method of this component named <paramref name="methodName"/> after
    /// <paramref name="delay"/> seconds of game time.
    public void Invoke(string methodName, float delay) =>
        owner!.world!.Timers.Add(this, methodName, delay, -1f);

    /// As <see cref="Invoke"/>, then again every <paramref name="repeatRate"/> seconds.
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        owner!.world!.Timers.Add(this, methodName, delay, Math.Max(repeatRate, 1e-5f));

    public void CancelInvoke() => owner?.world?.Timers.Cancel(this, null);

    public void CancelInvoke(string methodName) => owner?.world?.Timers.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => owner?.world?.Timers.IsPending(this, methodName) ?? false;

    internal Component CloneRaw() => (Component)MemberwiseClone();

    internal void ResetRuntimeState()
    {
        owner = null;
        awoken = started = enabledCallbackDone = startQueued = false;
        updateSlot = lateSlot = fixedSlot = -1;
        tasks = null;
        destroyed = pendingDestroy = false;
    }
}
