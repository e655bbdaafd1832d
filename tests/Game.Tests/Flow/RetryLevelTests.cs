/*
 * Plays a level from the game's own scene list until its shots run out, then retries it and
 * compares the fresh level with the first. Shots are simulated by raising the launch count and
 * asking for Idle, which is when a shot is judged. The building and the shots must come back
 * whole, while the cash carries over.
 */
using Brickfall;
using Engine;
using Game.Flow;
using Game.Levels;
using Persistence;

namespace Game.Tests.Flow;

/// "Retry" on a level as the game builds it: the building comes back whole and the shots with it.
public sealed class RetryLevelTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test and disposes it afterwards, so the stored data
    /// lasts for one test.
    /// </summary>
    private readonly FreshGameData _data = new("retry");

    public void Dispose() => _data.Dispose();

    [Fact]
    public void Retry_after_the_last_shot_brings_the_building_back_whole_with_every_shot_and_keeps_the_cash()
    {
        using var host = GameHost.Headless(GameScenes.BuildList(), new InputScript(), dataFolder: _data.Path).Start(1);
        host.RunFrames(5);
        var scene = LevelBuilder.Current!;
        var gm = scene.parts.game;
        int allowed = scene.file.shots!.Value;
        Assert.Equal(allowed, gm.shotAllowance);
        int whole = scene.building.GetVoxelCount();

        // Every shot but the last misses; the last breaks a corner, short of the share.
        for (int shot = 1; shot <= allowed; shot++)
        {
            scene.parts.ui.OnClickStartPanel();
            scene.parts.slingshot.launches++;
            if (shot == allowed)
            {
                // Switches off the first 40 active cells in array order, keeping their colour, so
                // the voxel count drops measurably.
                var cells = scene.building.data.Blocks;
                for (int i = 0, cleared = 0; i < cells.Length && cleared < 40; i++)
                    if (cells[i].active)
                    {
                        scene.building.SetVoxel(i, new Voxel { color = cells[i].color, active = false });
                        cleared++;
                    }
                scene.parts.ui.AddCash(25f);
            }
            gm.ChangeGameState(GameState.Idle);
            host.RunFrames(2);
        }
        Assert.Equal(GameState.Fail, gm.currentGameState);
        Assert.True(scene.building.GetVoxelCount() < whole);
        float cash = scene.parts.ui.PlayerCash;

        scene.parts.ui.OnRetryLevel();
        host.RunFrames(5);
        // Read again because the retry builds a new level; the old reference still holds the
        // damaged building.
        var again = LevelBuilder.Current!;
        Assert.NotSame(scene, again);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(whole, again.building.GetVoxelCount());
        Assert.Equal(allowed, again.parts.game.shotsLeft);
        Assert.Equal(GameState.Idle, again.parts.game.currentGameState);
        Assert.Equal(cash, again.parts.ui.PlayerCash);
    }
}
