using Engine;

namespace Game.Presentation;

/// A trigger zone that runs callbacks when a collider with one of its tags enters or leaves it,
/// optionally switching that collider's object off.
public sealed class TriggerEvents : Component
{
    public bool turnOffCollider;
    public List<string> _tags = new();
    public CallbackList enterEvents = new();
    public CallbackList exitEvents = new();

    protected override void OnTriggerEnter(Collider other) => React(other, enterEvents);

    protected override void OnTriggerExit(Collider other) => React(other, exitEvents);

    private void React(Collider other, CallbackList events)
    {
        if (!_tags.Contains(other.gameObject.tag)) return;
        if (turnOffCollider) other.gameObject.SetActive(false);
        events.Invoke();
    }
}
