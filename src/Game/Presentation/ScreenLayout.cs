using Engine;

namespace Game.Presentation;

/// Where the level screen's pieces go on a canvas of a given size, in canvas units from the
/// bottom-left corner. The same pieces fit a tall phone, a square window and a wide one: in
/// portrait the cards sit at the bottom with "Tap to start" over them and the "Levels" button
/// beside the bar; in landscape the cards take the bottom-left corner, "Tap to start" the space to
/// their right, and the "Levels" button the top row. The band between the pieces at the bottom and
/// the HUD at the top is the view, where the aim camera puts the building.
public readonly record struct ScreenPlan(
    Vector2 canvas, Rect cash, Rect level, float levelScale, Rect muted, Rect settings, Rect levels, Rect bar, float barScale,
    Rect cards, float cardScale, Rect tap, float viewBottom, float viewTop)
{
    /// The elements that must never overlap one another, by name.
    public IEnumerable<(string name, Rect rect)> Pieces()
    {
        yield return ("cash", cash);
        yield return ("level", level);
        yield return ("muted", muted);
        yield return ("settings", settings);
        yield return ("levels", levels);
        yield return ("bar", bar);
        yield return ("cards", cards);
        yield return ("tap", tap);
    }

    public static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    // The sizes the level screen is built with, in canvas units.
    public static readonly Vector2 CashSize = new(340f, 112f), LevelSize = new(300f, 112f), MutedSize = new(100f, 100f);
    public static readonly Vector2 SettingsSize = new(130f, 130f), SettingsCentreFromCorner = new(90f, 90f);
    public static readonly Vector2 LevelsSize = new(380f, 128f), BarSize = new(680f, 64f);
    public static readonly Vector2 CardsSize = new(1020f, 420f), TapSize = new(640f, 140f);
    private const float Margin = 40f, Gap = 24f;

    /// The plan for a canvas of <paramref name="w"/> × <paramref name="h"/> units.
    public static ScreenPlan For(float w, float h)
    {
        var row1 = h - Margin - CashSize.Y;
        var cash = new Rect(Margin, row1, CashSize.X, CashSize.Y);
        var settingsCentre = new Vector2(w, h) - SettingsCentreFromCorner;
        var settings = new Rect(settingsCentre - SettingsSize * 0.5f, SettingsSize);
        var muted = new Rect(settings.xMin - Gap - MutedSize.X, settingsCentre.Y - MutedSize.Y * 0.5f, MutedSize.X, MutedSize.Y);
        float row2Top = MathF.Min(row1, settings.yMin) - Gap;

        bool landscape = w >= h * 1.25f;
        Rect levels, bar, cards, tap;
        float barScale, cardScale;
        // The top row from the left: the cash, in landscape the "Levels" button, then the level
        // label in the middle of what is left before the muted sign, shrunk if it must be.
        float left = cash.xMax + Gap;
        levels = new Rect(left, row1 + (CashSize.Y - LevelsSize.Y) * 0.5f, LevelsSize.X, LevelsSize.Y);
        if (landscape) left = levels.xMax + Gap;
        float right = muted.xMin - Gap;
        float levelScale = Math.Clamp((right - left) / LevelSize.X, 0.1f, 1f);
        var levelSize = LevelSize * levelScale;
        float levelX = Math.Clamp((w - levelSize.X) * 0.5f, left, right - levelSize.X);
        var level = new Rect(levelX, row1 + (LevelSize.Y - levelSize.Y) * 0.5f, levelSize.X, levelSize.Y);
        if (landscape)
        {
            // The bar under the top row.
            // The bar beside the level label when the top row has room for it, else under it.
            float roomBeside = muted.xMin - Gap - (level.xMax + Gap);
            barScale = MathF.Min(1f, roomBeside / BarSize.X);
            if (barScale >= 0.7f)
                bar = new Rect(level.xMax + Gap, level.center.Y - BarSize.Y * barScale * 0.5f, BarSize.X * barScale, BarSize.Y * barScale);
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
            // Second row: the "Levels" button on the left, the bar beside it.
            float levelsScale = 104f / LevelsSize.Y;
            var levelsSize = LevelsSize * levelsScale;
            levels = new Rect(Margin, row2Top - levelsSize.Y, levelsSize.X, levelsSize.Y);
            float room = w - Margin - (levels.xMax + Gap);
            barScale = MathF.Min(1f, room / BarSize.X);
            bar = Centred(levels.xMax + Gap + room * 0.5f, levels.center.Y, BarSize * barScale);

            // The cards along the bottom, "Tap to start" just above them.
            cardScale = MathF.Min(1f, MathF.Min(0.94f * w / CardsSize.X, 0.24f * h / CardsSize.Y));
            var size = CardsSize * cardScale;
            cards = new Rect((w - size.X) * 0.5f, 60f * cardScale, size.X, size.Y);
            tap = Centred(w * 0.5f, cards.yMax + Gap + TapSize.Y * 0.5f, TapSize);
        }

        float viewTop = MathF.Min(MathF.Min(bar.yMin, levels.yMin), MathF.Min(cash.yMin, level.yMin)) - Gap;
        float viewBottom = MathF.Max(cards.yMax, tap.yMax) + Gap;
        return new ScreenPlan(new Vector2(w, h), cash, level, levelScale, muted, settings, levels, bar, barScale, cards, cardScale, tap, viewBottom, viewTop);
    }

    private static Rect Centred(float cx, float cy, Vector2 size) => new(cx - size.X * 0.5f, cy - size.Y * 0.5f, size.X, size.Y);
}

/// Lays the level screen out by <see cref="ScreenPlan"/> whenever the window changes shape, and
/// fits the aim camera to the view the plan leaves: the building whole between the HUD and the
/// cards, the ramp on the screen.
public sealed class ScreenLayout : Component
{
    public Canvas canvas = null!;
    public RectTransform cash = null!, level = null!, muted = null!, levels = null!, bar = null!, cards = null!, tap = null!;

    /// Where floating cash texts may rise: the view band.
    public RectTransform? popArea;

    /// Cards shown over everything (the level list), shrunk to fit a short or narrow window.
    public List<RectTransform> overlays = new();

    /// The aim shot and the rig that shows it; the shot's pose as the level placed it is kept.
    public VirtualCamera? aimCamera;
    public CameraAnimator? rig;
    public string aimState = nameof(CamStates.start);

    /// The shot the player aims in, which frames the car in the seat from its distance, and how
    /// far up the screen the building may come down in it (above the hint at the bottom).
    public VirtualCamera? playCamera;
    public string playState = nameof(CamStates.gameplay);
    public Transform? playTarget;
    public Vector3 playOffset;
    public float playViewBottom = 280f;

    /// World points that must show inside the view (the building's box), and points that must
    /// show on the screen (the ramp).
    public Vector3[] viewPoints = [];
    public Vector3[] screenPoints = [];

    public ScreenPlan plan { get; private set; }

    private AimFraming.Shot _designed, _playDesigned;
    private bool _designKept;
    private Vector3 _seat;
    private int _w = -1, _h = -1;

    protected override void Start() => Arrange(force: true);

    protected override void LateUpdate() => Arrange(force: false);

    /// Lays out for the current window; with <paramref name="force"/> also when its size is unchanged.
    public void Arrange(bool force)
    {
        var input = World.Current.Input;
        if (!force && input.screenWidth == _w && input.screenHeight == _h) return;
        (_w, _h) = (input.screenWidth, input.screenHeight);
        canvas.Refresh(_w, _h);
        var size = canvas.CanvasSize;
        plan = ScreenPlan.For(size.X, size.Y);

        Put(cash, plan.cash, 1f);
        Put(level, plan.level, plan.levelScale);
        Put(muted, plan.muted, 1f);
        Put(levels, plan.levels, plan.levels.width / ScreenPlan.LevelsSize.X);
        Put(bar, plan.bar, plan.barScale);
        Put(cards, plan.cards, plan.cardScale);
        Put(tap, plan.tap, null);
        if (popArea is not null)
        {
            popArea.anchorMin = Vector2.Zero;
            popArea.anchorMax = Vector2.One;
            popArea.pivot = new Vector2(0.5f);
            popArea.sizeDelta = new Vector2(0f, -(plan.viewBottom + (size.Y - plan.viewTop)));
            popArea.anchoredPosition = new Vector2(0f, (plan.viewBottom - (size.Y - plan.viewTop)) * 0.5f);
        }
        foreach (var card in overlays)
        {
            var own = card.sizeDelta;
            float fit = MathF.Min(1f, MathF.Min((size.X - 60f) / own.X, (size.Y - 60f) / own.Y));
            card.transform.localScale = new Vector3(fit, fit, 1f);
        }
        FitAim(size);
    }

    // Places an element by its rectangle at the canvas's bottom-left, scaled by its own size.
    private static void Put(RectTransform rt, Rect r, float? scale)
    {
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f);
        if (scale is { } s) rt.transform.localScale = new Vector3(s, s, 1f);
        else rt.sizeDelta = r.size;
        rt.anchoredPosition = r.center;
    }

    private void FitAim(Vector2 size)
    {
        if (viewPoints.Length == 0) return;
        if (!_designKept)
        {
            // The shots as the level placed them, and the car in its seat, before anything moved.
            if (aimCamera is not null) _designed = new(aimCamera.transform.position, aimCamera.transform.rotation, aimCamera.fieldOfView);
            if (playCamera is not null) _playDesigned = new(playCamera.transform.position, playCamera.transform.rotation, playCamera.fieldOfView);
            if (playTarget is not null) _seat = playTarget.position;
            _designKept = true;
        }
        float aspect = (float)Math.Max(1, _w) / Math.Max(1, _h);
        if (aimCamera is not null)
        {
            var shot = AimFraming.Fit(_designed, aspect, plan.viewBottom / size.Y, plan.viewTop / size.Y, viewPoints, screenPoints);
            aimCamera.transform.SetPositionAndRotation(shot.position, shot.rotation);
            aimCamera.fieldOfView = shot.fieldOfView;
            Replay(aimState);
        }
        if (playCamera is not null && playTarget is not null)
        {
            // The framing keeps the car's point in the middle from its distance, whatever the turn.
            float distance = playCamera.framing?.cameraDistance ?? 0f;
            var point = _seat + playOffset;
            Vector3 Place(Quaternion r) => point - Vector3.Transform(Vector3.UnitZ, r) * distance;
            // A camera that frames from a distance swings far for a small turn: it turns little and widens instead.
            var shot = AimFraming.Fit(_playDesigned, aspect, playViewBottom / size.Y, plan.viewTop / size.Y, viewPoints, [.. screenPoints, _seat], Place, maxTilt: 6f);
            playCamera.transform.rotation = shot.rotation;
            playCamera.fieldOfView = shot.fieldOfView;
            Replay(playState);
        }
    }

    // The rig showing a refitted shot takes its new framing at once.
    private void Replay(string state)
    {
        if (rig is not null && rig.currentState == state && !rig.isBlending) rig.Play(state);
    }
}
