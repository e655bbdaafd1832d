/*
 * Builds tweens from a getter and a setter over one property or field of a UI element, so the
 * element's current state is read and written through the lambdas. SetTarget registers the element
 * itself as the key, which is what Tween.KillTweensOf must be given to stop them.
 */
namespace Engine;

/// Tweens of user-interface values; each is tied to its element and dies with it.
public static class UITweens
{
    /// <summary>
    /// Writes through the value setter, so steps are clamped and listeners run: with a range of 0
    /// to 0.6, an end of -0.2 leaves the bar at 0.
    /// </summary>
    public static Tween TweenValue(this UISlider s, float end, float duration) =>
        Tween.To(() => s.value, v => s.value = v, end, duration).SetTarget(s);

    public static Tween TweenAlpha(this UIGraphic g, float end, float duration) =>
        Tween.To(() => g.color.a, v => g.color.a = v, end, duration).SetTarget(g);

    /// <summary>
    /// Writes all four channels, so it competes with a TweenAlpha running on the same graphic.
    /// </summary>
    public static Tween TweenColor(this UIGraphic g, ColorRGBA end, float duration) =>
        Tween.To(() => g.color, v => g.color = v, end, duration).SetTarget(g);

    public static Tween TweenAlpha(this CanvasGroup g, float end, float duration) =>
        Tween.To(() => g.alpha, v => g.alpha = v, end, duration).SetTarget(g);

    public static Tween TweenFillAmount(this UIImage i, float end, float duration) =>
        Tween.To(() => i.fillAmount, v => i.fillAmount = v, end, duration).SetTarget(i);

    public static Tween TweenAnchoredPosition(this RectTransform r, Vector2 end, float duration) =>
        Tween.To(() => r.anchoredPosition, v => r.anchoredPosition = v, end, duration).SetTarget(r);

    /// <summary>
    /// Re-reads the position at each write and replaces only X, so a Y tween can run alongside.
    /// </summary>
    public static Tween TweenAnchoredPositionX(this RectTransform r, float end, float duration) =>
        Tween.To(() => r.anchoredPosition.X, v => r.anchoredPosition = r.anchoredPosition with { X = v }, end, duration).SetTarget(r);

    public static Tween TweenAnchoredPositionY(this RectTransform r, float end, float duration) =>
        Tween.To(() => r.anchoredPosition.Y, v => r.anchoredPosition = r.anchoredPosition with { Y = v }, end, duration).SetTarget(r);

    public static Tween TweenSizeDelta(this RectTransform r, Vector2 end, float duration) =>
        Tween.To(() => r.sizeDelta, v => r.sizeDelta = v, end, duration).SetTarget(r);
}
