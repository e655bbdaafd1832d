namespace Engine;

/// Text placed in the world that always faces the camera (labels over objects). Its line height
/// is <see cref="size"/> world units, times the object's scale.
public sealed class WorldText : Component
{
    public string text = "";
    public ColorRGBA color = ColorRGBA.white;
    public float size = 0.5f;
    public ColorRGBA outlineColor = new(0f, 0f, 0f, 0.65f);
    /// Outline thickness as a share of the line height; 0 draws none.
    public float outlineWidth = 0.06f;
    /// Where the object's position lies on the text: MiddleCenter centres it, LowerCenter puts it under the text.
    public TextAnchor anchor = TextAnchor.MiddleCenter;

    /// The world height of one line, with the object's scale.
    public float worldHeight => size * MathF.Abs(transform.lossyScale.Y);

    public Tween TweenColor(ColorRGBA end, float duration) =>
        Tween.To(() => color, c => color = c, end, duration).SetTarget(this);

    protected internal override void OnEnable() => gameObject.world?.Registry<WorldText>().Add(this);

    protected internal override void OnDisable() => gameObject.world?.Registry<WorldText>().Remove(this);
}
