using Engine;

namespace Game.Levels;

/// The shapes the level interface is drawn with: pills, floating cards' shadows, and placing an
/// element at a point of its parent.
internal static class UiShapes
{
    /// A soft dark copy of a card's shape just below it, so the card seems to float.
    internal static UIImage DropShadow(string name, Transform parent, Vector2 size, Vector2 position, float corner, Vector2 pivot)
    {
        var shadow = UIFactory.Image(name, parent, new ColorRGBA(0.05f, 0.1f, 0.25f, 0.2f), size);
        shadow.cornerRadius = corner;
        shadow.raycastTarget = false;
        shadow.rectTransform.pivot = pivot;
        shadow.rectTransform.anchoredPosition = position + new Vector2(0f, -12f);
        return shadow;
    }

    internal static UIImage Pill(string name, Transform parent, Vector2 size)
    {
        var img = UIFactory.Image(name, parent, Palette.Navy, size);
        img.cornerRadius = size.Y * 0.5f;
        img.raycastTarget = false;
        return img;
    }

    /// Anchors an element at a point of its parent with the same pivot, offset by <paramref name="offset"/>.
    internal static void Place(RectTransform rt, Vector2 anchor, Vector2 offset)
    {
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = offset;
    }
}
