namespace Engine;

/// The root of a user-interface tree, drawn over the 3D view. It lays its tree out on a reference
/// resolution scaled to the screen: the scale is the geometric blend of the width and height ratios
/// by <see cref="matchWidthOrHeight"/> (0 follows the width, 1 the height, 0.5 both equally), so a
/// layout keeps its proportions on every window shape. The canvas object sits at the screen's centre
/// with that scale, so world positions under it are screen pixels.
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1080f, 1920f);
    public float matchWidthOrHeight = 0.5f;

    /// Canvases with a higher order draw on top and receive the pointer first.
    public int sortingOrder;

    private Vector2 _size;
    private float _scale = 1f;
    private int _screenW = -1, _screenH = -1;

    /// Screen pixels per canvas unit.
    public float scaleFactor
    {
        get { EnsureLaidOut(); return _scale; }
    }

    /// The canvas's size in canvas units.
    public Vector2 CanvasSize
    {
        get { EnsureLaidOut(); return _size; }
    }

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// True for a canvas at the top of its hierarchy; a canvas under another one is part of its parent's tree.
    public bool isRootCanvas => transform.parent is null;

    protected internal override void Awake()
    {
        _ = rectTransform;
        EnsureLaidOut();
    }

    protected internal override void OnEnable()
    {
        var world = gameObject.world ?? World.Current;
        world.Registry<Canvas>().Add(this);
        // A canvas shown again after the window changed is laid out before anything asks where its elements are.
        Refresh(world.Input.screenWidth, world.Input.screenHeight);
    }

    protected internal override void OnDisable() => (gameObject.world ?? World.Current).Registry<Canvas>().Remove(this);

    /// The scale for a screen of this size.
    public static float ScaleFor(Vector2 reference, float match, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || reference.X <= 0f || reference.Y <= 0f) return 1f;
        float logW = MathF.Log2(screenWidth / reference.X);
        float logH = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * Math.Clamp(match, 0f, 1f));
    }

    /// Lays the canvas out for a screen of this size; elements keep their anchored positions.
    public void Refresh(int screenWidth, int screenHeight)
    {
        if (!isRootCanvas) return;
        if (screenWidth == _screenW && screenHeight == _screenH) return;
        float s = ScaleFor(referenceResolution, matchWidthOrHeight, screenWidth, screenHeight);
        var newSize = new Vector2(screenWidth, screenHeight) / s;
        var rt = GetComponent<RectTransform>();
        if (rt is not null && _screenW >= 0) rt.ChangeKeepingPositions(() => Apply(screenWidth, screenHeight, s, newSize));
        else Apply(screenWidth, screenHeight, s, newSize);
    }

    private void Apply(int w, int h, float s, Vector2 size)
    {
        (_screenW, _screenH, _scale, _size) = (w, h, s, size);
        transform.localPosition = new Vector3(w * 0.5f, h * 0.5f, 0f);
        transform.localRotation = Quaternion.Identity;
        transform.localScale = new Vector3(s, s, 1f);
    }

    private void EnsureLaidOut()
    {
        if (_screenW >= 0 || !isRootCanvas) return;
        var input = (owner?.world ?? World.Current).Input;
        Refresh(input.screenWidth, input.screenHeight);
    }
}
