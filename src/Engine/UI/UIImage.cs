namespace Engine;

public enum ImageType
{
    /// The sprite stretched over the rectangle.
    Simple,
    /// Nine slices: the sprite's borders keep their size, the middle stretches.
    Sliced,
    /// Only the first <see cref="UIImage.fillAmount"/> of the rectangle is drawn, from the fill origin.
    Filled,
}

public enum FillOrigin
{
    Left,
    Right,
    Bottom,
    Top,
}

/// A picture or a plain coloured panel. Without a sprite it draws its colour, with rounded corners
/// of <see cref="cornerRadius"/> canvas units when that is above zero.
public sealed class UIImage : UIGraphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public float fillAmount = 1f;
    public FillOrigin fillOrigin = FillOrigin.Left;

    /// Keep the sprite's aspect ratio inside the rectangle.
    public bool preserveAspect;

    public float cornerRadius;

    /// Resizes the element to the sprite's size in pixels.
    public void SetNativeSize()
    {
        if (sprite is null) return;
        rectTransform.sizeDelta = sprite.size;
    }

    /// The part of the element's rectangle (its own space) that the picture covers, after aspect and fill.
    public Rect DrawnRect()
    {
        var r = rectTransform.rect;
        if (preserveAspect && sprite is { width: > 0, height: > 0 } s && r.width > 0f && r.height > 0f)
        {
            float aspect = s.width / (float)s.height;
            if (r.width / r.height > aspect)
            {
                float w = r.height * aspect;
                r = new Rect(r.center.X - w * 0.5f, r.y, w, r.height);
            }
            else
            {
                float h = r.width / aspect;
                r = new Rect(r.x, r.center.Y - h * 0.5f, r.width, h);
            }
        }
        return r;
    }
}
