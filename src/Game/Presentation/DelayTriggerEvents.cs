using System.Collections;
using Engine;

namespace Game.Presentation;

/// Runs its callbacks a while after each call of <see cref="Trigger"/>; every call waits on its own.
public sealed class DelayTriggerEvents : Component
{
    public CallbackList _events = new();

    public void Trigger(float delay) => StartTask(RunAfter(delay));

    private IEnumerator RunAfter(float delay)
    {
        yield return new WaitForSeconds(delay);
        _events.Invoke();
    }
}
