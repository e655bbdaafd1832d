namespace Engine;

/// The tints of a button or slider's graphic in each state.
public struct ColorBlock
{
    public ColorRGBA normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;

    /// Seconds a tint change takes.
    public float fadeDuration;

    public static ColorBlock Default => new()
    {
        normalColor = ColorRGBA.white,
        highlightedColor = new ColorRGBA(0.93f, 0.93f, 0.93f, 1f),
        pressedColor = new ColorRGBA(0.75f, 0.75f, 0.75f, 1f),
        selectedColor = new ColorRGBA(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new ColorRGBA(0.7f, 0.7f, 0.7f, 0.55f),
        fadeDuration = 0.08f,
    };
}

/// An element the player acts on: it can be made non-interactable, shows hover, press, focus and
/// disabled states as tints of its target graphic, and takes part in keyboard focus.
public abstract class UISelectable : Component
{
    private bool _interactable = true;

    public ColorBlock colors = ColorBlock.Default;

    /// The graphic that shows the state; the element's own image when not set.
    public UIGraphic? targetGraphic;

    public bool interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// Interactable itself and not locked by a canvas group above it.
    public bool IsInteractable() => _interactable && isActiveAndEnabled && CanvasGroup.InteractableAt(transform);

    private RectTransform? _rect;

    public RectTransform rectTransform => Alive(_rect) ? _rect : _rect = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// Becomes the element that Enter and Space act on.
    public void Select() => EventSystem.For(gameObject.world ?? World.Current).focused = this;

    protected internal override void Awake()
    {
        _ = rectTransform;
        targetGraphic ??= DefaultTargetGraphic();
    }

    protected internal override void OnEnable() => (gameObject.world ?? World.Current).Registry<UISelectable>().Add(this);

    protected internal override void OnDisable()
    {
        var w = gameObject.world ?? World.Current;
        w.Registry<UISelectable>().Remove(this);
        if (targetGraphic is not null) targetGraphic.stateTint = colors.normalColor;
    }

    private protected virtual UIGraphic? DefaultTargetGraphic() => GetComponent<UIImage>();

    internal ColorRGBA TargetTint(bool hovered, bool pressed, bool focused)
    {
        if (!IsInteractable()) return colors.disabledColor;
        if (pressed) return colors.pressedColor;
        if (hovered) return colors.highlightedColor;
        if (focused) return colors.selectedColor;
        return colors.normalColor;
    }

    internal virtual void PointerDown(Vector2 screenPoint) { }
    internal virtual void Drag(Vector2 screenPoint) { }
    internal virtual void Click() { }
    internal virtual void Submit() => Click();
}
