/*
 * Covers how a limited number of shots ends a level, what a retry gives back or keeps, and the
 * card shown after the last level. Shot replaces a real flight: it starts play, raises the launch
 * count, sets the destroyed share and asks for Idle, at which point the manager judges the shot.
 * Stars and the furthest level live in the static Prefs store, so they outlast the scene loads
 * that a retry or "Next" causes. Tests that tap a button step a few frames afterwards to let the
 * load happen.
 */
using Persistence;
using Engine;
using Game.Flow;

namespace Game.Tests.Flow;

/// The level's allowance of shots: counted down on the HUD, judged when a shot has played out,
/// lost on the last one without the required share, and given back whole by "Retry".
public class ShotAllowanceTests
{
    /// <summary>
    /// The required share is fixed at 0.5, so the shares 0.1 to 0.3 used below fall short and 0.6
    /// reaches it. Values set in the setup callback hold after a retry too, unlike those a test
    /// later assigns to the live level.
    /// </summary>
    private static TestLevel Level(int allowance, int levels = 2, Action? beforeStart = null)
    {
        var level = new TestLevel(levels: levels, setup: p =>
        {
            p.game.shotAllowance = allowance;
            p.destruction.destructionPercentageRequired = 0.5f;
        }, beforeStart: beforeStart);
        level.Frames(1);
        return level;
    }

    /// One shot from the start panel to where it has played out, leaving <paramref name="share"/> destroyed.
    private static void Shot(TestLevel level, float share, bool ramp = true)
    {
        // The order matters: the launch must be counted before Idle is requested, or the last shot
        // would not be seen as used. The share is the total destroyed so far, not what this one
        // shot adds.
        level.Ui.OnClickStartPanel();
        level.Game._slingshotController.launches++;
        if (ramp) level.Game.ChangeGameState(GameState.FinalMomentum);
        if (share > 0f) level.Parts.destruction.DestructionCall(Vector3.Zero, 1f, share);
        // After the ramp, a sufficient share has already won the level and this request is
        // refused. Without the ramp the state is still Running, and this request is what turns the
        // shot into a win, a loss or a return to the start panel.
        level.Game.ChangeGameState(GameState.Idle);
        level.Frames(1);
    }

    /// <summary>
    /// Worked through for the second row: shots one and two leave 0.1 and 0.2 and return to Idle;
    /// the third is the last and leaves 0.3, under 0.5, so the level is lost.
    /// </summary>
    public static TheoryData<int, float[], bool, GameState> Plays => new()
    {
        // allowance, the shares after each shot, passes the ramp, the state at the end
        { 3, [0.1f, 0.2f], true, GameState.Idle },
        { 3, [0.1f, 0.2f, 0.3f], true, GameState.Fail },
        { 3, [0.1f, 0.2f, 0.6f], true, GameState.Win },     // the last shot reaches the share
        { 3, [0.1f, 0.2f, 0.6f], false, GameState.Win },    // and wins as it plays out, with no ramp passed
        { 3, [0.6f], false, GameState.Win },
        { 1, [0f], true, GameState.Fail },
        { 0, [0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f], true, GameState.Idle },   // no allowance: no end
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void A_shot_is_judged_when_it_has_played_out(int allowance, float[] shares, bool ramp, GameState end)
    {
        using var level = Level(allowance);
        foreach (float share in shares) Shot(level, share, ramp);
        Assert.Equal(end, level.Game.currentGameState);
        // A win expects both panels hidden, since its own panel comes only after a pause.
        Assert.Equal(end == GameState.Fail, level.Ui.failPanel.activeSelf);
        Assert.Equal(end == GameState.Idle, level.Ui.startPanel.activeSelf);
    }

    [Fact]
    public void The_HUD_counts_the_shots_left_down_from_the_allowance()
    {
        using var level = Level(allowance: 3);
        var counter = level.Parts.shotsLeftText;
        // The first reading is taken before any shot, so three shots give four readings. Each
        // later one is read while the shot is in flight, showing that the count falls at launch
        // and not when the shot is judged.
        var seen = new List<string> { counter.text };
        for (int i = 0; i < 3; i++)
        {
            level.Game.ChangeGameState(GameState.Running);
            level.Game._slingshotController.launches++;
            level.Frames(1);
            seen.Add(counter.text);
            level.Game.ChangeGameState(GameState.Idle);
            level.Frames(1);
        }
        Assert.Equal(["3", "2", "1", "0"], seen);
        Assert.True(counter.enabled);
    }

    [Fact]
    public void The_fail_panel_says_the_shots_are_used_and_Retry_gives_them_all_back_keeping_the_cash()
    {
        using var level = Level(allowance: 2);
        // Added to the starting 100, which gives the 157 expected after the retry.
        level.Ui.AddCash(57f);
        Shot(level, 0.1f);
        Shot(level, 0.2f);
        Assert.True(level.Ui.failPanel.activeSelf);
        Assert.Contains(level.Ui.failPanel.GetComponentsInChildren<UIText>(), t => t.text == "Out of shots");
        // A newly opened screen ignores taps for its first quarter second, so the tap has to wait.
        level.Seconds(0.5f);
        var retry = TestLevel.ScreenCentre(level.Parts.retryButton);
        level.Input.Next().Tap(retry.X, retry.Y);
        level.Frames(3);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(GameState.Idle, level.Game.currentGameState);
        Assert.Equal(2, level.Game.shotsLeft);
        Assert.Equal("2", level.Parts.shotsLeftText.text);
        Assert.Equal(157f, level.Ui.PlayerCash);
        Assert.False(level.Ui.failPanel.activeSelf);
    }

    [Fact]
    public void Retry_plays_the_level_lost_also_when_the_stored_level_is_another()
    {
        // Level 3 opened straight (as `--level 3` does) while the store names level 1 to load next.
        using var level = new TestLevel(levels: 4, startAt: 3, setup: p => p.game.shotAllowance = 1);
        level.Frames(1);
        // One allowed shot that destroys nothing loses the level at once.
        Shot(level, 0f);
        Assert.True(level.Ui.failPanel.activeSelf);
        level.Ui.OnRetryLevel();
        level.Frames(1);
        Assert.Equal(3, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void A_win_after_a_retry_keeps_the_better_stars_and_its_panel_shows_its_own()
    {
        using var level = Level(allowance: 9);
        // One shot earns three stars, up to three shots earn two, and more earn one.
        level.Ui.starShots = [1, 3];
        Shot(level, 0.6f);                                   // one shot: three stars
        Assert.True(level.Host.RunUntil(() => level.Ui.winPanel.activeSelf, 600));
        Assert.Equal(3, LevelProgress.BestStars(1));
        level.Seconds(0.6f);
        var retry = TestLevel.ScreenCentre(level.Parts.winRetryButton);
        level.Input.Next().Tap(retry.X, retry.Y);
        level.Frames(3);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(9, level.Game.shotsLeft);

        // Assigned again because the retry starts the level over and this value was not part of
        // the setup.
        level.Ui.starShots = [1, 3];
        // The first three shots stay under the share and return to Idle; only the fourth wins.
        for (int i = 0; i < 4; i++) Shot(level, i == 3 ? 0.6f : 0.1f);   // four shots: one star
        Assert.True(level.Host.RunUntil(() => level.Ui.winPanel.activeSelf, 600));
        Assert.Equal(1, level.Ui.starsEarned);
        Assert.Equal(3, LevelProgress.BestStars(1));
        Assert.Equal("4 shots", level.Ui.winShotsText!.text);
        // "Next" goes on to the level after the one won, not one further for the earlier win.
        level.Seconds(0.6f);
        var next = TestLevel.ScreenCentre(level.Parts.nextButton);
        level.Input.Next().Tap(next.X, next.Y);
        level.Frames(3);
        Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
    }
}

/// The card after the last level.
public class ClosingCardTests
{
    [Fact]
    public void After_the_last_level_Next_shows_every_levels_stars_and_Play_again_starts_at_level_one_keeping_all()
    {
        var input = new InputScript();
        // The callback fills the store before the level starts. Levels 1 and 2 hold 3 and 1 stars;
        // the "Income" entry is there to show that playing again leaves purchases alone.
        using var level = new TestLevel(levels: 3, startAt: 3, input: input, beforeStart: () =>
        {
            Prefs.SetInt(LevelProgress.StarsKey(1), 3);
            Prefs.SetInt(LevelProgress.StarsKey(2), 1);
            Prefs.SetInt(LevelProgress.FurthestWonKey, 2);
            Prefs.SetInt("Income", 2);
        });
        level.Frames(1);
        level.Ui.starShots = [1, 3];
        // Two launches lie between the limits 1 and 3, so level 3 earns two stars and the total is
        // 3 + 1 + 2 = 6 of 9.
        level.Game._slingshotController.launches = 2;
        level.Reach(GameState.Win);
        Assert.True(level.Host.RunUntil(() => level.Ui.winPanel.activeSelf, 600));
        level.Ui.AddCash(40f);
        level.Seconds(1f);

        void Tap(Component c)
        {
            var at = TestLevel.ScreenCentre(c);
            input.Next().Tap(at.X, at.Y);
            level.Frames(3);
        }
        Tap(level.Parts.nextButton);
        var card = level.Parts.closingCard;
        Assert.True(card.isOpen);
        Assert.False(level.Ui.winPanel.activeSelf);
        Assert.Equal(3, SceneManager.GetActiveScene().buildIndex);    // no level was loaded
        // Counts, level by level, the stars painted in the lit colour, in level order.
        var lit = card.levelStars.Select(stars => stars.Count(s => s.color == card.starLitColor)).ToArray();
        Assert.Equal([3, 1, 2], lit);
        Assert.Equal("6 of 9 stars", card.totalText!.text);

        Tap(level.Parts.closingLevelsButton);
        Assert.True(level.Parts.levelList.isOpen);
        level.Parts.levelList.Close();

        // Read just before the tap, so the comparison covers only what "Play again" does to the
        // cash.
        float cash = level.Ui.PlayerCash;
        Tap(level.Parts.playAgainButton);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(cash, level.Ui.PlayerCash);
        Assert.Equal(2, Prefs.GetInt("Income", 0));
        Assert.Equal([3, 1, 2], new[] { 1, 2, 3 }.Select(LevelProgress.BestStars));
        Assert.Equal(2, LevelProgress.BestStars(3));
    }
}
