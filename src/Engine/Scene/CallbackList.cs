/*
 * Keeps ordered lists of delegates with zero to three arguments and calls them together through
 * Invoke. The four classes repeat the same logic per argument count, so a change in behaviour has
 * to be made in each. When a component is copied, Cloner reaches these lists through CloneForCopy
 * and passes in the function that re-points each delegate, so the copy gets a list of its own.
 */
namespace Engine;

/// Callbacks wired in a scene, invoked in the order they were added.
public sealed class CallbackList : ICloneForCopy
{
    private readonly List<Action> _calls = new();

    public int Count => _calls.Count;
    public void AddListener(Action call) => _calls.Add(call);
    /// <summary>
    /// Delegates compare by target and method, so an equal delegate built anew matches. One
    /// matching entry goes per call: a listener added twice needs two removals, and an unknown one
    /// is ignored.
    /// </summary>
    public void RemoveListener(Action call) => _calls.Remove(call);
    public void RemoveAllListeners() => _calls.Clear();

    /// <summary>
    /// An exception from a listener reaches the caller and the listeners after it do not run.
    /// </summary>
    public void Invoke()
    {
        // A listener may add or remove listeners; the ones present at the call run.
        foreach (var c in _calls.ToArray()) c();
    }

    object ICloneForCopy.CloneForCopy(Func<object?, object?> remap)
    {
        var copy = new CallbackList();
        foreach (var c in _calls) copy._calls.Add((Action)remap(c)!);
        return copy;
    }
}

public sealed class CallbackList<T1> : ICloneForCopy
{
    private readonly List<Action<T1>> _calls = new();

    public int Count => _calls.Count;
    public void AddListener(Action<T1> call) => _calls.Add(call);
    public void RemoveListener(Action<T1> call) => _calls.Remove(call);
    public void RemoveAllListeners() => _calls.Clear();

    public void Invoke(T1 a)
    {
        // The snapshot is needed because changing a List while enumerating it throws.
        foreach (var c in _calls.ToArray()) c(a);
    }

    object ICloneForCopy.CloneForCopy(Func<object?, object?> remap)
    {
        var copy = new CallbackList<T1>();
        foreach (var c in _calls) copy._calls.Add((Action<T1>)remap(c)!);
        return copy;
    }
}

public sealed class CallbackList<T1, T2> : ICloneForCopy
{
    private readonly List<Action<T1, T2>> _calls = new();

    public int Count => _calls.Count;
    public void AddListener(Action<T1, T2> call) => _calls.Add(call);
    public void RemoveListener(Action<T1, T2> call) => _calls.Remove(call);
    public void RemoveAllListeners() => _calls.Clear();

    public void Invoke(T1 a, T2 b)
    {
        foreach (var c in _calls.ToArray()) c(a, b);
    }

    object ICloneForCopy.CloneForCopy(Func<object?, object?> remap)
    {
        var copy = new CallbackList<T1, T2>();
        foreach (var c in _calls) copy._calls.Add((Action<T1, T2>)remap(c)!);
        return copy;
    }
}

public sealed class CallbackList<T1, T2, T3> : ICloneForCopy
{
    private readonly List<Action<T1, T2, T3>> _calls = new();

    public int Count => _calls.Count;
    public void AddListener(Action<T1, T2, T3> call) => _calls.Add(call);
    public void RemoveListener(Action<T1, T2, T3> call) => _calls.Remove(call);
    public void RemoveAllListeners() => _calls.Clear();

    public void Invoke(T1 a, T2 b, T3 c)
    {
        foreach (var call in _calls.ToArray()) call(a, b, c);
    }

    object ICloneForCopy.CloneForCopy(Func<object?, object?> remap)
    {
        var copy = new CallbackList<T1, T2, T3>();
        foreach (var c in _calls) copy._calls.Add((Action<T1, T2, T3>)remap(c)!);
        return copy;
    }
}

/// A value that Instantiate copies itself, re-pointing what it holds through <c>remap</c>.
public interface ICloneForCopy
{
    /// <summary>
    /// Must return a value that fits the field it came from, since Cloner writes it back by
    /// reflection.
    /// </summary>
    object CloneForCopy(Func<object?, object?> remap);
}
