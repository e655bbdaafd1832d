/*
 * Plays a small level through TestLevel and checks what the player sees of cash, level number and
 * panels, and what is stored of them. Each test builds its own TestLevel, seeding preferences
 * through beforeStart and component fields through setup, then runs at least one frame before it
 * acts or asserts. Wins move two stored numbers: the level index, which wraps to 1 after the last
 * level, and the count behind LevelNumberAnalytics, which goes on rising. The last tests follow
 * the floating reward texts, clones of plusCash that return to the plusAnims pool for reuse.
 */
using Engine;
using Game.Flow;

namespace Game.Tests.Flow;

public class UiManagerTests
{
    [Fact]
    public void A_first_launch_shows_100_cash_and_LVL_01()
    {
        using var level = new TestLevel();
        level.Frames(1);
        Assert.Equal("100", level.Ui.cashText.text);
        Assert.Equal("LVL 01", level.Ui.levelText!.text);
        Assert.True(level.Ui.startPanel.activeSelf);
    }

    [Fact]
    public void The_start_panel_tap_hides_it_shows_gameplay_and_starts_the_shot()
    {
        using var level = new TestLevel();
        level.Frames(1);
        level.Ui.OnClickStartPanel();
        Assert.False(level.Ui.startPanel.activeSelf);
        Assert.True(level.Ui.gameplayPanel.activeSelf);
        Assert.Equal(GameState.Running, level.Game.currentGameState);
        Assert.Equal("gameplay", level.Parts.rig.currentState);
    }

    [Fact]
    public void Five_wins_from_a_fresh_install_wrap_the_stored_index_and_the_label_names_the_level_played()
    {
        using var level = new TestLevel(levels: 5);
        var loaded = new List<int>();
        for (int win = 1; win <= 5; win++)
        {
            level.Frames(1);
            loaded.Add(SceneManager.GetActiveScene().buildIndex);
            Assert.Equal($"LVL {win:00}", level.Ui.levelText!.text);
            level.Reach(GameState.Win);
            // The win panel comes up about two seconds after the win, so the wait must outlast
            // that delay before the reload.
            level.Seconds(2.1f);
            Assert.True(level.Ui.winPanel.activeSelf);
            level.Ui.OnReloadLevel();
            level.Frames(1);
        }
        // Reloading after win n opens level n + 1, and the fifth win wraps 5 to 1. The count
        // starts at 1 and does not wrap, so five wins leave it at 6.
        Assert.Equal([1, 2, 3, 4, 5], loaded);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(1, level.Ui.LevelNumberPref);
        Assert.Equal(6, level.Ui.LevelNumberAnalytics);
        level.Frames(1);
        Assert.Equal("LVL 01", level.Ui.levelText!.text);
    }

    [Fact]
    public void A_win_is_stored_at_once_so_quitting_before_the_panel_keeps_it()
    {
        using var level = new TestLevel(levels: 3);
        level.Frames(1);
        level.Reach(GameState.Win);
        Assert.False(level.Ui.winPanel.activeSelf);
        Assert.Equal(2, level.Ui.LevelNumberPref);
        Assert.Equal(2, level.Ui.LevelNumberAnalytics);
        level.Seconds(2.1f);
        Assert.True(level.Ui.winPanel.activeSelf);
        Assert.Equal(2, level.Ui.LevelNumberPref);   // showing the panel does not count twice
    }

    [Fact]
    public void A_win_is_on_disk_at_once_and_the_count_of_wins_stops_at_its_top()
    {
        // Seeded at the largest int, where one more plain increment would overflow to a negative
        // number.
        using var level = new TestLevel(levels: 3, beforeStart: () => Prefs.SetInt(UiManager.LevelNumberAnalyticsKey, int.MaxValue));
        level.Frames(1);
        level.Reach(GameState.Win);
        Assert.Equal(int.MaxValue, level.Ui.LevelNumberAnalytics);
        // Written during play, by the background writer, not left for the quit.
        var path = DataFolder.FilePath(Prefs.FileName);
        // Winning level 1 of 3 stores 2; the match is on the file's raw text, so the single space
        // after the colon counts.
        var expected = $"\"{UiManager.LevelNumberPrefKey}\": 2";
        // The writer runs in real time, not game time, so this polls for up to 200 × 20 ms, about
        // four seconds, and leaves as soon as the value is there. The existence check comes first
        // because reading a missing file throws.
        for (int i = 0; i < 200 && !(File.Exists(path) && File.ReadAllText(path).Contains(expected)); i++)
        {
            level.Frames(1);
            Thread.Sleep(20);
        }
        Assert.Contains(expected, File.ReadAllText(path));
        Assert.False(Prefs.IsDirty);
    }

    [Fact]
    public void A_fail_changes_no_counter_and_the_retry_loads_the_stored_level_again()
    {
        using var level = new TestLevel(levels: 5, beforeStart: () => Prefs.SetInt(UiManager.LevelNumberPrefKey, 4));
        level.Frames(1);
        level.Reach(GameState.Fail);
        // The fail panel is up with no wait, unlike the win panel.
        Assert.True(level.Ui.failPanel.activeSelf);
        Assert.False(level.Ui.gameplayPanel.activeSelf);
        Assert.Equal(4, level.Ui.LevelNumberPref);
        Assert.Equal(1, level.Ui.LevelNumberAnalytics);
        level.Ui.OnReloadLevel();
        level.Frames(1);
        Assert.Equal(4, SceneManager.GetActiveScene().buildIndex);
    }

    [Theory]
    [InlineData(9)]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_stored_level_the_game_no_longer_has_opens_the_first_level(int stored)
    {
        // With two levels, 9 lies past the end and 0 and -3 lie before the first, as level scenes
        // count from 1.
        using var level = new TestLevel(levels: 2, beforeStart: () => Prefs.SetInt(UiManager.LevelNumberPrefKey, stored));
        level.Frames(1);
        // Capture starts after the first frame, so the message has to come from the reload.
        using var log = Log.Capture();
        level.Ui.OnReloadLevel();
        level.Frames(1);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        // The stored index is put right too, not only the scene that opens.
        Assert.Equal(1, level.Ui.LevelNumberPref);
        Assert.Contains(log.Entries, e => e.Message.Contains($"stored level {stored}"));
    }

    [Fact]
    public void Twenty_payments_in_half_a_second_pop_the_counter_once_and_float_twenty_texts()
    {
        using var level = new TestLevel();
        level.Seconds(1f);   // the first frame's pop is over
        var ui = level.Ui;
        float before = ui.PlayerCash;
        var fragment = new GameObject("VoxelModel_fragment").transform;
        int pops = 0, inFlightMost = 0;
        bool wasAnimating = false;
        for (int frame = 0; frame < 120; frame++)
        {
            // Two payments on frames 0, 3, … 27 make twenty; the other ninety frames let the texts
            // finish.
            if (frame < 30 && frame % 3 == 0) { ui.GiveReward(fragment); ui.GiveReward(fragment); }
            level.Frames(1);
            // Counts only the change from still to animating, so one long pop over many frames is
            // one.
            if (ui.isAnimatingCash && !wasAnimating) pops++;
            wasAnimating = ui.isAnimatingCash;
            // The template plusCash shares the parent with its clones, hence the minus one. Clones
            // not in the pool are in flight.
            int clones = ui.plusCash.transform.parent!.childCount - 1;
            inFlightMost = Math.Max(inFlightMost, clones - ui.plusAnims.Count);
        }
        Assert.Equal(1, pops);
        Assert.Equal(before + 20f, ui.PlayerCash);
        int made = ui.plusCash.transform.parent!.childCount - 1;
        Assert.Equal(made, ui.plusAnims.Count);          // every text is back in the pool
        Assert.Equal(made, inFlightMost);                // and the pool grew only to what was in flight at once
        // Twenty clones means no text came back in time to serve a later payment of the burst.
        Assert.Equal(20, made);
    }

    [Fact]
    public void Cash_of_99_5_shows_100_and_a_reward_of_7_5_floats_as_plus_7_5()
    {
        // 99.5 is shown rounded, as 100, while the sum keeps its fraction: 99.5 + 7.5 = 107.
        using var level = new TestLevel(beforeStart: () => Prefs.SetFloat(UiManager.PlayerCashKey, 99.5f), setup: p =>
        {
            p.ui.rewardPerBaseFragment = 7.5f;
            p.ui.perFragmentRewardDelay = 0.1f;
        });
        level.Frames(1);
        Assert.Equal("100", level.Ui.cashText.text);
        level.Ui.GiveReward(level.Parts.finalBombs.transform);
        // Read before another frame runs: the cash is added at once, and only the floating text
        // waits for the delay.
        Assert.Equal(107f, level.Ui.PlayerCash);
        level.Seconds(0.2f);
        // Child 0 is the template, so child 1 is the first clone.
        var floating = level.Ui.plusCash.transform.parent!.GetChild(1).GetComponent<UIText>()!;
        Assert.Equal("+7.5", floating.text);
    }

    [Fact]
    public void A_floating_text_rises_from_the_fragment_on_screen_and_fades_out()
    {
        using var level = new TestLevel(setup: p => p.ui.perFragmentRewardDelay = 0f);
        level.Frames(1);
        var fragment = new GameObject("VoxelModel_0").transform;
        fragment.position = new Vector3(0f, 3f, 20f);
        var screen = Camera.main!.WorldToScreenPoint(fragment.position);
        level.Ui.GiveReward(fragment);
        level.Frames(2);
        var text = level.Ui.plusCash.transform.parent!.GetChild(1);
        Assert.InRange(text.position.X, screen.X - 1f, screen.X + 1f);
        level.Seconds(1.05f);
        float rise = text.position.Y - screen.Y;
        // After about a second the text is 200 to 299 pixels above its start and still opaque; 0.4
        // seconds later it has faded and shrunk to nothing.
        Assert.InRange(rise, 200f, 299f);
        Assert.Equal(1f, text.GetComponent<UIText>()!.alpha, 3);
        level.Seconds(0.4f);
        Assert.Equal(0f, text.GetComponent<UIText>()!.alpha, 3);
        Assert.Equal(Vector3.Zero, text.localScale);
    }

    [Fact]
    public void A_text_reused_before_its_fade_ran_is_shown_in_full()
    {
        using var level = new TestLevel(setup: p => p.ui.perFragmentRewardDelay = 0f);
        level.Frames(1);
        var fragment = new GameObject("VoxelModel_0").transform;
        level.Ui.GiveReward(fragment);
        level.Seconds(1.1f);                 // risen, back in the pool, its fade still pending
        Assert.Single(level.Ui.plusAnims);
        level.Ui.GiveReward(fragment);
        level.Seconds(0.6f);                 // the old fade would have run by now
        // The pool held one text, so the second reward took that same clone. A fade left over from
        // its first use would show here as alpha 0 and scale zero.
        var text = level.Ui.plusCash.transform.parent!.GetChild(1);
        Assert.Equal(1f, text.GetComponent<UIText>()!.alpha, 3);
        Assert.Equal(Vector3.One, text.localScale);
    }
}
