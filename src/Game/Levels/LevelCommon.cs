using Engine;
using Game.Flow;
using Game.Presentation;
using Game.Slingshot;
using Game.Upgrades;
using Persistence;
using System.Globalization;
using DestructionSounds = Brickfall.SoundManager;

namespace Game.Levels;

/// What <see cref="LevelCommon.Build"/> made, for the level-specific parts to wire into.
public sealed class LevelParts
{
    public GameManager game = null!;
    public UiManager ui = null!;
    public CameraManager cameraManager = null!;
    public ParticlesController particles = null!;
    public UpgradesManager upgrades = null!;
    public DestructionCheck destruction = null!;
    public SlingshotController slingshot = null!;
    public SoundManager sound = null!;
    public GameSettings settings = null!;
    public DestructionSounds destructionSounds = null!;

    public Canvas canvas = null!;
    public UIButton startButton = null!, nextButton = null!, retryButton = null!, levelsButton = null!;
    /// The win card's "Retry", and the closing card's "Levels" and "Play again".
    public UIButton winRetryButton = null!, closingLevelsButton = null!, playAgainButton = null!;
    public ClosingCard closingCard = null!;
    /// The HUD's count of the shots left.
    public UIText shotsLeftText = null!;
    public LevelListPanel levelList = null!;
    public UISlider greenSlider = null!, redSlider = null!;
    public ScreenLayout layout = null!;
    public UIText goalLabel = null!;

    /// Holds the level's final bombs; inactive until the required share is destroyed.
    public GameObject finalBombs = null!;

    public Camera camera = null!;
    public CameraAnimator rig = null!;
    public Light sun = null!;
    public readonly Dictionary<CamStates, VirtualCamera> shots = new();
}

/// The parts every level scene shares: the managers, the canvas with its panels, counters, bars
/// and upgrade buttons, the settings panel, and the camera rig with its six shots. Everything is
/// made inside a scene builder, so the level's own parts can change the values here (upgrade
/// tables, camera placements, the required share) before anything wakes.
public static class LevelCommon
{
    // The palette: deep navy cards over the sky, gold for money, green to go, coral for damage.
    public static readonly ColorRGBA Navy = ColorRGBA.FromHex("#1E2A44E6");
    public static readonly ColorRGBA NavySolid = ColorRGBA.FromHex("#22305A");
    public static readonly ColorRGBA Ink = ColorRGBA.FromHex("#2B3350");
    public static readonly ColorRGBA Muted = ColorRGBA.FromHex("#7C86A2");
    public static readonly ColorRGBA Gold = ColorRGBA.FromHex("#FFC93C");
    public static readonly ColorRGBA Go = ColorRGBA.FromHex("#3DD68C");
    public static readonly ColorRGBA Coral = ColorRGBA.FromHex("#FF5A5F");
    public static readonly ColorRGBA Orange = ColorRGBA.FromHex("#FF9F1C");
    private static readonly ColorRGBA Shadow = new(0f, 0f, 0f, 0.3f);
    public static readonly ColorRGBA CannotAfford = ColorRGBA.FromHex("#9AA1B4");

    public static LevelParts Build()
    {
        var parts = new LevelParts
        {
            sound = SharedParts.Sound(),
            settings = SharedParts.Settings(),
        };
        SharedParts.Pause();
        DressSettings(parts.settings);
        parts.destructionSounds = BuildDestructionSounds();

        var managers = new GameObject("Managers");
        parts.game = managers.AddComponent<GameManager>();
        parts.cameraManager = managers.AddComponent<CameraManager>();
        parts.particles = managers.AddComponent<ParticlesController>();
        parts.upgrades = managers.AddComponent<UpgradesManager>();
        parts.particles.particlesObjects = [ParticleEffects.Explosion(), ParticleEffects.Explosion(), ParticleEffects.WaterSplash()];

        parts.slingshot = SlingshotParts.Build(Vector3.Zero, Quat.Identity);
        parts.game._slingshotController = parts.slingshot;

        BuildCameraRig(parts);
        parts.shots[CamStates.gameplay].follow = parts.slingshot.car.transform;
        BuildCanvas(parts);
        SlingshotParts.WireUpgrades(parts.slingshot, parts.upgrades.upgrades);
        parts.game.uiManager = parts.ui;
        managers.AddComponent<PressGuard>().ui = parts.ui;

        var check = new GameObject("DestructionCheck");
        parts.destruction = check.AddComponent<DestructionCheck>();
        parts.destruction.greenSlider = parts.greenSlider;
        parts.destruction.redSlider = parts.redSlider;
        parts.destruction.goalLabel = parts.goalLabel;
        parts.finalBombs = new GameObject("FinalBombs");
        parts.finalBombs.SetActive(false);
        parts.destruction.finalBombs = parts.finalBombs;
        parts.game.destructionCheck = parts.destruction;
        return parts;
    }

    /// The settings panel hangs below its button in the top-right corner, so that the mirrored
    /// place it waits at while closed is above the screen; the button shows a gear.
    private static void DressSettings(GameSettings settings)
    {
        var panel = settings.SettingPanel;
        panel.anchorMin = panel.anchorMax = new Vector2(1f, 1f);
        panel.pivot = new Vector2(1f, 0f);
        panel.anchoredPosition = new Vector2(-40f, -(panel.sizeDelta.Y + 190f));

        var button = settings.SettingButton;
        if (button.GetComponentInChildren<UIText>() is { } label) label.text = "";
        var gear = UIFactory.Image("Gear", button.transform, ColorRGBA.white, button.rectTransform.sizeDelta * 0.72f, sprite: IconArt.Gear());
        gear.raycastTarget = false;
    }

    /// The building's breaking sounds, by the names its destruction settings pick from.
    private static DestructionSounds BuildDestructionSounds() => DestructionSounds.WithDestructionSounds("DestructionSounds", maxDistance: 150f);

    // ---------------------------------------------------------------- camera

    private static void BuildCameraRig(LevelParts parts)
    {
        var sunGo = new GameObject("Sun");
        sunGo.transform.rotation = Rotation.Euler(new Vector3(50f, -30f, 0f));
        parts.sun = sunGo.AddComponent<Light>();

        var rigGo = new GameObject("CameraRig") { tag = Camera.MainCameraTag };
        parts.camera = rigGo.AddComponent<Camera>();
        parts.rig = rigGo.AddComponent<CameraAnimator>();
        parts.rig.defaultState = nameof(CamStates.start);

        // Default shots for a slingshot at the origin aiming along +Z at a building about 45 m off;
        // each level places its own.
        var shotsRoot = new GameObject("VirtualCameras").transform;
        Shot(parts, shotsRoot, CamStates.start, new Vector3(0f, 6f, -12f), new Vector3(0f, 3f, 30f), 55f);
        Shot(parts, shotsRoot, CamStates.gameplay, new Vector3(0f, 5f, -9f), new Vector3(0f, 2f, 20f), 60f);
        Shot(parts, shotsRoot, CamStates.gameplay2, new Vector3(0f, 9f, -7f), new Vector3(0f, 2f, 25f), 60f);
        Shot(parts, shotsRoot, CamStates.endPoint, new Vector3(14f, 10f, 24f), new Vector3(0f, 5f, 45f), 55f);
        Shot(parts, shotsRoot, CamStates.finalMomentum, new Vector3(0f, 7f, 18f), new Vector3(0f, 4f, 45f), 65f);
        Shot(parts, shotsRoot, CamStates.win, new Vector3(-20f, 15f, 20f), new Vector3(0f, 6f, 45f), 55f);

        var gp = parts.shots[CamStates.gameplay];
        var framing = gp.gameObject.AddComponent<FramingFollow>();
        framing.cameraDistance = 11f;
        framing.damping = 0.25f;

        var cm = parts.cameraManager;
        cm.animator = parts.rig;
        cm.GP_Cam = gp;
        cm.inSlingOffset = new Vec3(0f, 1.5f, 0f);
        framing.trackedObjectOffset = cm.inSlingOffset;   // the car starts in the seat
        cm.shootOffset = new Vec3(0f, 2.5f, 4f);
        cm.customIndex = (int)CamStates.gameplay2;
    }

    private static void Shot(LevelParts parts, Transform root, CamStates state, Vector3 position, Vector3 lookAt, float fov)
    {
        var go = new GameObject(state + "Cam");
        go.transform.SetParent(root, false);
        go.transform.SetPositionAndRotation(position, Rotation.LookRotation(lookAt - position, Vector3.UnitY));
        var vc = go.AddComponent<VirtualCamera>();
        vc.fieldOfView = fov;
        parts.rig.AddState(state.ToString(), vc);
        parts.shots[state] = vc;
    }

    // ---------------------------------------------------------------- canvas

    private static void BuildCanvas(LevelParts parts)
    {
        var canvas = parts.canvas = UIFactory.Canvas("Canvas");
        var ui = parts.ui = canvas.gameObject.AddComponent<UiManager>();
        ui.rewardPerBaseFragment = 1f;
        ui.perFragmentRewardDelay = 0.25f;
        var root = canvas.transform;

        BuildStartPanel(parts, root);
        ui.gameplayPanel = BuildGameplayPanel(parts, root);
        BuildHud(parts, root);
        BuildFrameRate(root);

        var floating = UIFactory.Panel("FloatingTexts", root).transform;
        ui.popArea = UIFactory.Panel("PopArea", root);
        var plus = UIFactory.Text("PlusCash", floating, "+1", 76f, new Vector2(420f, 120f));
        plus.color = Gold;
        plus.shadowColor = new ColorRGBA(0.35f, 0.2f, 0f, 0.55f);
        plus.shadowOffset = new Vector2(4f, -4f);
        plus.gameObject.SetActive(false);
        ui.plusCash = plus;

        BuildClosingCard(parts, root);
        BuildLevelList(parts, root);
        BuildWinPanel(parts, root);
        (ui.failPanel, parts.retryButton) = BuildEndPanel(root, "FailPanel", "Out of shots", "Retry", IconArt.Cross(), Orange, ColorRGBA.white, ui.OnRetryLevel);
        ui.winPanel.SetActive(false);
        ui.failPanel.SetActive(false);

        var layout = parts.layout = canvas.gameObject.AddComponent<ScreenLayout>();
        layout.canvas = canvas;
        var hud = root.Find("Hud")!;
        layout.cash = hud.Find("CashCounter")!.GetComponent<RectTransform>()!;
        layout.level = hud.Find("LevelLabel")!.GetComponent<RectTransform>()!;
        layout.muted = hud.Find("Muted")!.GetComponent<RectTransform>()!;
        layout.shots = hud.Find("ShotsLeft")?.GetComponent<RectTransform>();
        layout.bar = hud.Find("ProgressBars")!.GetComponent<RectTransform>()!;
        layout.levels = parts.levelsButton.rectTransform;
        layout.cards = parts.startButton.transform.Find("UpgradesPanel")!.GetComponent<RectTransform>()!;
        layout.tap = parts.startButton.transform.Find("TapToStart")!.GetComponent<RectTransform>()!;
        layout.popArea = ui.popArea;
        layout.aimCamera = parts.shots[CamStates.start];
        layout.playCamera = parts.shots[CamStates.gameplay];
        layout.playTarget = parts.slingshot.car.transform;
        layout.playOffset = parts.cameraManager.inSlingOffset;
        layout.rig = parts.rig;
        foreach (var overlay in new[] { parts.levelList.transform, ui.winPanel.transform, ui.failPanel.transform })
            if (overlay.Find("Content")?.GetComponent<RectTransform>() is { } card) layout.overlays.Add(card);
    }

    private static void BuildHud(LevelParts parts, Transform root)
    {
        var ui = parts.ui;
        var hud = UIFactory.Panel("Hud", root).transform;

        var cash = Pill("CashCounter", hud, new Vector2(340f, 112f));
        Place(cash.rectTransform, new Vector2(0f, 1f), new Vector2(40f, -40f));
        var coin = UIFactory.Image("Coin", cash.transform, ColorRGBA.white, new Vector2(88f, 88f), sprite: IconArt.Coin());
        coin.raycastTarget = false;
        Place(coin.rectTransform, new Vector2(0f, 0.5f), new Vector2(12f, 0f));
        var cashText = UIFactory.Text("Cash", cash.transform, "100", 64f, new Vector2(220f, 100f));
        Place(cashText.rectTransform, new Vector2(0f, 0.5f), new Vector2(108f, 0f));
        cashText.alignment = TextAnchor.MiddleCenter;
        cashText.shadowColor = Shadow;
        ui.cashText = cashText;

        var level = Pill("LevelLabel", hud, new Vector2(300f, 112f));
        Place(level.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -40f));
        var levelText = UIFactory.Text("Level", level.transform, "LVL 01", 60f, new Vector2(300f, 100f));
        levelText.shadowColor = Shadow;
        ui.levelText = levelText;

        // Two bars of the share still to destroy: the green one follows at once, the coral one lags.
        var bars = UIFactory.Image("ProgressBars", hud, Navy, new Vector2(680f, 64f));
        bars.cornerRadius = 32f;
        bars.raycastTarget = false;
        Place(bars.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -176f));
        parts.redSlider = Bar("RedBar", bars.transform, Coral, withTrack: true);
        parts.greenSlider = Bar("GreenBar", bars.transform, Go, withTrack: false);
        // The bar drains towards the flag: where it empties, the level is won.
        var flag = UIFactory.Image("Goal", bars.transform, ColorRGBA.white, new Vector2(84f, 84f), sprite: IconArt.Flag());
        flag.raycastTarget = false;
        Place(flag.rectTransform, new Vector2(0f, 0.5f), new Vector2(-34f, 8f));
        var goal = UIFactory.Text("GoalLabel", bars.transform, "", 40f, new Vector2(480f, 56f));
        goal.shadowColor = Shadow;
        goal.raycastTarget = false;
        parts.goalLabel = goal;

        // Shown while music and sounds are both off (M switches both).
        var muted = UIFactory.Image("Muted", hud, Navy, ScreenPlan.MutedSize);
        muted.cornerRadius = ScreenPlan.MutedSize.Y * 0.5f;
        muted.raycastTarget = false;
        var speaker = UIFactory.Image("Speaker", muted.transform, ColorRGBA.white, ScreenPlan.MutedSize * 0.8f, sprite: IconArt.Muted());
        speaker.raycastTarget = false;
        hud.gameObject.AddComponent<MutedSign>().sign = muted.gameObject;
        BuildShotsLeft(parts, hud);
    }

    /// The shots left, beside the level label: the slingshot and a number.
    private static void BuildShotsLeft(LevelParts parts, Transform hud)
    {
        var pill = Pill("ShotsLeft", hud, new Vector2(200f, 112f));
        Place(pill.rectTransform, new Vector2(0.5f, 1f), new Vector2(265f, -40f));
        var icon = UIFactory.Image("Slingshot", pill.transform, ColorRGBA.white, new Vector2(78f, 78f), sprite: IconArt.Slingshot());
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        Place(icon.rectTransform, new Vector2(0f, 0.5f), new Vector2(18f, 0f));
        var text = UIFactory.Text("Count", pill.transform, "", 60f, new Vector2(100f, 100f));
        Place(text.rectTransform, new Vector2(0f, 0.5f), new Vector2(92f, 0f));
        text.shadowColor = Shadow;
        var counter = pill.gameObject.AddComponent<ShotsLeftCounter>();
        counter.text = text;
        counter.pill = pill;
        parts.shotsLeftText = text;
    }

    private static UISlider Bar(string name, Transform parent, ColorRGBA fill, bool withTrack)
    {
        var bar = UIFactory.Slider(name, parent, new Vector2(650f, 38f), Vector2.Zero,
            withTrack ? new ColorRGBA(0f, 0f, 0f, 0.3f) : ColorRGBA.clear, fill);
        bar.GetComponent<UIImage>()!.raycastTarget = false;
        return bar;
    }

    private static void BuildStartPanel(LevelParts parts, Transform root)
    {
        var ui = parts.ui;
        // The whole screen is the start button; the upgrade cards on it catch their own taps.
        var start = UIFactory.Button("StartPanel", root, "", new Vector2(100f), Vector2.Zero, ui.OnClickStartPanel, color: ColorRGBA.clear);
        start.rectTransform.Stretch();
        start.colors.highlightedColor = start.colors.pressedColor = start.colors.selectedColor = ColorRGBA.white;
        parts.startButton = start;
        ui.startPanel = start.gameObject;

        var tap = UIFactory.Text("TapToStart", start.transform, "Tap to start", 92f, new Vector2(900f, 140f), new Vector2(0f, -120f));
        tap.shadowColor = new ColorRGBA(0.05f, 0.1f, 0.25f, 0.45f);
        tap.shadowOffset = new Vector2(5f, -5f);
        tap.transform.TweenScale(1.08f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        // The way back to any level reached: a button under the progress bars; it takes its own
        // taps, so opening the list never starts a shot.
        var levels = UIFactory.Button("LevelsButton", start.transform, "", new Vector2(380f, 128f), Vector2.Zero, ui.OnClickLevels, color: NavySolid);
        Place(levels.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -280f));
        levels.GetComponent<UIImage>()!.cornerRadius = 64f;
        var levelsStar = UIFactory.Image("Star", levels.transform, Gold, new Vector2(76f, 76f), sprite: Sprites.Star());
        levelsStar.raycastTarget = false;
        Place(levelsStar.rectTransform, new Vector2(0f, 0.5f), new Vector2(40f, 0f));
        var levelsLabel = UIFactory.Text("Label", levels.transform, "Levels", 64f, new Vector2(240f, 110f));
        Place(levelsLabel.rectTransform, new Vector2(0f, 0.5f), new Vector2(124f, 0f));
        levelsLabel.shadowColor = Shadow;
        parts.levelsButton = levels;

        var panel = UIFactory.Rect("UpgradesPanel", start.transform, new Vector2(1020f, 420f));
        panel.anchorMin = panel.anchorMax = new Vector2(0.5f, 0f);
        panel.pivot = new Vector2(0.5f, 0f);
        panel.anchoredPosition = new Vector2(0f, 70f);   // until the screen layout places it

        var tracks = DefaultUpgrades();
        var icons = new[] { IconArt.Slingshot(), IconArt.Car(), IconArt.Income() };
        for (int i = 0; i < tracks.Count; i++)
        {
            tracks[i].upgradeButton = UpgradeCard($"Upgrade{i}", panel.transform, new Vector2((i - 1) * 336f, 0f));
            tracks[i]._sprites = Enumerable.Repeat<Sprite?>(icons[i], tracks[i].upgradePrices.Count + 1).ToList();
        }
        parts.upgrades.upgrades = tracks;

        var spark = GameObject.CreatePrefab("UpgradeSpark");
        spark.AddComponent<RectTransform>().sizeDelta = new Vector2(56f);
        var sparkImage = spark.AddComponent<UIImage>();
        sparkImage.sprite = IconArt.Coin();
        sparkImage.raycastTarget = false;
        parts.upgrades.animPrefab = spark;
        parts.upgrades.animRadius = 90f;
        parts.upgrades.animOffset = 240f;
    }

    private static UpgradeButton UpgradeCard(string name, Transform parent, Vector2 position)
    {
        var size = new Vector2(312f, 400f);
        // The cards stand on the bottom edge of their panel.
        DropShadow(name + "Shadow", parent, size, position, 48f, new Vector2(0.5f, 0f)).rectTransform.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        var button = UIFactory.Button(name, parent, "", size, position, color: ColorRGBA.white);
        button.rectTransform.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        button.GetComponent<UIImage>()!.cornerRadius = 48f;
        button.colors.disabledColor = new ColorRGBA(0.84f, 0.86f, 0.91f, 1f);   // a locked card stays solid and readable
        button.rectTransform.pivot = new Vector2(0.5f, 0f);
        var card = button.gameObject.AddComponent<UpgradeButton>();
        card.button = button;
        var t = button.transform;

        card.nameText = UIFactory.Text("Name", t, "", 50f, new Vector2(290f, 70f), new Vector2(0f, 155f));
        card.nameText.color = Ink;

        card.image = UIFactory.Image("Icon", t, ColorRGBA.white, new Vector2(150f, 150f), new Vector2(0f, 40f));
        card.image.preserveAspect = true;
        card.image.raycastTarget = false;

        card.upgradeLevelText = UIFactory.Text("Level", t, "", 36f, new Vector2(290f, 50f), new Vector2(0f, -62f));
        card.upgradeLevelText.color = Muted;

        var cash = UIFactory.Image("CashSection", t, Go, new Vector2(250f, 88f), new Vector2(0f, -140f));
        cash.cornerRadius = 44f;
        cash.raycastTarget = false;
        card.cashSection = cash.gameObject;
        var coin = UIFactory.Image("Coin", cash.transform, ColorRGBA.white, new Vector2(62f, 62f), sprite: IconArt.Coin());
        coin.raycastTarget = false;
        Place(coin.rectTransform, new Vector2(0f, 0.5f), new Vector2(14f, 0f));
        card.priceText = UIFactory.Text("Price", cash.transform, "", 50f, new Vector2(170f, 80f));
        Place(card.priceText.rectTransform, new Vector2(0f, 0.5f), new Vector2(74f, 0f));
        card.priceText.shadowColor = Shadow;

        // A price the player cannot pay yet shows greyed: a grey pill over the green one, under the
        // coin and the figure. (A padlock is the level list's sign for a level not yet open.)
        var unaffordable = UIFactory.Image("CannotAfford", cash.transform, CannotAfford, new Vector2(250f, 88f));
        unaffordable.cornerRadius = 44f;
        unaffordable.raycastTarget = false;
        unaffordable.transform.SetAsFirstSibling();
        var lockOverlay = unaffordable;
        card.lockImage = lockOverlay.gameObject;
        return card;
    }

    /// The upgrade tracks a level starts from when its file gives none: pull length, car, income.
    public static List<Upgrade> DefaultUpgrades() =>
    [
        Track("Power", "PullLength", [50, 120, 250, 500, 1000], [1, 2, 3, 4, 5, 6], [-2f, -2.4f, -2.8f, -3.2f, -3.6f, -4f]),
        Track("Car", "Car", [100, 300, 800], [1, 2, 3, 4], [1f, 1.25f, 1.5f, 2f]),
        Track("Income", "Income", [40, 100, 200, 400, 800], [1, 2, 3, 4, 5, 6], [1f, 1.5f, 2f, 2.5f, 3f, 4f]),
    ];

    private static Upgrade Track(string caption, string prefString, float[] prices, float[] shown, float[] actual) => new()
    {
        name = caption,
        prefString = prefString,
        upgradePrices = prices.ToList(),
        upgradeValue = shown.ToList(),
        actualUpgradeValue = actual.ToList(),
        upgradeNames = Enumerable.Repeat(caption, shown.Length).ToList(),
    };

    private static GameObject BuildGameplayPanel(LevelParts parts, Transform root)
    {
        var panel = UIFactory.Panel("GameplayPanel", root).transform;
        var hint = UIFactory.Text("Hint", panel, "Pull back and let go", 52f, new Vector2(900f, 90f));
        Place(hint.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 140f));
        hint.color = new ColorRGBA(1f, 1f, 1f, 0.9f);
        hint.shadowColor = Shadow;
        hint.raycastTarget = false;
        var fade = hint.gameObject.AddComponent<PullHint>();
        fade.hint = hint;
        fade.slingshot = parts.slingshot;
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    /// The frame-rate read-out under the settings button, hidden until F3.
    private static void BuildFrameRate(Transform root)
    {
        var label = UIFactory.Text("FrameRate", root, "", 36f, new Vector2(460f, 56f));
        Place(label.rectTransform, new Vector2(1f, 1f), new Vector2(-36f, -300f));   // under the HUD's second row
        label.alignment = TextAnchor.MiddleRight;
        label.shadowColor = Shadow;
        label.raycastTarget = false;
        var fps = label.gameObject.AddComponent<FPSDisplay>();
        fps.textui = label;
        fps.toggleKey = KeyCode.F3;
    }

    /// A dimmed screen with a card: a badge, a title and one button. The card pops in when shown.
    private static (GameObject panel, UIButton button) BuildEndPanel(Transform root, string name, string title, string label,
        Sprite badge, ColorRGBA buttonColor, ColorRGBA titleColor, Action onClick)
    {
        var panel = UIFactory.Panel(name, root).transform;
        var dim = UIFactory.Image("Dim", panel, new ColorRGBA(0.04f, 0.06f, 0.14f, 0.6f), new Vector2(100f));
        dim.rectTransform.Stretch();

        var size = new Vector2(860f, 760f);
        var content = UIFactory.Rect("Content", panel, size, new Vector2(0f, 60f)).transform;
        DropShadow("CardShadow", content, size, Vector2.Zero, 72f, new Vector2(0.5f));
        var card = UIFactory.Image("Card", content, NavySolid, size);
        card.cornerRadius = 72f;
        var icon = UIFactory.Image("Badge", card.transform, ColorRGBA.white, new Vector2(220f, 220f), new Vector2(0f, 220f), badge);
        icon.raycastTarget = false;
        var heading = UIFactory.Text("Title", card.transform, title, 92f, new Vector2(820f, 140f), new Vector2(0f, 20f));
        heading.color = titleColor;
        heading.shadowColor = new ColorRGBA(0f, 0f, 0f, 0.35f);
        heading.shadowOffset = new Vector2(5f, -5f);
        var button = UIFactory.Button(label + "Button", card.transform, label, new Vector2(540f, 168f), new Vector2(0f, -220f), onClick,
            color: buttonColor, fontSize: 76f);

        var pop = panel.gameObject.AddComponent<EnableDisableEvents>();
        pop.OnEnableEvents.AddListener(() =>
        {
            dim.alpha = 0f;
            dim.TweenAlpha(0.6f, 0.25f);
            content.localScale = new Vector3(0.7f);
            content.TweenScale(1f, 0.4f).SetEase(Ease.OutBack);
        });
        return (panel.gameObject, button);
    }

    // ---------------------------------------------------------------- level list and stars

    /// The level list: a dimmed screen with a card of tiles, three to a row, one per level of the
    /// build list, and a button back to the start panel. The dim takes every other tap.
    private static void BuildLevelList(LevelParts parts, Transform root)
    {
        var panel = UIFactory.Panel("LevelListPanel", root);
        var list = parts.levelList = panel.gameObject.AddComponent<LevelListPanel>();
        parts.ui.levelList = list;
        var dim = UIFactory.Image("Dim", panel.transform, new ColorRGBA(0.04f, 0.06f, 0.14f, 0.7f), new Vector2(100f));
        dim.rectTransform.Stretch();

        int count = Math.Max(1, SceneManager.sceneCountInBuildSettings - 1);
        const int columns = 3;
        int rows = (count + columns - 1) / columns;
        const float tileWidth = 290f, gap = 24f;
        // Twelve levels fit at full size; more shrink the tiles to keep the card on the screen.
        float tileHeight = MathF.Min(300f, (1290f - (rows - 1) * gap) / rows);
        var size = new Vector2(columns * tileWidth + (columns - 1) * gap + 80f, rows * tileHeight + (rows - 1) * gap + 450f);
        // A little below the middle, clear of the settings button in the corner.
        var content = UIFactory.Rect("Content", panel.transform, size, new Vector2(0f, -40f)).transform;
        DropShadow("CardShadow", content, size, Vector2.Zero, 72f, new Vector2(0.5f));
        var card = UIFactory.Image("Card", content, NavySolid, size);
        card.cornerRadius = 72f;
        var title = UIFactory.Text("Title", card.transform, "Levels", 92f, new Vector2(800f, 130f));
        Place(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -40f));
        title.color = Gold;
        title.shadowColor = new ColorRGBA(0f, 0f, 0f, 0.35f);
        title.shadowOffset = new Vector2(5f, -5f);

        var names = World.Current.Scenes.BuildList;
        var star = Sprites.Star();
        var padlock = Sprites.Lock();
        float top = size.Y * 0.5f - 190f;
        for (int i = 0; i < count; i++)
        {
            int level = i + 1;
            float x = (i % columns - (columns - 1) * 0.5f) * (tileWidth + gap);
            float y = top - (i / columns) * (tileHeight + gap) - tileHeight * 0.5f;
            var button = UIFactory.Button($"Level{level}", card.transform, "", new Vector2(tileWidth, tileHeight), new Vector2(x, y),
                () => list.Choose(level), color: ColorRGBA.white);
            button.GetComponent<UIImage>()!.cornerRadius = 40f;
            var t = button.transform;
            float s = tileHeight / 300f;
            var number = UIFactory.Text("Number", t, level.ToString(CultureInfo.InvariantCulture), 96f * s, new Vector2(tileWidth, 110f * s), new Vector2(0f, 82f * s));
            number.color = Ink;
            string name = level < names.Count ? names[level].Name : $"Level {level}";
            var nameText = UIFactory.Text("Name", t, name, 34f * s, new Vector2(tileWidth - 24f, 84f * s), new Vector2(0f, -10f * s));
            nameText.color = Muted;
            var tile = new LevelTile { level = level, button = button, nameText = nameText };
            for (int k = 0; k < 3; k++)
            {
                var img = UIFactory.Image($"Star{k}", t, Gold, new Vector2(66f * s), new Vector2((k - 1) * 72f * s, (k == 1 ? -92f : -86f) * s), star);
                img.raycastTarget = false;
                tile.stars.Add(img);
            }
            var lockImage = UIFactory.Image("Padlock", t, ColorRGBA.white, new Vector2(84f * s), new Vector2(0f, -90f * s), padlock);
            lockImage.raycastTarget = false;
            tile.padlock = lockImage.gameObject;
            list.tiles.Add(tile);
        }

        var back = UIFactory.Button("BackButton", card.transform, "Back", new Vector2(420f, 140f), Vector2.Zero, list.Close, color: Orange, fontSize: 68f);
        Place(back.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 44f));
        var locked = UIFactory.Text("LockedMessage", card.transform, "", 44f, new Vector2(size.X - 80f, 64f));
        Place(locked.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 200f));
        locked.color = Gold;
        locked.raycastTarget = false;
        list.lockedMessage = locked;
        panel.gameObject.SetActive(false);
    }

    /// The win card: no dim, so the broken building stays in view above it. It slides in from
    /// below once the finale has played out, with the stars lit one after the other, the shots
    /// taken, the cash earned in the level, "Retry" and "Next".
    private static void BuildWinPanel(LevelParts parts, Transform root)
    {
        var ui = parts.ui;
        var panel = UIFactory.Panel("WinPanel", root).transform;
        var size = new Vector2(900f, 700f);
        var content = UIFactory.Rect("Content", panel, size);
        Place(content, new Vector2(0.5f, 0f), new Vector2(0f, 70f));
        ui.winCard = content;
        DropShadow("CardShadow", content.transform, size, Vector2.Zero, 72f, new Vector2(0.5f));
        var card = UIFactory.Image("Card", content.transform, NavySolid, size);
        card.cornerRadius = 72f;
        var t = card.transform;

        var star = Sprites.Star();
        for (int k = 0; k < 3; k++)
        {
            var img = UIFactory.Image($"Star{k}", t, ui.starUnlitColor, new Vector2(k == 1 ? 170f : 140f), new Vector2((k - 1) * 195f, k == 1 ? 232f : 214f), star);
            img.raycastTarget = false;
            ui.winStars.Add(img);
        }
        var heading = UIFactory.Text("Title", t, "Level complete!", 84f, new Vector2(860f, 120f), new Vector2(0f, 92f));
        heading.color = Gold;
        heading.shadowColor = new ColorRGBA(0f, 0f, 0f, 0.35f);
        heading.shadowOffset = new Vector2(5f, -5f);

        // What the win took and gave: the shots, and the cash the pieces paid in this level.
        UIText Stat(string name, Sprite icon, float x)
        {
            var pill = UIFactory.Image(name, t, new ColorRGBA(0f, 0f, 0f, 0.22f), new Vector2(360f, 112f), new Vector2(x, -42f));
            pill.cornerRadius = 56f;
            pill.raycastTarget = false;
            var img = UIFactory.Image("Icon", pill.transform, ColorRGBA.white, new Vector2(80f, 80f), sprite: icon);
            img.raycastTarget = false;
            img.preserveAspect = true;
            Place(img.rectTransform, new Vector2(0f, 0.5f), new Vector2(20f, 0f));
            var text = UIFactory.Text("Value", pill.transform, "", 58f, new Vector2(250f, 100f));
            Place(text.rectTransform, new Vector2(0f, 0.5f), new Vector2(108f, 0f));
            text.shadowColor = Shadow;
            return text;
        }
        ui.winShotsText = Stat("Shots", IconArt.Slingshot(), -195f);
        ui.winCashText = Stat("CashEarned", IconArt.Coin(), 195f);
        ui.winCashText.color = Gold;

        parts.winRetryButton = UIFactory.Button("RetryButton", t, "Retry", new Vector2(360f, 150f), new Vector2(-195f, -212f), ui.OnRetryLevel,
            color: Orange, fontSize: 70f);
        parts.nextButton = UIFactory.Button("NextButton", t, "Next", new Vector2(360f, 150f), new Vector2(195f, -212f), ui.OnNextLevel,
            color: Go, fontSize: 70f);
        ui.winPanel = panel.gameObject;
    }

    /// The card after the last level: each level's best stars out of three, in two columns, the
    /// stars in all, "Levels" and "Play again". The level list opens over it.
    private static void BuildClosingCard(LevelParts parts, Transform root)
    {
        var panel = UIFactory.Panel("ClosingCard", root);
        var card = parts.closingCard = panel.gameObject.AddComponent<ClosingCard>();
        parts.ui.closingCard = card;
        var dim = UIFactory.Image("Dim", panel.transform, new ColorRGBA(0.04f, 0.06f, 0.14f, 0.6f), new Vector2(100f));
        dim.rectTransform.Stretch();

        int count = Math.Max(1, SceneManager.sceneCountInBuildSettings - 1);
        int rows = (count + 1) / 2;
        float rowHeight = MathF.Min(110f, 1000f / rows);
        var size = new Vector2(940f, rows * rowHeight + 480f);
        var content = UIFactory.Rect("Content", panel.transform, size, new Vector2(0f, -30f)).transform;
        DropShadow("CardShadow", content, size, Vector2.Zero, 72f, new Vector2(0.5f));
        var back = UIFactory.Image("Card", content, NavySolid, size);
        back.cornerRadius = 72f;
        var t = back.transform;
        var title = UIFactory.Text("Title", t, "All levels won!", 88f, new Vector2(880f, 130f));
        Place(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -40f));
        title.color = Gold;
        title.shadowColor = new ColorRGBA(0f, 0f, 0f, 0.35f);
        title.shadowOffset = new Vector2(5f, -5f);
        var total = UIFactory.Text("Total", t, "", 52f, new Vector2(880f, 80f));
        Place(total.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -160f));
        total.color = ColorRGBA.white;
        card.totalText = total;

        var star = Sprites.Star();
        float top = size.Y * 0.5f - 270f;
        float s = rowHeight / 110f;
        for (int i = 0; i < count; i++)
        {
            int column = i / rows, row = i % rows;
            float x = column == 0 ? -220f : 220f;
            float y = top - row * rowHeight;
            var number = UIFactory.Text($"Level{i + 1}", t, (i + 1).ToString(CultureInfo.InvariantCulture), 56f * s, new Vector2(110f, rowHeight), new Vector2(x - 150f, y));
            number.color = Muted;
            var stars = new List<UIImage>();
            for (int k = 0; k < 3; k++)
            {
                var img = UIFactory.Image($"Star{i + 1}_{k}", t, card.starUnlitColor, new Vector2(76f * s), new Vector2(x - 40f + k * 86f * s, y), star);
                img.raycastTarget = false;
                stars.Add(img);
            }
            card.levelStars.Add(stars);
        }

        parts.closingLevelsButton = UIFactory.Button("LevelsButton", t, "Levels", new Vector2(380f, 150f), Vector2.Zero, card.OnLevels, color: Muted, fontSize: 64f);
        Place(parts.closingLevelsButton.rectTransform, new Vector2(0.5f, 0f), new Vector2(-205f, 50f));
        parts.playAgainButton = UIFactory.Button("PlayAgainButton", t, "Play again", new Vector2(380f, 150f), Vector2.Zero, card.OnPlayAgain, color: Go, fontSize: 64f);
        Place(parts.playAgainButton.rectTransform, new Vector2(0.5f, 0f), new Vector2(205f, 50f));
        panel.gameObject.SetActive(false);
    }

    // ---------------------------------------------------------------- helpers

    /// A soft dark copy of a card's shape just below it, so the card seems to float.
    private static UIImage DropShadow(string name, Transform parent, Vector2 size, Vector2 position, float corner, Vector2 pivot)
    {
        var shadow = UIFactory.Image(name, parent, new ColorRGBA(0.05f, 0.1f, 0.25f, 0.2f), size);
        shadow.cornerRadius = corner;
        shadow.raycastTarget = false;
        shadow.rectTransform.pivot = pivot;
        shadow.rectTransform.anchoredPosition = position + new Vector2(0f, -12f);
        return shadow;
    }

    private static UIImage Pill(string name, Transform parent, Vector2 size)
    {
        var img = UIFactory.Image(name, parent, Navy, size);
        img.cornerRadius = size.Y * 0.5f;
        img.raycastTarget = false;
        return img;
    }

    /// Anchors an element at a point of its parent with the same pivot, offset by <paramref name="offset"/>.
    private static void Place(RectTransform rt, Vector2 anchor, Vector2 offset)
    {
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = offset;
    }
}
