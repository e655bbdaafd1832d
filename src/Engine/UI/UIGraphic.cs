namespace Engine;

/// Something the user interface draws inside its element's rectangle: an image or a text.
public abstract class UIGraphic : Component
{
    public ColorRGBA color = ColorRGBA.white;

    /// Whether the element catches the pointer; the topmost one that does gets the press.
    public bool raycastTarget = true;

    /// Set by a button or slider that uses this graphic to show its state (hover, press, disabled).
    internal ColorRGBA stateTint = ColorRGBA.white;

    private RectTransform? _rect;

    public RectTransform rectTransform => Alive(_rect) ? _rect : _rect = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// The colour's alpha alone, for fades.
    public float alpha
    {
        get => color.a;
        set => color.a = value;
    }

    /// The colour as it is drawn: own colour, state tint and the alpha of the groups above.
    public ColorRGBA DrawColor
    {
        get
        {
            var c = color * stateTint;
            c.a *= CanvasGroup.AlphaAt(transform);
            return c;
        }
    }

    protected internal override void Awake() => _ = rectTransform;
}
