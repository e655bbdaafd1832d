using System.Collections;

namespace Engine;

/// A routine started on a component, resumed by the frame loop after each of its waits.
/// Yield <c>null</c> for the next frame, a <see cref="WaitForSeconds"/>, a <see cref="WaitUntil"/>,
/// another <see cref="FrameTask"/> or <see cref="IEnumerator"/> to wait for it, or a <see cref="JobHandle"/>.
public sealed class FrameTask
{
    internal readonly Component owner;
    private readonly Stack<IEnumerator> _stack = new(1);
    internal object? wait;
    internal float wakeTime;
    internal int yieldFrame;
    internal bool queued;

    public bool IsDone { get; private set; }

    internal FrameTask(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        _stack.Push(routine);
    }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        wait = null;
    }

    /// Runs the routine until its next wait; false once it has finished.
    internal bool Advance(TimeState clock)
    {
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            more = top.MoveNext();
            if (IsDone) return false;
            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0) break;
                continue;  // the parent resumes in the same frame, as a nested routine does
            }
            var y = top.Current;
            yieldFrame = clock.frameCount;
            switch (y)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitForSeconds s:
                    wakeTime = clock.time + s.seconds;
                    wait = s;
                    return true;
                case WaitForSecondsRealtime r:
                    wakeTime = clock.unscaledTime + r.seconds;
                    wait = r;
                    return true;
                default:
                    wait = y;
                    return true;
            }
        }
        IsDone = true;
        owner.ForgetTask(this);
        return false;
    }

    /// Whether the task's current wait has ended; a task never resumes in the frame it yielded.
    internal bool Ready(TimeState clock) => clock.frameCount > yieldFrame && wait switch
    {
        null => true,
        WaitForSeconds => clock.time >= wakeTime,
        WaitForSecondsRealtime => clock.unscaledTime >= wakeTime,
        WaitUntil u => u.predicate(),
        WaitWhile w => !w.predicate(),
        FrameTask t => t.IsDone,
        JobHandle j => j.IsCompleted,
        WaitForFrames f => f.Tick(),
        _ => true,
    };
}

/// Waits this many seconds of scaled game time.
public sealed class WaitForSeconds(float seconds)
{
    public readonly float seconds = seconds;
}

/// Waits this many seconds of real time, regardless of the time scale.
public sealed class WaitForSecondsRealtime(float seconds)
{
    public readonly float seconds = seconds;
}

/// Waits until the condition holds; checked once per frame.
public sealed class WaitUntil(Func<bool> predicate)
{
    public readonly Func<bool> predicate = predicate;
}

/// Waits while the condition holds; checked once per frame.
public sealed class WaitWhile(Func<bool> predicate)
{
    public readonly Func<bool> predicate = predicate;
}

/// Waits a number of frames.
public sealed class WaitForFrames(int frames)
{
    private int _left = frames;

    internal bool Tick() => --_left <= 0;
}

/// Resumes the world's tasks once per frame, in the order they first waited.
internal sealed class TaskRunner(World world)
{
    private List<FrameTask> _waiting = new(64);
    private List<FrameTask> _next = new(64);
    private bool _running;

    public int Count => _waiting.Count + (_running ? _next.Count : 0);

    public void Start(FrameTask task)
    {
        if (task.Advance(world.Clock)) Enqueue(task);
    }

    private void Enqueue(FrameTask task)
    {
        // A task that starts while tasks are being resumed first waits from the next frame on.
        (_running ? _next : _waiting).Add(task);
    }

    public void ResumeDue()
    {
        _running = true;
        var clock = world.Clock;
        try
        {
            for (int i = 0; i < _waiting.Count; i++)
            {
                var t = _waiting[i];
                if (t.IsDone) continue;
                if (!t.Ready(clock)) { _next.Add(t); continue; }
                if (t.Advance(clock)) _next.Add(t);
            }
        }
        finally
        {
            _running = false;
            _waiting.Clear();
            (_waiting, _next) = (_next, _waiting);
        }
    }
}
