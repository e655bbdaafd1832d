using Engine;

namespace Game.Presentation;

/// Lays the level screen out by <see cref="ScreenPlan"/> whenever the window changes shape, and
/// fits the aim camera to the view the plan leaves: the building whole between the HUD and the
/// cards, the ramp on the screen.
public sealed class ScreenLayout : Component
{
    public Canvas canvas = null!;
    public RectTransform cash = null!, level = null!, muted = null!, levels = null!, bar = null!, cards = null!, tap = null!;

    /// The HUD's count of the shots left, when the level screen has one.
    public RectTransform? shots;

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
        plan = ScreenPlan.For(size.X, size.Y, withShots: shots is not null);

        Put(cash, plan.cash, 1f);
        Put(level, plan.level, plan.levelScale);
        if (shots is not null) Put(shots, plan.shots, plan.levelScale);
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
