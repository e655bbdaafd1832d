/*
 * Checks the level screen both as plain calculations, through ScreenPlan and AimFraming, and as it
 * comes out in a running TestLevel. The two layout tests work alike: they gather named rectangles,
 * hold each to the bounds and test the pairs for overlap. The other tests step a level through
 * loading, a purchase or a key press and compare cameras, bars, effects and icons with what a
 * player should see. Settings and cash that a test needs are stored before the level starts.
 */
using Engine;
using Game.Flow;
using Game.Levels;
using Game.Presentation;
using Persistence;

namespace Game.Tests.Presentation;

/// The level screen on windows of every shape, and what a player sees in a level's first drawn frame.
public sealed class ScreenLayoutTests
{
    // Phone portrait, the default window, 3:4, square, 4:3, 2:1 and ultra-wide; with and without the shots left.
    public static TheoryData<int, int, bool> Windows()
    {
        var data = new TheoryData<int, int, bool>();
        // Nine window sizes, each with and without the shots left, give 18 rows.
        foreach (var (w, h) in new[] { (540, 1170), (540, 960), (600, 800), (700, 700), (800, 600), (1200, 600), (1680, 720), (270, 360), (360, 270) })
            foreach (bool shots in new[] { false, true }) data.Add(w, h, shots);
        return data;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_planned_pieces_never_overlap_and_leave_a_view_between_the_hud_and_the_cards(int width, int height, bool withShots)
    {
        // ScreenPlan works in canvas units, so the window's pixels are divided by the canvas
        // scale, which is worked out against a reference size of 1080 by 1920.
        float s = Canvas.ScaleFor(new Vector2(1080f, 1920f), 0.5f, width, height);
        var plan = ScreenPlan.For(width / s, height / s, withShots);
        var pieces = plan.Pieces().ToList();
        foreach (var (name, r) in pieces)
        {
            Assert.True(r.xMin >= 0f && r.yMin >= 0f && r.xMax <= plan.canvas.X && r.yMax <= plan.canvas.Y, $"{name} {r} leaves the canvas {plan.canvas}");
            // The ordinal comparison of names tests each pair once and keeps a piece from being
            // compared with itself. It relies on distinct names, as two pieces with the same name
            // would be skipped.
            foreach (var (other, q) in pieces)
                if (string.CompareOrdinal(name, other) < 0) Assert.False(ScreenPlan.Overlap(r, q), $"{name} {r} overlaps {other} {q}");
        }
        // The space left between the HUD and the cards must be more than 30% of the canvas height.
        Assert.True(plan.viewTop - plan.viewBottom > 0.3f * plan.canvas.Y, $"the view is {plan.viewBottom}..{plan.viewTop} of {plan.canvas.Y}");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(700, 700)]
    [InlineData(1200, 600)]
    public void In_a_level_the_cards_tap_to_start_the_levels_button_and_the_hud_do_not_overlap_on_the_screen(int width, int height)
    {
        var input = new InputScript().WithScreen(width, height);
        using var level = new TestLevel(input: input);
        level.Frames(2);
        var root = level.Parts.canvas.transform;
        // These are rectangles of the live scene in screen pixels, so they are held to the
        // window's own width and height and not to canvas units.
        var rects = new List<(string, Rect)>
        {
            ("tap", root.Find("StartPanel")!.Find("TapToStart")!.GetComponent<RectTransform>()!.ScreenRect()),
            ("levels", level.Parts.levelsButton.rectTransform.ScreenRect()),
            ("cash", root.Find("Hud")!.Find("CashCounter")!.GetComponent<RectTransform>()!.ScreenRect()),
            ("level", root.Find("Hud")!.Find("LevelLabel")!.GetComponent<RectTransform>()!.ScreenRect()),
            ("bar", root.Find("Hud")!.Find("ProgressBars")!.GetComponent<RectTransform>()!.ScreenRect()),
            ("muted", root.Find("Hud")!.Find("Muted")!.GetComponent<RectTransform>()!.ScreenRect()),
            ("settings", GameSettings.Instance.SettingButton.rectTransform.ScreenRect()),
        };
        // One card for each upgrade. The upgrade's name goes into the label because the pair test
        // below needs distinct names.
        foreach (var u in level.Parts.upgrades.upgrades) rects.Add(("card " + u.name, u.upgradeButton.button.rectTransform.ScreenRect()));
        foreach (var (name, r) in rects)
        {
            Assert.True(r.xMin >= 0f && r.yMin >= 0f && r.xMax <= width && r.yMax <= height, $"{name} {r} leaves the {width}x{height} screen");
            foreach (var (other, q) in rects)
                if (string.CompareOrdinal(name, other) < 0) Assert.False(ScreenPlan.Overlap(r, q), $"{name} {r} overlaps {other} {q}");
        }
    }

    [Fact]
    public void A_level_is_first_drawn_with_its_aim_camera_filled_cards_full_bars_and_the_settings_panel_shut()
    {
        using var level = new TestLevel(levels: 2);
        level.Frames(3);
        level.Ui.OnReloadLevel();   // a fresh install stores level 1: the scene is loaded again
        var renderer = (HeadlessRenderer)level.Host.Options.Renderer;
        // Kept to show that neither of the next two frames reached the renderer, beyond what the
        // host's own flag says.
        int drawn = renderer.FramesRendered;

        level.Host.Frame();   // the load
        Assert.False(level.Host.LastFrameDrawn);
        level.Host.Frame();   // the new scene's first frame, where it sets itself up
        Assert.False(level.Host.LastFrameDrawn);
        Assert.Equal(drawn, renderer.FramesRendered);
        level.Host.Frame();
        Assert.True(level.Host.LastFrameDrawn);

        var p = level.Parts;
        var start = p.shots[CamStates.start].transform;
        Assert.Equal(nameof(CamStates.start), p.rig.currentState);
        // The camera must already stand at the start shot, so that no movement towards it is seen
        // in the first picture.
        Assert.True(Vector3.Distance(start.position, p.camera.transform.position) < 1e-3f);
        Assert.All(p.upgrades.upgrades, u => Assert.False(string.IsNullOrEmpty(u.upgradeButton.priceText.text)));
        // A full bar stands at the percentage the level requires, not at a fixed 1.
        Assert.Equal(p.destruction.destructionPercentageRequired, p.greenSlider.value, 4);
        Assert.Equal(p.destruction.destructionPercentageRequired, p.redSlider.value, 4);
        var settings = GameSettings.Instance;   // the one kept from the first level
        Assert.False(settings.Toggle);
        // The panel is shut when it sits at minus PosY.
        Assert.Equal(-settings.PosY, settings.SettingPanel.anchoredPosition.Y, 2);
    }

    [Fact]
    public void Loading_a_level_plays_no_upgrade_effect_and_a_purchase_does()
    {
        // Stored before the start, so that the level opens with enough cash for the purchase
        // below.
        using var level = new TestLevel(beforeStart: () => Prefs.SetFloat(UiManager.PlayerCashKey, 10000f));
        level.Frames(3);
        var sling = level.Parts.slingshot;
        var seatEffect = sling._swerveMovement.upgradeEffect!;
        var carEffect = sling.car.upgradeEffect!;
        Assert.False(seatEffect.isPlaying);
        Assert.False(carEffect.isPlaying);
        Assert.False(sling.car.playingScaleAnim);

        // The upgrade at index 1 belongs to the car, so its purchase must start the car's effect
        // and scale animation within a frame. The checks before it show that loading alone started
        // neither.
        level.Parts.upgrades.upgrades[1].PurchaseUpgrade();
        level.Frames(1);
        Assert.True(carEffect.isPlaying);
        Assert.True(sling.car.playingScaleAnim);
    }

    [Theory]
    [InlineData(true, true, false)]    // both on: both off
    [InlineData(true, false, false)]   // one on: both off
    [InlineData(false, false, true)]   // both off: both on
    public void M_switches_music_and_sounds_together_saves_them_and_shows_the_muted_sign(bool music, bool sfx, bool after)
    {
        var input = new InputScript();
        // Saved before the level starts, so that the level comes up with these settings and the
        // key press changes them from there.
        using var level = new TestLevel(input: input, beforeStart: () =>
        {
            SaveData.Instance.Music = music;
            SaveData.Instance.SFX = sfx;
            SaveSystem.SaveProgress();
        });
        level.Frames(2);
        input.Next().KeyPress(KeyCode.M);
        level.Frames(2);

        Assert.Equal(after, SaveData.Instance.Music);
        Assert.Equal(after, SaveData.Instance.SFX);
        var settings = GameSettings.Instance;
        // Compares sprite references: each toggle must show its own on or off picture, although
        // the switch was made by key and not by a click on the toggle.
        Assert.Same(after ? settings.MusicToggle.OnSprite : settings.MusicToggle.OffSprite, settings.MusicToggle.SpriteImage.sprite);
        Assert.Same(after ? settings.SFXToggle.OnSprite : settings.SFXToggle.OffSprite, settings.SFXToggle.SpriteImage.sprite);
        Assert.Equal(!after, level.Parts.canvas.transform.Find("Hud")!.Find("Muted")!.gameObject.activeSelf);
        Assert.Equal(!after, AudioListener.muted);
        Assert.Equal(!after, level.Parts.sound.bgSoundSource.mute);

        SaveData.Unload();   // what the save file holds
        Assert.Equal(after, SaveData.Instance.Music);
        Assert.Equal(after, SaveData.Instance.SFX);
    }

    [Theory]
    [InlineData(-500f, -500f)]     // off the bottom-left corner, below the cards
    [InlineData(5000f, 5000f)]     // off the top-right corner
    [InlineData(270f, 100f)]       // on the cards
    public void A_cash_pop_starts_inside_the_view_with_room_for_its_rise(float x, float y)
    {
        using var level = new TestLevel();
        level.Frames(2);
        var ui = level.Ui;
        var area = ui.popArea!.ScreenRect();
        // The second argument is the height kept free above the start, so the highest start
        // allowed is 299 below the top of the area.
        var at = ui.InsidePopArea(new Vector2(x, y), 299f);
        Assert.InRange(at.X, area.xMin, area.xMax);
        Assert.InRange(at.Y, area.yMin, area.yMax - 299f);
        var cards = level.Parts.upgrades.upgrades.Select(u => u.upgradeButton.button.rectTransform.ScreenRect()).ToList();
        // Y grows upwards here, so a start above a card's yMax is clear of that card whatever its
        // X.
        Assert.All(cards, c => Assert.True(at.Y > c.yMax, $"the pop at {at} starts on the cards {c}"));
    }

    [Fact]
    public void An_aim_shot_that_already_fits_is_kept_and_one_that_does_not_is_widened_until_it_fits()
    {
        var p = new Vector3(0f, 5f, -10f);
        var look = Rotation.LookRotation(new Vector3(0f, 5f, 40f) - p, Vector3.UnitY);
        // The shot stands at height 5 and looks level at points 50 units ahead. The tower reaches
        // from 5 below to 3 above the line of sight, well inside the 55 degree view, so the shot
        // must come back unchanged.
        var designed = new AimFraming.Shot(p, look, 55f);
        Vector3[] tower = [new(-2f, 0f, 40f), new(2f, 0f, 40f), new(-2f, 8f, 40f), new(2f, 8f, 40f)];
        Assert.Equal(designed, AimFraming.Fit(designed, 9f / 16f, 0.2f, 0.8f, tower, []));

        // Now the top is 35 above the line of sight at a distance of 50, an angle of about 35
        // degrees. That is more than half of 55, so the designed shot cannot hold it.
        Vector3[] tall = [new(-2f, 0f, 40f), new(2f, 0f, 40f), new(-2f, 40f, 40f), new(2f, 40f, 40f)];
        var fitted = AimFraming.Fit(designed, 9f / 16f, 0.35f, 0.85f, tall, [new Vector3(0f, 1f, 10f)]);
        Assert.True(fitted.fieldOfView > designed.fieldOfView);
        Assert.True(AimFraming.Fits(fitted, 9f / 16f, 0.35f, 0.85f, tall, [new Vector3(0f, 1f, 10f)]));
        // The position must stay, so the wider view cannot be won by moving the camera back.
        Assert.Equal(p, fitted.position);
    }
}
