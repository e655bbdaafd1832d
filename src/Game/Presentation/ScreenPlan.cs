using Engine;

namespace Game.Presentation;

/// Where the level screen's pieces go on a canvas of a given size, in canvas units from the
/// bottom-left corner. The same pieces fit a tall phone, a square window and a wide one: in
/// portrait the cards sit at the bottom with "Tap to start" over them and the "Levels" button
/// beside the bar; in landscape the cards take the bottom-left corner, "Tap to start" the space to
/// their right, and the "Levels" button (with the bar, when it fits) the top row. The band between the pieces at the bottom and
/// the HUD at the top is the view, where the aim camera puts the building.
public readonly record struct ScreenPlan(
    Vector2 canvas, Rect cash, Rect level, float levelScale, Rect shots, Rect muted, Rect settings, Rect levels, Rect bar, float barScale,
    Rect cards, float cardScale, Rect tap, float viewBottom, float viewTop)
{
    /// The elements that must never overlap one another, by name.
    public IEnumerable<(string name, Rect rect)> Pieces()
    {
        yield return ("cash", cash);
        yield return ("level", level);
        if (shots.width > 0f) yield return ("shots", shots);
        yield return ("muted", muted);
        yield return ("settings", settings);
        yield return ("levels", levels);
        yield return ("bar", bar);
        yield return ("cards", cards);
        yield return ("tap", tap);
    }

    public static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    // The sizes the level screen is built with, in canvas units.
    public static readonly Vector2 CashSize = new(340f, 112f), LevelSize = new(300f, 112f), ShotsSize = new(200f, 112f), MutedSize = new(100f, 100f);
    public static readonly Vector2 SettingsSize = new(130f, 130f), SettingsCentreFromCorner = new(90f, 90f);
    public static readonly Vector2 LevelsSize = new(380f, 128f), BarSize = new(680f, 64f);
    public static readonly Vector2 CardsSize = new(1020f, 420f), TapSize = new(640f, 140f);
    private const float Margin = 40f, Gap = 24f;

    /// The plan for a canvas of <paramref name="w"/> × <paramref name="h"/> units; with
    /// <paramref name="withShots"/> the top row also holds the count of the shots left.
    public static ScreenPlan For(float w, float h, bool withShots = false)
    {
        var row1 = h - Margin - CashSize.Y;
        var cash = new Rect(Margin, row1, CashSize.X, CashSize.Y);
        var settingsCentre = new Vector2(w, h) - SettingsCentreFromCorner;
        var settings = new Rect(settingsCentre - SettingsSize * 0.5f, SettingsSize);
        float row2Top = MathF.Min(row1, settings.yMin) - Gap;

        bool landscape = w >= h * 1.25f;
        Rect levels, bar, cards, tap, muted;
        float barScale, cardScale;
        // The top row from the left: the cash, in landscape the "Levels" button, then the level
        // label (and the shots left) in the middle of what is left, shrunk if they must be; in
        // landscape the muted sign before the settings button, in portrait under it.
        float left = cash.xMax + Gap;
        levels = new Rect(left, row1 + (CashSize.Y - LevelsSize.Y) * 0.5f, LevelsSize.X, LevelsSize.Y);
        if (landscape)
        {
            left = levels.xMax + Gap;
            muted = new Rect(settings.xMin - Gap - MutedSize.X, settingsCentre.Y - MutedSize.Y * 0.5f, MutedSize.X, MutedSize.Y);
        }
        else muted = default;
        float right = (landscape ? muted.xMin : settings.xMin) - Gap;
        float want = LevelSize.X + (withShots ? Gap + ShotsSize.X : 0f);
        float levelScale = Math.Clamp((right - left) / want, 0.1f, 1f);
        var levelSize = LevelSize * levelScale;
        float levelX = Math.Clamp((w - levelSize.X) * 0.5f, left, right - want * levelScale);
        var level = new Rect(levelX, row1 + (LevelSize.Y - levelSize.Y) * 0.5f, levelSize.X, levelSize.Y);
        var shots = withShots
            ? new Rect(level.xMax + Gap * levelScale, row1 + (ShotsSize.Y - ShotsSize.Y * levelScale) * 0.5f, ShotsSize.X * levelScale, ShotsSize.Y * levelScale)
            : default;
        float rowEnd = withShots ? shots.xMax : level.xMax;
        if (landscape)
        {
            // The bar beside the level label when the top row has room for it, else under it.
            float roomBeside = muted.xMin - Gap - (rowEnd + Gap);
            barScale = MathF.Min(1f, roomBeside / BarSize.X);
            if (barScale >= 0.7f)
                bar = new Rect(rowEnd + Gap, level.center.Y - BarSize.Y * barScale * 0.5f, BarSize.X * barScale, BarSize.Y * barScale);
            else
            {
                barScale = MathF.Min(1f, (w - 2f * Margin) / BarSize.X);
                bar = Centred(w * 0.5f, row2Top - BarSize.Y * barScale * 0.5f, BarSize * barScale);
            }

            // The cards in the bottom-left corner, "Tap to start" in the middle of the rest.
            cardScale = MathF.Min(1f, MathF.Min(0.3f * h / CardsSize.Y, 0.45f * w / CardsSize.X));
            cards = new Rect(Margin, Margin, CardsSize.X * cardScale, CardsSize.Y * cardScale);
            tap = Centred((cards.xMax + w) * 0.5f, Margin + TapSize.Y * 0.5f + 20f, TapSize);
        }
        else
        {
            // Second row: the "Levels" button on the left, the muted sign under the settings
            // button, the bar between them.
            float levelsScale = 104f / LevelsSize.Y;
            var levelsSize = LevelsSize * levelsScale;
            levels = new Rect(Margin, row2Top - levelsSize.Y, levelsSize.X, levelsSize.Y);
            muted = new Rect(settingsCentre.X - MutedSize.X * 0.5f, levels.center.Y - MutedSize.Y * 0.5f, MutedSize.X, MutedSize.Y);
            float room = muted.xMin - Gap - (levels.xMax + Gap);
            barScale = MathF.Min(1f, room / BarSize.X);
            bar = Centred(levels.xMax + Gap + room * 0.5f, levels.center.Y, BarSize * barScale);

            // The cards along the bottom, "Tap to start" just above them.
            cardScale = MathF.Min(1f, MathF.Min(0.94f * w / CardsSize.X, 0.24f * h / CardsSize.Y));
            var size = CardsSize * cardScale;
            cards = new Rect((w - size.X) * 0.5f, 60f * cardScale, size.X, size.Y);
            tap = Centred(w * 0.5f, cards.yMax + Gap + TapSize.Y * 0.5f, TapSize);
        }

        float viewTop = MathF.Min(MathF.Min(MathF.Min(bar.yMin, levels.yMin), MathF.Min(cash.yMin, level.yMin)), muted.yMin) - Gap;
        float viewBottom = MathF.Max(cards.yMax, tap.yMax) + Gap;
        return new ScreenPlan(new Vector2(w, h), cash, level, levelScale, shots, muted, settings, levels, bar, barScale, cards, cardScale, tap, viewBottom, viewTop);
    }

    private static Rect Centred(float cx, float cy, Vector2 size) => new(cx - size.X * 0.5f, cy - size.Y * 0.5f, size.X, size.Y);
}
