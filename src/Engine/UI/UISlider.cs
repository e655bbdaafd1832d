namespace Engine;

/// A bar that shows a value between a minimum and a maximum by how much of its fill image is drawn.
/// It is a display unless made <see cref="UISelectable.interactable"/> by the scene; then dragging
/// along it sets the value.
public sealed class UISlider : UISelectable
{
    private float _min, _max = 1f, _value;

    /// The fill: its fill amount follows the value's share of the range.
    public UIImage? fillImage;

    public bool wholeNumbers;

    public CallbackList<float> onValueChanged = new();

    public UISlider() => interactable = false;

    public float minValue
    {
        get => _min;
        set { _min = value; Set(_value, notify: true); }
    }

    public float maxValue
    {
        get => _max;
        set { _max = value; Set(_value, notify: true); }
    }

    /// Kept within the range (when the minimum is above the maximum, the range is read the other way).
    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// The value's share of the range, 0 to 1.
    public float normalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => this.value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// Sets the value without running the listeners.
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        if (fillImage is not null) fillImage.fillAmount = normalizedValue;
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (fillImage is not null)
        {
            fillImage.type = ImageType.Filled;
            fillImage.fillAmount = normalizedValue;
        }
    }

    // A bar shows no state tint unless the scene gives it a graphic for one.
    private protected override UIGraphic? DefaultTargetGraphic() => null;

    internal override void PointerDown(Vector2 screenPoint) => Drag(screenPoint);

    internal override void Drag(Vector2 screenPoint)
    {
        var r = rectTransform.rect;
        if (r.width <= 0f) return;
        var local = rectTransform.ScreenToLocal(screenPoint);
        normalizedValue = (local.X - r.xMin) / r.width;
    }

    internal override void Click() { }
}
