namespace Engine;

/// A button: a press and a release over it, while it is interactable, run its click listeners.
public sealed class UIButton : UISelectable
{
    public CallbackList onClick = new();

    internal override void Click() => onClick.Invoke();
}
