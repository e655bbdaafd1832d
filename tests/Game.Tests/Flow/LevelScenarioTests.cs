using Engine;
using Game.Flow;

namespace Game.Tests.Flow;

/// The common level parts played through with scripted taps, as a player would.
public class LevelScenarioTests
{
    [Fact]
    public void Start_collect_buy_win_and_go_on_to_the_next_level()
    {
        var input = new InputScript();
        var fragments = new List<GameObject>();
        using var level = new TestLevel(levels: 2, startAt: 0, input: input, frameSeconds: 0.02f, setup: p =>
        {
            p.destruction.destructionPercentageRequired = 0.5f;
            p.ui.rewardPerBaseFragment = 3f;
            var water = new GameObject("Water");
            water.transform.position = new Vector3(0f, 0f, 45f);
            var zone = water.AddComponent<BoxCollider>();
            zone.size = new Vector3(20f, 1f, 20f);
            zone.isTrigger = true;
            water.AddComponent<RewardTrigger>();
            fragments.Clear();
            for (int i = 0; i < 20; i++)
            {
                var f = new GameObject($"VoxelModel_fragment_{i}");
                f.transform.position = new Vector3(-5f + i * 0.5f, 3f + (i % 4), 45f);
                f.AddComponent<BoxCollider>().size = new Vector3(0.3f);
                f.AddComponent<Rigidbody>();
                f.SetActive(false);
                fragments.Add(f);
            }
        });

        void Tap(Component element)
        {
            var at = TestLevel.ScreenCentre(element);
            input.Next().Tap(at.X, at.Y);
            level.Frames(3);
        }

        level.Seconds(0.3f);   // a new screen takes no tap in its first quarter second
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        var ui = level.Ui;
        Assert.Equal("100", ui.cashText.text);

        // Tap to start, away from the upgrade cards.
        input.Next().Tap(540f, 1100f);
        level.Frames(3);
        Assert.Equal(GameState.Running, level.Game.currentGameState);
        Assert.False(ui.startPanel.activeSelf);
        Assert.True(ui.gameplayPanel.activeSelf);

        // The shot knocks twenty pieces into the water.
        foreach (var f in fragments) f.SetActive(true);
        Assert.True(level.Host.RunUntil(() => fragments.All(f => !f.activeSelf), 300));
        Assert.Equal(160f, ui.PlayerCash);
        level.Seconds(1.5f);
        Assert.Equal(20, ui.plusAnims.Count);
        Assert.Equal("160", ui.cashText.text);

        // The hit's timed return to the slingshot, then a purchase on the start panel.
        level.Game.ChangeGameState(GameState.Idle, 4f);
        level.Seconds(4.1f);
        Assert.True(ui.startPanel.activeSelf);
        var income = level.Parts.upgrades.upgrades[2];
        float price = income.GetNextPrice;
        Tap(income.upgradeButton.button);
        Assert.Equal(1, income.NextUpgrade);
        Assert.Equal(160f - price, ui.PlayerCash);
        Assert.Equal(GameState.Idle, level.Game.currentGameState);

        // The next shot passes the ramp and brings the building down.
        level.Seconds(0.3f);
        input.Next().Tap(540f, 1100f);
        level.Frames(3);
        level.Game.ChangeGameState(GameState.FinalMomentum);
        level.Parts.destruction.DestructionCall(new Vector3(0f, 5f, 45f), 2f, 0.55f);
        Assert.Equal(GameState.Win, level.Game.currentGameState);
        Assert.True(level.Parts.finalBombs.activeSelf);
        // Nothing is left falling: the panel follows the win's shortest pause.
        level.Seconds(0.6f);
        Assert.False(ui.winPanel.activeSelf);
        level.Seconds(0.3f);
        Assert.True(ui.winPanel.activeSelf);
        Assert.False(ui.gameplayPanel.activeSelf);

        level.Seconds(0.5f);   // let the card pop in
        Tap(level.Parts.nextButton);
        Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal("LVL 02", level.Ui.levelText!.text);
        Assert.Equal((160f - price).ToString("F0"), level.Ui.cashText.text);
    }
}
