/*
 * Checks how many stars a win earns, that the best result per level is stored and never lowered,
 * and which levels the list lets the player open. Most wins go through WinAfter, which sets the
 * launch count directly and waits until the panel has lit its stars. Results are written to Prefs
 * under the keys in LevelProgress; tests seed those keys in beforeStart, so the level starts with
 * them in place. The level list then reads the same progress to lock or open its tiles.
 */
using Engine;
using Game.Flow;

namespace Game.Tests.Flow;

/// A win's stars, the best stars kept per level, and the level list that opens the levels reached.
public class StarsAndLevelListTests
{
    /// <summary>
    /// Compared for exact equality with the star images, so it must match the colour the win panel
    /// paints.
    /// </summary>
    private static readonly ColorRGBA Lit = ColorRGBA.FromHex("#FFC93C");

    /// Wins the loaded level after <paramref name="shots"/> launches and waits for the win panel's stars.
    private static void WinAfter(TestLevel level, int shots)
    {
        // No shot is flown: the launch count alone decides the stars. The 3.5 s cover the pause
        // before the panel and the stars lighting in turn.
        level.Game._slingshotController.launches = shots;
        level.Reach(GameState.Win);
        level.Seconds(3.5f);
        Assert.True(level.Ui.winPanel.activeSelf);
    }

    /// <summary>
    /// Both limits are inclusive: with [2, 5], two shots still earn three stars and five still earn
    /// two. There is no lower limit on a win, so twelve shots keep one star.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 3)]    // exactly the three-star count
    [InlineData(3, 2)]
    [InlineData(5, 2)]    // exactly the two-star count
    [InlineData(6, 1)]
    [InlineData(12, 1)]
    public void A_win_earns_stars_by_its_shots_and_the_panel_lights_that_many(int shots, int stars)
    {
        using var level = new TestLevel(levels: 2, setup: p => p.ui.starShots = [2, 5]);
        level.Frames(1);
        WinAfter(level, shots);
        Assert.Equal(stars, level.Ui.starsEarned);
        Assert.Equal(stars, LevelProgress.BestStars(1));
        Assert.Equal(stars, level.Ui.winStars.Count(s => s.color == Lit));
        // Three star images exist whatever the result; unearned ones stay in another colour.
        Assert.Equal(3, level.Ui.winStars.Count);
    }

    [Fact]
    public void The_stars_light_one_after_the_other_each_with_its_chime()
    {
        using var level = new TestLevel(levels: 2);
        level.Frames(1);
        level.Game._slingshotController.launches = 1;
        level.Reach(GameState.Win);
        Assert.True(level.Host.RunUntil(() => level.Ui.winPanel.activeSelf, 600));
        var lit = new List<int>();
        var chimes = new HashSet<long>();
        var effects = Game.Presentation.SoundManager.Instance.sFXSoundSource;
        // Samples every frame, because a look at the end alone could not tell stars lit in turn
        // from stars lit together. A chime sounds over many frames, so its voice id goes into a
        // set and counts once.
        for (int frame = 0; frame < 90; frame++)
        {
            level.Frames(1);
            lit.Add(level.Ui.winStars.Count(s => s.color == Lit));
            foreach (var v in effects.voices) if (v.clip.name == "Star") chimes.Add(v.id);
        }
        // Distinct drops the repeats and leaves each count as it first appeared; a jump from 0 to
        // 2 would leave out the 1.
        Assert.Equal([0, 1, 2, 3], lit.Distinct());                      // in turn, never two at once
        // IndexOf gives the first frame with that many lit stars, so the gap between star one and
        // star two must be at least 15 frames.
        Assert.True(lit.IndexOf(2) - lit.IndexOf(1) >= 15, "a moment passes between two stars");
        Assert.Equal(3, chimes.Count);
    }

    [Theory]
    [InlineData(0, 2, 2)]
    [InlineData(3, 1, 3)]     // a worse win keeps the best
    [InlineData(1, 3, 3)]     // a better one raises it
    public void The_best_stars_of_a_level_are_kept_and_never_lowered(int stored, int shotsForStars, int best)
    {
        // Turns the wanted stars into a shot count that earns them under the level's default
        // limits, so a change to those defaults can break this mapping.
        int shots = shotsForStars switch { 3 => 1, 2 => 5, _ => 9 };
        using var level = new TestLevel(levels: 2, beforeStart: () =>
        {
            // A stored value of 0 writes no key at all, which tests a level never won before.
            if (stored > 0)
            {
                Prefs.SetInt(LevelProgress.StarsKey(1), stored);
                Prefs.SetInt(LevelProgress.FurthestWonKey, 1);
            }
        });
        level.Frames(1);
        WinAfter(level, shots);
        Assert.Equal(shotsForStars, level.Ui.starsEarned);               // the panel shows this win's stars
        Assert.Equal(best, LevelProgress.BestStars(1));
    }

    [Fact]
    public void Winning_an_earlier_level_again_does_not_lower_the_furthest_level_won()
    {
        using var level = new TestLevel(levels: 4, beforeStart: () => Prefs.SetInt(LevelProgress.FurthestWonKey, 3));
        level.Frames(1);
        WinAfter(level, 1);
        // The stored 3 survives a win on level 1, and level 4 stays open as the one after it.
        Assert.Equal(3, LevelProgress.FurthestWon(4));
        Assert.True(LevelProgress.IsOpen(4, 4));
    }

    /// <summary>
    /// A level is open up to one past the furthest win, capped at the number of levels: 2 opens
    /// three levels, while 5 of 5 opens five. With no furthest win stored, the level number kept
    /// under the other key decides: 4 means levels 1 to 3 were won, so four are open.
    /// </summary>
    [Theory]
    [InlineData(null, 1, new[] { 1 })]                 // a fresh install: only the first level
    [InlineData(2, 1, new[] { 1, 2, 3 })]
    [InlineData(5, 1, new[] { 1, 2, 3, 4, 5 })]        // all won: all open, nothing past the end
    [InlineData(null, 4, new[] { 1, 2, 3, 4 })]        // a record from before the list: three wins in order
    public void Levels_up_to_the_one_after_the_furthest_won_are_open_and_the_rest_locked(int? furthest, int wins, int[] open)
    {
        using var level = new TestLevel(levels: 5, beforeStart: () =>
        {
            // Null leaves the key absent, which is the case that makes the list fall back to the
            // older record.
            if (furthest is { } f) Prefs.SetInt(LevelProgress.FurthestWonKey, f);
            Prefs.SetInt(UiManager.LevelNumberAnalyticsKey, wins);
        });
        level.Frames(1);
        level.Ui.OnClickLevels();
        level.Frames(1);
        var tiles = level.Parts.levelList.tiles;
        Assert.Equal([1, 2, 3, 4, 5], tiles.Select(t => t.level));
        Assert.Equal(open, tiles.Where(t => !t.padlock.activeSelf).Select(t => t.level));
        Assert.Equal("Level 3", tiles[2].nameText.text);
    }

    [Fact]
    public void A_locked_level_cannot_be_opened_by_a_tap_nor_by_a_call_and_the_tap_says_which_level_opens_it()
    {
        var input = new InputScript();
        // One win opens levels 1 and 2, so the tile at index 2, level 3, is the first locked one.
        using var level = new TestLevel(levels: 4, input: input, beforeStart: () => Prefs.SetInt(LevelProgress.FurthestWonKey, 1));
        level.Frames(1);
        level.Ui.OnClickLevels();
        level.Frames(1);
        var locked = level.Parts.levelList.tiles[2];
        var at = TestLevel.ScreenCentre(locked.button);
        input.Next().Tap(at.X, at.Y);
        level.Frames(3);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.True(level.Parts.levelList.isOpen);
        Assert.Equal("Win level 2 to open level 3", level.Parts.levelList.lockedMessage!.text);
        Assert.True(level.Parts.levelList.lockedMessage.alpha > 0.9f);
        // The direct call must refuse by itself, since it does not pass through the tile. The two
        // frames after it would let a wrongly started load show up.
        Assert.False(level.Parts.levelList.Choose(3));
        level.Frames(2);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(GameState.Idle, level.Game.currentGameState);
    }

    [Fact]
    public void Choosing_an_open_level_loads_it_names_it_in_the_label_and_a_loss_there_retries_it()
    {
        var input = new InputScript();
        using var level = new TestLevel(levels: 4, input: input, beforeStart: () => Prefs.SetInt(LevelProgress.FurthestWonKey, 3));
        level.Frames(1);
        var levels = TestLevel.ScreenCentre(level.Parts.levelsButton);
        input.Next().Tap(levels.X, levels.Y);
        level.Frames(3);
        Assert.True(level.Parts.levelList.isOpen);
        Assert.Equal(GameState.Idle, level.Game.currentGameState);       // the button's tap is not the start panel's
        Assert.True(level.Ui.startPanel.activeSelf);

        // Tiles are in level order from index 0, so this one is level 3, open because three levels
        // are won.
        var tile = TestLevel.ScreenCentre(level.Parts.levelList.tiles[2].button);
        input.Next().Tap(tile.X, tile.Y);
        level.Frames(3);
        Assert.Equal(3, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal("LVL 03", level.Ui.levelText!.text);
        Assert.False(level.Parts.levelList.isOpen);

        level.Reach(GameState.Fail);
        // After a loss this loads the same level again; after a win it goes on to the next.
        level.Ui.OnReloadLevel();
        level.Frames(2);
        Assert.Equal(3, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void The_back_button_closes_the_list_and_the_next_tap_starts_the_shot()
    {
        var input = new InputScript();
        using var level = new TestLevel(levels: 2, input: input);
        level.Frames(1);
        level.Ui.OnClickLevels();
        level.Frames(1);
        // The button is found by the names of its parents, so renaming any of them makes this line
        // throw.
        var back = level.Parts.levelList.transform.Find("Content")!.Find("Card")!.Find("BackButton")!.GetComponent<UIButton>()!;
        var at = TestLevel.ScreenCentre(back);
        input.Next().Tap(at.X, at.Y);
        level.Frames(3);
        Assert.False(level.Parts.levelList.isOpen);
        Assert.Equal(GameState.Idle, level.Game.currentGameState);
        input.Next().Tap(540f, 1100f);                                  // at once: the start panel is not back yet for a tap
        level.Frames(3);
        Assert.Equal(GameState.Idle, level.Game.currentGameState);
        // Longer than the quarter second in which a screen that has just returned ignores taps, so
        // the same tap now counts.
        level.Seconds(0.3f);
        input.Next().Tap(540f, 1100f);
        level.Frames(3);
        Assert.Equal(GameState.Running, level.Game.currentGameState);
    }

    [Fact]
    public void The_stars_and_the_open_levels_survive_a_restart()
    {
        // Three shots lie between 2 and 4 and earn two stars; one shot earns three.
        using var level = new TestLevel(levels: 3, setup: p => p.ui.starShots = [2, 4]);
        level.Frames(1);
        WinAfter(level, 3);                   // level 1: two stars
        level.Ui.OnReloadLevel();
        level.Frames(1);
        WinAfter(level, 1);                   // level 2: three stars
        level.Frames(1);                      // the store is written at the end of the frame

        // A new run reads the store from the data folder and opens the first level.
        Prefs.Reload();
        // Scene 0 leads on to a level by itself, hence the three frames before level 1 is the
        // active scene.
        SceneManager.LoadScene(0);
        level.Frames(3);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        level.Ui.OnClickLevels();
        level.Frames(1);
        var tiles = level.Parts.levelList.tiles;
        Assert.Equal([2, 3, 0], tiles.Select(t => t.stars.Count(s => s.color == Lit)));
        // Level 3 has no stars yet but is open, because level 2 has been won.
        Assert.Equal([true, true, true], tiles.Select(t => t.button.interactable));
    }
}
