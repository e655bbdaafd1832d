using Engine;

namespace Game.Presentation;

/// Runs one list of callbacks whenever it is enabled and another whenever it is disabled.
public sealed class EnableDisableEvents : Component
{
    public CallbackList OnEnableEvents = new();
    public CallbackList OnDisableEvents = new();

    protected override void OnEnable() => OnEnableEvents.Invoke();

    protected override void OnDisable() => OnDisableEvents.Invoke();
}
