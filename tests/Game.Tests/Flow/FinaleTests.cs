using Brickfall;
using Engine;
using Game.Flow;
using Game.Levels;
using Game.Levels.Bot;
using Game.Upgrades;
using Persistence;

namespace Game.Tests.Flow;

/// The end of a won level as the game builds it: the finale plays out in full view, then the win
/// card tells what the level took and gave.
public sealed class FinaleTests : IDisposable
{
    private readonly FreshGameData _data = new("finale");

    public void Dispose() => _data.Dispose();

    [Fact]
    public void The_win_card_comes_once_every_piece_has_come_to_rest_or_sunk_and_tells_the_shots_and_cash_of_the_level()
    {
        // The lighthouse: the winning shot brings its shaft down and the final bombs break it up.
        JobScheduler.RunInline = true;
        var input = new InputScript();
        using var host = GameHost.Headless(GameScenes.BuildList(), input, seed: 1, dataFolder: _data.Path).Start(1);
        var bot = new LevelBot(host, input, 1, 12) { Allowance = 12 };

        float cashBefore = float.NaN, earned = 0f, wonAt = -1f, shownAt = -1f;
        int[] steps = [];
        bool alwaysSettled = true, settledWhenShown = false;
        int launches = 0;
        bot.Run(afterFrame: () =>
        {
            if (GameManager.instance is not { } gm || !gm || LevelBuilder.Current?.parts.game != gm) return;
            var ui = gm.uiManager;
            var tracks = UpgradesManager.instance.upgrades;
            if (float.IsNaN(cashBefore)) (cashBefore, steps) = (ui.PlayerCash, tracks.Select(t => t.NextUpgrade).ToArray());
            // Cash that came in: what the counter gained, with what the purchases cost given back.
            earned += ui.PlayerCash - cashBefore;
            for (int i = 0; i < tracks.Count; i++)
                for (; steps[i] < tracks[i].NextUpgrade; steps[i]++) earned += tracks[i].upgradePrices[steps[i]];
            cashBefore = ui.PlayerCash;
            launches = gm._slingshotController.launches;

            if (gm.currentGameState == GameState.Win && wonAt < 0f) wonAt = Time.time;
            if (ui.winPanel.activeSelf && shownAt < 0f)
            {
                shownAt = Time.time;
                settledWhenShown = Finale.Settled(gm.destructionCheck!.finalBombs, gm._slingshotController.car._rigidbody, Camera.main);
            }
            else if (wonAt >= 0f && shownAt < 0f && Time.time - wonAt > 1f) alwaysSettled &= Finale.Settled(gm.destructionCheck!.finalBombs, gm._slingshotController.car._rigidbody, Camera.main);
        });

        var ui = GameManager.instance.uiManager;
        Assert.True(shownAt > 0f, "the level was won and its card shown");
        Assert.InRange(shownAt - wonAt, ui.finaleShortest, ui.finaleLongest + 0.2f);
        // The pieces were still falling a second after the win, and at rest or sunk when the card came
        // (unless the longest wait ran out first).
        Assert.False(alwaysSettled, "the finale still played a second after the win");
        Assert.True(settledWhenShown || shownAt - wonAt >= ui.finaleLongest, "the card came while pieces still fell");
        Assert.Equal($"{launches} shots", ui.winShotsText!.text);
        Assert.True(earned > 0f);
        Assert.Equal("+" + earned.ToString("F0"), ui.winCashText!.text);
        Assert.Equal(earned, ui.cashEarned, 3);
        float start = ui.winCard!.anchoredPosition.Y;
        host.RunFrames(60);
        Assert.True(ui.winCard.anchoredPosition.Y > start + 500f, "the card rises from below the screen");
    }
}
