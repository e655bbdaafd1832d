using Engine;

namespace Game.Levels;

/// The colours of the level interface: deep navy cards over the sky, gold for money, green to go,
/// coral for damage.
public static class Palette
{
    public static readonly ColorRGBA Navy = ColorRGBA.FromHex("#1E2A44E6");
    public static readonly ColorRGBA NavySolid = ColorRGBA.FromHex("#22305A");
    public static readonly ColorRGBA Ink = ColorRGBA.FromHex("#2B3350");
    public static readonly ColorRGBA Muted = ColorRGBA.FromHex("#7C86A2");
    public static readonly ColorRGBA Gold = ColorRGBA.FromHex("#FFC93C");
    public static readonly ColorRGBA Go = ColorRGBA.FromHex("#3DD68C");
    public static readonly ColorRGBA Coral = ColorRGBA.FromHex("#FF5A5F");
    public static readonly ColorRGBA Orange = ColorRGBA.FromHex("#FF9F1C");
    public static readonly ColorRGBA Shadow = new(0f, 0f, 0f, 0.3f);
    public static readonly ColorRGBA CannotAfford = ColorRGBA.FromHex("#9AA1B4");
}
