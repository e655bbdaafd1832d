namespace Engine;

/// How a material's colour meets what is behind it.
public enum BlendMode
{
    /// Writes depth, ignores alpha.
    Opaque,
    /// Blended by alpha, drawn after opaque objects, far to near.
    Transparent,
    /// Added to what is behind (glows).
    Additive,
}

/// Surface settings for a renderer: a colour ("_Color") that tints the vertex colours, a main
/// texture with offset and scale, and how it is lit and blended.
public sealed class Material : Asset
{
    public const string ColorProperty = "_Color";
    public const string MainTexProperty = "_MainTex";

    private readonly Dictionary<string, ColorRGBA> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Texture? mainTexture;
    public Vector2 mainTextureOffset;
    public Vector2 mainTextureScale = Vector2.One;
    public BlendMode blendMode = BlendMode.Opaque;

    /// Lit by the light and ambient (false shows the colours as they are).
    public bool lit = true;

    /// Both sides of each face are drawn (open or single-sided geometry); else only the front.
    public bool doubleSided;

    /// Bumped on every change, so backends know when to resend what they keep.
    public int version { get; private set; }

    public Material(string name = "Material")
    {
        this.name = name;
        _colors[ColorProperty] = ColorRGBA.white;
    }

    /// A copy with every property of <paramref name="source"/>.
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        mainTexture = source.mainTexture;
        mainTextureOffset = source.mainTextureOffset;
        mainTextureScale = source.mainTextureScale;
        blendMode = source.blendMode;
        lit = source.lit;
        doubleSided = source.doubleSided;
    }

    public ColorRGBA color
    {
        get => _colors[ColorProperty];
        set => SetColor(ColorProperty, value);
    }

    public void SetColor(string property, ColorRGBA value)
    {
        _colors[property] = value;
        version++;
    }

    /// The colour property, or black when the material has none of that name.
    public ColorRGBA GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : ColorRGBA.black;

    public bool HasProperty(string property) =>
        _colors.ContainsKey(property) || _floats.ContainsKey(property) || property == MainTexProperty;

    public void SetFloat(string property, float value)
    {
        _floats[property] = value;
        version++;
    }

    public float GetFloat(string property) => _floats.TryGetValue(property, out var f) ? f : 0f;

    public void SetTextureOffset(string property, Vector2 offset)
    {
        if (property == MainTexProperty) mainTextureOffset = offset;
    }

    public Vector2 GetTextureOffset(string property) => property == MainTexProperty ? mainTextureOffset : Vector2.Zero;

    public void SetTextureScale(string property, Vector2 scale)
    {
        if (property == MainTexProperty) mainTextureScale = scale;
    }

    public Vector2 GetTextureScale(string property) => property == MainTexProperty ? mainTextureScale : Vector2.One;

    public Tween TweenColor(ColorRGBA end, float duration) =>
        Tween.To(() => color, c => color = c, end, duration).SetTarget(this);

    public Tween TweenOffset(Vector2 end, float duration) =>
        Tween.To(() => mainTextureOffset, o => mainTextureOffset = o, end, duration).SetTarget(this);
}
