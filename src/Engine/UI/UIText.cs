namespace Engine;

/// Where a text sits in its rectangle.
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// A label in the shipped font. <see cref="fontSize"/> is in canvas units, so text keeps its size
/// relative to the layout and is drawn at the screen's own pixel size, crisp at any window size.
public sealed class UIText : UIGraphic
{
    public const string DefaultFont = "fonts/Comfortaa-Bold.ttf";

    public string text = "";
    public float fontSize = 48f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;

    /// Packaged data path of the TTF font.
    public string font = DefaultFont;

    /// Break lines at spaces to fit the rectangle's width.
    public bool wrap = true;

    /// Extra space between lines, as a share of the font size.
    public float lineSpacing = 1.1f;

    /// A soft drop shadow under the letters, for labels over busy backgrounds; clear for none.
    public ColorRGBA shadowColor = ColorRGBA.clear;
    public Vector2 shadowOffset = new(3f, -3f);

    public UIText() => raycastTarget = false;
}
