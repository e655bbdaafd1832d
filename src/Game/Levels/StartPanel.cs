using Engine;
using Game.Presentation;
using Game.Upgrades;
using static Game.Levels.Palette;
using static Game.Levels.UiShapes;

namespace Game.Levels;

/// The start panel: the whole screen as the start button, "Tap to start", the "Levels" button and
/// the three upgrade cards with their purchase animation.
internal static class StartPanel
{
    internal static void Build(LevelParts parts, Transform root)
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

        var tracks = UpgradeTables.DefaultUpgrades();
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

    internal static UpgradeButton UpgradeCard(string name, Transform parent, Vector2 position)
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
}
