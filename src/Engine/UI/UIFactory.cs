namespace Engine;

/// Builders for user-interface objects made in code: each makes a scene object with a
/// <see cref="RectTransform"/> under a parent, ready to lay out.
public static class UIFactory
{
    /// A root canvas on the reference resolution.
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// An empty element; without anchors given it sits centred in its parent.
    public static RectTransform Rect(string name, Transform parent, Vector2? size = null, Vector2? anchoredPosition = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        if (size is { } s) rt.sizeDelta = s;
        if (anchoredPosition is { } p) rt.anchoredPosition = p;
        return rt;
    }

    /// A panel over the whole parent.
    public static RectTransform Panel(string name, Transform parent)
    {
        var rt = Rect(name, parent);
        rt.Stretch();
        return rt;
    }

    public static UIImage Image(string name, Transform parent, ColorRGBA color, Vector2 size, Vector2 anchoredPosition = default, Sprite? sprite = null)
    {
        var img = Rect(name, parent, size, anchoredPosition).gameObject.AddComponent<UIImage>();
        img.color = color;
        img.sprite = sprite;
        return img;
    }

    public static UIText Text(string name, Transform parent, string text, float fontSize, Vector2 size, Vector2 anchoredPosition = default)
    {
        var t = Rect(name, parent, size, anchoredPosition).gameObject.AddComponent<UIText>();
        t.text = text;
        t.fontSize = fontSize;
        return t;
    }

    /// A button: a rounded coloured image with a centred label and a click listener.
    public static UIButton Button(string name, Transform parent, string label, Vector2 size, Vector2 anchoredPosition, Action? onClick = null,
        ColorRGBA? color = null, float fontSize = 56f)
    {
        var img = Image(name, parent, color ?? new ColorRGBA(0.98f, 0.72f, 0.2f), size, anchoredPosition);
        img.cornerRadius = MathF.Min(size.X, size.Y) * 0.3f;
        var button = img.gameObject.AddComponent<UIButton>();
        button.targetGraphic = img;
        if (label.Length > 0)
        {
            var text = Text("Label", img.transform, label, fontSize, size);
            text.rectTransform.Stretch();
            text.color = ColorRGBA.white;
            text.shadowColor = new ColorRGBA(0f, 0f, 0f, 0.25f);
        }
        if (onClick is not null) button.onClick.AddListener(onClick);
        return button;
    }

    /// A horizontal bar: a background and a fill image that follows the value.
    public static UISlider Slider(string name, Transform parent, Vector2 size, Vector2 anchoredPosition, ColorRGBA background, ColorRGBA fill)
    {
        var bg = Image(name, parent, background, size, anchoredPosition);
        bg.cornerRadius = size.Y * 0.5f;
        var fillImg = Image("Fill", bg.transform, fill, size);
        fillImg.rectTransform.Stretch();
        fillImg.cornerRadius = size.Y * 0.5f;
        fillImg.type = ImageType.Filled;
        fillImg.raycastTarget = false;
        var slider = bg.gameObject.AddComponent<UISlider>();
        slider.fillImage = fillImg;
        return slider;
    }
}
