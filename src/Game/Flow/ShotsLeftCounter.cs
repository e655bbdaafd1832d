using Engine;

namespace Game.Flow;

/// The HUD's count of the shots the level has left; the pill turns coral on the last one and is
/// hidden where the level allows any number.
public sealed class ShotsLeftCounter : Component
{
    public UIText text = null!;
    public UIImage pill = null!;
    public ColorRGBA lastShotColor = ColorRGBA.FromHex("#FF5A5FE6");

    private int _shown = -1;
    private ColorRGBA _color;

    protected override void Awake() => _color = pill.color;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var gm = GameManager.instance;
        if (gm is null || !gm) return;
        int left = gm.shotsLeft;
        if (left == _shown) return;
        _shown = left;
        bool counted = left != int.MaxValue;
        pill.enabled = counted;
        text.enabled = counted;
        foreach (var image in pill.GetComponentsInChildren<UIImage>()) image.enabled = counted;
        if (!counted) return;
        text.text = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
        pill.color = left <= 1 ? lastShotColor : _color;
    }
}
