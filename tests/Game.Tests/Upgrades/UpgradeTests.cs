/*
 * Plays purchases on the upgrade tracks of a headless level and checks the counts, cash, labels,
 * haptics and particles that follow. Level stores the starting cash in Prefs before the game
 * starts and rewrites track 0 inside the scene builder, before anything wakes, so the components
 * start with the test's numbers. A test then runs a frame or more, fetches a track with Track and
 * mostly calls PurchaseUpgrade directly; the last test goes through a scripted tap instead. Step
 * counts are kept in Prefs under a key made from the track's prefString, which is why tracks can
 * share progress and why it outlasts a scene reload.
 */
using Engine;
using Game.Flow;
using Game.Levels;
using Game.Upgrades;

namespace Game.Tests.Upgrades;

public class UpgradeTests
{
    /// <summary>
    /// Four different numbers, so an equality check tells which index of the used values was read.
    /// </summary>
    private const float A0 = 1f, A1 = 1.5f, A2 = 2f, A3 = 3f;

    /// A level whose track 0 sells three steps at 10, 20, 30, with the given used values.
    private static TestLevel Level(float[] actual, float cash = 1000f, Action<LevelParts>? more = null) => new(
        beforeStart: () => Prefs.SetFloat(UiManager.PlayerCashKey, cash),
        setup: p =>
        {
            var u = p.upgrades.upgrades[0];
            u.prefString = "Test";
            u.upgradePrices = [10f, 20f, 30f];
            u.upgradeValue = [1f, 2f, 3f];
            u.upgradeNames = ["Small", "Medium", "Large"];
            // The track gets its own list, so the caller's array stays untouched as the yardstick
            // for the checks.
            u.actualUpgradeValue = actual.ToList();
            // Runs last, so a test can override what was just set, for example 12.6 in place of
            // the first price of 10.
            more?.Invoke(p);
        });

    /// <summary>
    /// Looks the track up in Parts at each call. A reload builds new parts, so a track kept in a
    /// variable from before it would belong to the old scene.
    /// </summary>
    private static Upgrade Track(TestLevel level, int i = 0) => level.Parts.upgrades.upgrades[i];

    /// <summary>
    /// Each row pairs the used values given to the track with the value expected after 0, 1, 2 and
    /// 3 purchases.
    /// </summary>
    public static TheoryData<float[], float[]> UsedValues => new()
    {
        // one used value per owned count: every purchase moves on
        { [A0, A1, A2, A3], [A0, A1, A2, A3] },
        // as many used values as steps: the last purchase keeps the last value
        { [A0, A1, A2], [A0, A1, A2, A2] },
    };

    [Theory]
    [MemberData(nameof(UsedValues))]
    public void Each_purchase_offers_the_next_price_and_uses_the_next_value(float[] actual, float[] usedAfter)
    {
        using var level = Level(actual);
        level.Frames(1);
        var u = Track(level);
        var b = u.upgradeButton;
        var prices = new List<string>();
        // Four states are checked but three purchases made: the pass with bought = 3 looks at the
        // finished track.
        for (int bought = 0; bought <= 3; bought++)
        {
            // In the second row three purchases meet three values, so the index stops at the last
            // one and 2 is expected twice.
            Assert.Equal(usedAfter[bought], u.GetCurrentActualValue);
            Assert.Equal(u.GetCurrentActualValue, u.GetNextActualValue);
            if (bought < 3)
            {
                Assert.Equal(u.GetCurrentUpgradeValue, u.GetNextUpgradeValue);
                // Read before the purchase, since buying moves the label on to the next price.
                prices.Add(b.priceText.text);
                u.PurchaseUpgrade();
            }
        }
        Assert.Equal(["10", "20", "30"], prices);
        Assert.Equal(3, u.NextUpgrade);
        // 1000 - (10 + 20 + 30) = 940.
        Assert.Equal(940f, level.Ui.PlayerCash);
        Assert.Equal("MAX", b.nameText!.text);
        Assert.Equal("MAX", b.upgradeLevelText!.text);
        Assert.False(b.cashSection.activeSelf);
        Assert.False(b.button.interactable);
        Assert.Equal(actual[^1], u.GetPreviousActualValue);   // at the maximum: the last value, not the one before
    }

    [Fact]
    public void A_purchase_at_the_maximum_changes_nothing()
    {
        using var level = Level([A0, A1, A2, A3]);
        level.Frames(1);
        var u = Track(level);
        // Sets the count straight to the number of steps, so no cash is spent on the way and the
        // full 1000 must still be there afterwards.
        u.NextUpgrade = 3;
        u.PurchaseUpgrade();
        Assert.Equal(3, u.NextUpgrade);
        Assert.Equal(1000f, level.Ui.PlayerCash);
    }

    [Theory]
    [InlineData(10f, true)]    // exactly the price
    [InlineData(9f, false)]    // one below it
    public void The_button_is_offered_only_when_the_cash_covers_the_price(float cash, bool affordable)
    {
        using var level = Level([A0, A1, A2, A3], cash);
        level.Frames(1);
        var u = Track(level);
        Assert.Equal(affordable, u.upgradeButton.button.interactable);
        Assert.Equal(!affordable, u.upgradeButton.lockImage.activeSelf);

        // Called directly, past the button's interactable flag, so the method itself must refuse
        // when the cash is short. With 10 the count becomes 1 and the cash 0; with 9 they stay at
        // 0 and 9.
        u.PurchaseUpgrade();
        Assert.Equal(affordable ? 1 : 0, u.NextUpgrade);
        Assert.Equal(affordable ? 0f : cash, level.Ui.PlayerCash);
        // Looks at the last entry, so haptics played earlier don't matter.
        Assert.Equal(affordable ? HapticKind.Success : HapticKind.Failure, Haptics.Played[^1].kind);
        if (affordable) Assert.Equal("0", level.Ui.cashText.text);
    }

    [Fact]
    public void Prices_show_as_whole_numbers_and_values_without_trailing_zeros()
    {
        using var level = Level([0.25f, A1, A2, A3], more: p =>
        {
            // Index 0 is the step on offer at the start, so these are the numbers the card shows:
            // 12.6 rounds to 13, and 1.5 keeps its decimal. The current used value is 0.25, so the
            // level label can't be showing that one.
            p.upgrades.upgrades[0].upgradePrices[0] = 12.6f;
            p.upgrades.upgrades[0].upgradeValue[0] = 1.5f;
        });
        level.Frames(1);
        var b = Track(level).upgradeButton;
        Assert.Equal("13", b.priceText.text);
        Assert.Equal("Level 1.5", b.upgradeLevelText!.text);
        Assert.Equal("Small", b.nameText!.text);
    }

    [Fact]
    public void Tracks_keep_their_progress_under_their_own_key_and_share_it_when_the_key_is_shared()
    {
        using var level = Level([A0, A1, A2, A3], more: p =>
        {
            p.upgrades.upgrades[1].prefString = "Test";       // shares track 0's key
            p.upgrades.upgrades[2].prefString = "Other";
        });
        level.Frames(1);
        Track(level, 0).PurchaseUpgrade();
        // Track 1 made no purchase of its own; it reads the count that track 0 stored under the
        // shared key.
        Assert.Equal(1, Track(level, 1).NextUpgrade);
        Assert.Equal(0, Track(level, 2).NextUpgrade);
        Assert.Equal(1, Prefs.GetInt("Test_CurrentUpgrade"));
    }

    [Fact]
    public void On_a_fresh_install_a_track_with_its_first_step_free_offers_the_second_price()
    {
        using var level = Level([A0, A1, A2, A3], more: p => p.upgrades.upgrades[0].firstIsUnlocked = true);
        level.Frames(1);
        // The free step counts as owned, so the count starts at 1 and the price is taken from
        // index 1, which is 20.
        Assert.Equal(1, Track(level, 0).NextUpgrade);
        Assert.Equal("20", Track(level, 0).upgradeButton.priceText.text);
        Assert.Equal(0, Track(level, 1).NextUpgrade);
        // Track 1 keeps the prices of the common level parts, so its label is compared with its
        // own next price and not with a fixed number.
        Assert.Equal(Track(level, 1).GetNextPrice.ToString("F0"), Track(level, 1).upgradeButton.priceText.text);
    }

    [Fact]
    public void A_reset_clears_the_stored_steps_leaves_the_buttons_until_a_refresh_and_the_next_load_frees_the_first_step_again()
    {
        using var level = Level([A0, A1, A2, A3], more: p => p.upgrades.upgrades[0].firstIsUnlocked = true);
        level.Frames(1);
        // The free step puts the count at 1; this purchase makes it 2, so the label moves from 20
        // to 30.
        Track(level, 0).PurchaseUpgrade();
        Track(level, 2).PurchaseUpgrade();
        level.Parts.upgrades.ResetAllUpdates();
        Assert.All(level.Parts.upgrades.upgrades, u => Assert.Equal(0, u.NextUpgrade));
        // The stored count is already 0 here, but the label still shows the price from before the
        // reset.
        Assert.Equal("30", Track(level, 0).upgradeButton.priceText.text);

        level.Ui.OnReloadLevel();
        // The reload runs the scene builder again, the setup with the free first step included, so
        // track 0 returns to 1 while track 2 stays at 0.
        level.Frames(2);
        Assert.Equal(1, Track(level, 0).NextUpgrade);
        Assert.Equal(0, Track(level, 2).NextUpgrade);
        Assert.Equal("20", Track(level, 0).upgradeButton.priceText.text);
    }

    [Fact]
    public void A_purchase_runs_the_tracks_event_after_the_step_is_stored()
    {
        // -1 can't be a count: it would mean the listener didn't run, and 0 that it ran before the
        // step was stored.
        int seen = -1;
        using var level = Level([A0, A1, A2, A3]);
        level.Frames(1);
        var u = Track(level);
        u.onUpgradeEvent.AddListener(() => seen = u.NextUpgrade);
        u.PurchaseUpgrade();
        Assert.Equal(1, seen);
    }

    [Fact]
    public void A_purchase_sends_ten_particles_up_from_within_the_radius_of_its_button()
    {
        using var level = Level([A0, A1, A2, A3], more: p => (p.upgrades.animRadius, p.upgrades.animOffset) = (80f, 200f));
        level.Frames(1);
        var u = Track(level);
        var button = u.upgradeButton.transform;
        // The button has children of its own, so the particles are found as those added by the
        // purchase.
        var before = button.Children.ToHashSet();
        u.PurchaseUpgrade();
        var sparks = button.Children.Where(c => !before.Contains(c)).ToArray();
        Assert.Equal(10, sparks.Length);
        // Copied to an array now: a lazy query would read the positions again after the flight,
        // and the check of the rise would fail.
        var starts = sparks.Select(s => s.localPosition).ToArray();
        Assert.All(starts, p =>
        {
            // The small margin allows for float rounding at the rim of the circle.
            Assert.True(new Vector2(p.X, p.Y).Length() <= 80f + 1e-3f);
            Assert.Equal(0f, p.Z);
        });
        Assert.All(sparks, s => Assert.True(s.gameObject.activeSelf));
        // Just over a second of game time, by which the particles must have risen the full 200 and
        // been switched off.
        level.Seconds(1.05f);
        for (int i = 0; i < sparks.Length; i++)
        {
            Assert.False(sparks[i].gameObject.activeSelf);
            Assert.Equal(starts[i].Y + 200f, sparks[i].localPosition.Y, 3);
        }
    }

    [Fact]
    public void Clicking_an_affordable_card_buys_it()
    {
        var input = new InputScript();
        // Uses the common level's own prices and cash, without the helper's numbers.
        using var level = new TestLevel(input: input);
        level.Frames(2);
        var card = Track(level, 2).upgradeButton.button;
        var at = TestLevel.ScreenCentre(card);
        // The position is read once the scene has run, and the tap is then scripted for the frames
        // that follow.
        input.Next().Tap(at.X, at.Y);
        level.Frames(3);

        Assert.Equal(1, Track(level, 2).NextUpgrade);
        Assert.Equal(GameState.Idle, level.Game.currentGameState);   // the start panel under it got no tap
    }
}
