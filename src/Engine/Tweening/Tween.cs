namespace Engine;

/// A value animation: from the value at its start to an end value over a duration, with easing,
/// delay, loops, relative mode, snapping and a completion callback. Made by <see cref="Tween.To(Func{float}, Action{float}, float, float)"/>
/// and the extension methods; advanced by the frame loop after tasks, before LateUpdate.
public abstract class Tween
{
    internal World? world;
    internal float duration, delay, elapsed, delayElapsed;
    internal int loops = 1, completedLoops;
    internal LoopType loopType = LoopType.Restart;
    internal Ease ease = Easing.Default;
    internal bool relative, snapping, unscaled, started, killed, paused;
    internal int createdFrame;
    internal object? target;
    internal Action? onComplete, onUpdate, onStart;

    public bool IsActive => !killed;
    public bool IsPlaying => !killed && !paused;
    public bool IsComplete { get; private set; }
    public float Duration => duration;
    public int CompletedLoops => completedLoops;
    public object? Target => target;

    public Tween SetEase(Ease value) { ease = value; return this; }
    public Tween SetDelay(float seconds) { delay = MathF.Max(0f, seconds); return this; }

    /// <paramref name="count"/> cycles in all; −1 repeats for ever.
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { loops = count == 0 ? 1 : count; loopType = type; return this; }

    /// The end value is an offset from the start value.
    public Tween SetRelative(bool value = true) { relative = value; return this; }

    /// Values are rounded to whole numbers.
    public Tween SetSnapping(bool value = true) { snapping = value; return this; }

    /// Runs on unscaled time, so it keeps going while the game is paused.
    public Tween SetUpdate(bool unscaledTime) { unscaled = unscaledTime; return this; }

    /// The tween is killed when this object is destroyed.
    public Tween SetTarget(object? value) { target = value; return this; }
    public Tween SetLink(EngineObject value) => SetTarget(value);

    public Tween OnComplete(Action callback) { onComplete += callback; return this; }
    public Tween OnUpdate(Action callback) { onUpdate += callback; return this; }
    public Tween OnStart(Action callback) { onStart += callback; return this; }

    public void Pause() => paused = true;
    public void Play() => paused = false;

    /// Stops the tween where it is; with <paramref name="complete"/> it jumps to its end value and calls its completion first.
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete) Complete();
        killed = true;
    }

    /// Jumps to the end value, runs the completion callback and ends.
    public void Complete()
    {
        if (killed || IsComplete) return;
        if (!started) Begin();
        if (loops < 0) { ApplyProgress(1f, forward: true); }
        else
        {
            int last = loops - 1;
            bool forward = loopType != LoopType.Yoyo || last % 2 == 0;
            completedLoops = last;
            ApplyCycle(last, 1f, forward);
            completedLoops = loops;
        }
        Finish();
    }

    private void Finish()
    {
        IsComplete = true;
        killed = true;
        onComplete?.Invoke();
    }

    private void Begin()
    {
        started = true;
        CaptureStart();
        onStart?.Invoke();
    }

    /// Advances by this frame's time; returns false once the tween is over.
    internal bool Advance(float scaledDt, float unscaledDt)
    {
        if (killed) return false;
        if (target is EngineObject eo && !EngineObject.Alive(eo)) { killed = true; return false; }
        if (paused) return true;
        float dt = unscaled ? unscaledDt : scaledDt;
        if (delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay) return true;
            dt = delayElapsed - delay;
        }
        if (!started) Begin();
        elapsed += dt;

        if (duration <= 0f)
        {
            Complete();
            return false;
        }
        int cycle = (int)(elapsed / duration);
        if (loops >= 0 && cycle >= loops)
        {
            Complete();
            return false;
        }
        float t = (elapsed - cycle * duration) / duration;
        bool forward = loopType != LoopType.Yoyo || cycle % 2 == 0;
        completedLoops = cycle;
        ApplyCycle(cycle, t, forward);
        onUpdate?.Invoke();
        return !killed;
    }

    private void ApplyCycle(int cycle, float t, bool forward)
    {
        if (loopType == LoopType.Incremental) SetIncrement(cycle);
        ApplyProgress(forward ? t : 1f - t, forward);
    }

    private void ApplyProgress(float linear, bool forward)
    {
        // A backwards yoyo cycle plays the curve mirrored, as the forward one reversed.
        float eased = forward ? Easing.Evaluate(ease, linear) : 1f - Easing.Evaluate(ease, 1f - linear);
        Apply(eased);
    }

    internal abstract void CaptureStart();
    internal abstract void Apply(float easedProgress);
    internal virtual void SetIncrement(int cycle) { }

    // ---------------------------------------------------------------- factories

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Make(new ValueTween<float>(getter, setter, endValue, FloatOps.Instance), duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Make(new ValueTween<Vector2>(getter, setter, endValue, Vector2Ops.Instance), duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Make(new ValueTween<Vector3>(getter, setter, endValue, Vector3Ops.Instance), duration);

    public static Tween To(Func<ColorRGBA> getter, Action<ColorRGBA> setter, ColorRGBA endValue, float duration) =>
        Make(new ValueTween<ColorRGBA>(getter, setter, endValue, ColorOps.Instance), duration);

    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Make(new ValueTween<Quaternion>(getter, setter, endValue, RotationOps.Instance), duration);

    /// A tween of a plain number from one value to another, reported through <paramref name="setter"/>.
    public static Tween Value(float from, float to, float duration, Action<float> setter)
    {
        float v = from;
        return To(() => v, x => { v = x; setter(x); }, to, duration);
    }

    /// A tween that only waits (for a delayed callback that should die with its target).
    public static Tween Delay(float seconds, Action callback) => Value(0f, 1f, seconds, static _ => { }).SetEase(Ease.Linear).OnComplete(callback);

    /// Kills every tween whose target is <paramref name="target"/>; returns how many.
    public static int KillTweensOf(object target, bool complete = false) => World.Current.Tweens.KillTarget(target, complete);

    private static Tween Make(Tween t, float duration)
    {
        t.duration = duration;
        World.Current.Tweens.Add(t);
        return t;
    }
}

internal interface IValueOps<T>
{
    T Lerp(T a, T b, float t);
    T Add(T a, T b);
    T Sub(T a, T b);
    T Snap(T v);
}

internal sealed class ValueTween<T>(Func<T> getter, Action<T> setter, T endValue, IValueOps<T> ops) : Tween
{
    private T _from = default!, _to = default!, _change = default!, _baseFrom = default!;

    internal override void CaptureStart()
    {
        _from = _baseFrom = getter();
        _to = relative ? ops.Add(_from, endValue) : endValue;
        _change = ops.Sub(_to, _from);
    }

    internal override void SetIncrement(int cycle)
    {
        var offset = _baseFrom;
        for (int i = 0; i < cycle; i++) offset = ops.Add(offset, _change);
        _from = offset;
        _to = ops.Add(offset, _change);
    }

    internal override void Apply(float p)
    {
        var v = ops.Lerp(_from, _to, p);
        setter(snapping ? ops.Snap(v) : v);
    }
}

internal sealed class FloatOps : IValueOps<float>
{
    public static readonly FloatOps Instance = new();
    public float Lerp(float a, float b, float t) => a + (b - a) * t;
    public float Add(float a, float b) => a + b;
    public float Sub(float a, float b) => a - b;
    public float Snap(float v) => MathF.Round(v);
}

internal sealed class Vector2Ops : IValueOps<Vector2>
{
    public static readonly Vector2Ops Instance = new();
    public Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    public Vector2 Snap(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
}

internal sealed class Vector3Ops : IValueOps<Vector3>
{
    public static readonly Vector3Ops Instance = new();
    public Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    public Vector3 Snap(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}

internal sealed class ColorOps : IValueOps<ColorRGBA>
{
    public static readonly ColorOps Instance = new();
    public ColorRGBA Lerp(ColorRGBA a, ColorRGBA b, float t) => ColorRGBA.LerpUnclamped(a, b, t);
    public ColorRGBA Add(ColorRGBA a, ColorRGBA b) => a + b;
    public ColorRGBA Sub(ColorRGBA a, ColorRGBA b) => a - b;
    public ColorRGBA Snap(ColorRGBA v) => v;
}

internal sealed class RotationOps : IValueOps<Quaternion>
{
    public static readonly RotationOps Instance = new();
    public Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
    public Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);
    public Quaternion Sub(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Inverse(b) * a);
    public Quaternion Snap(Quaternion v) => v;
}

/// Advances the world's tweens once per frame.
public sealed class TweenRunner
{
    private readonly World _world;
    private readonly List<Tween> _active = new();

    internal TweenRunner(World world) => _world = world;

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _active) if (!t.killed) n++;
            return n;
        }
    }

    internal void Add(Tween t)
    {
        t.world = _world;
        t.createdFrame = _world.Clock.frameCount;
        _active.Add(t);
    }

    internal void Advance(float scaledDt, float unscaledDt)
    {
        int frame = _world.Clock.frameCount;
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _active[i];
            // A tween made during this frame starts moving on the next one.
            if (t.killed || t.createdFrame >= frame) continue;
            t.Advance(scaledDt, unscaledDt);
        }
        _active.RemoveAll(static t => t.killed);
    }

    internal int KillTarget(object target, bool complete)
    {
        int n = 0;
        foreach (var t in _active.ToArray())
            if (!t.killed && ReferenceEquals(t.target, target)) { t.Kill(complete); n++; }
        return n;
    }

    internal void KillAll()
    {
        foreach (var t in _active) t.killed = true;
        _active.Clear();
    }
}
