/*
 * Checks how reported destruction drains the two progress bars, sets off the final bombs and wins
 * the level. Tests bring the level to a game state, pass a share to DestructionCall, then step
 * time and read the bars, the state or the bodies. The state at the moment of the report matters:
 * bombs depend on the requirement being reached, while the win also needs final flight.
 */
using Engine;
using Game.Flow;
using Game.Levels;

namespace Game.Tests.Flow;

public class DestructionCheckTests
{
    /// <summary>
    /// Requires 0.6 and steps 0.05 s per frame, so half a second is ten frames.
    /// </summary>
    private static TestLevel Level() => new(setup: p => p.destruction.destructionPercentageRequired = 0.6f, frameSeconds: 0.05f);

    [Fact]
    public void Both_bars_start_full_at_the_requirement()
    {
        using var level = Level();
        level.Frames(1);
        foreach (var bar in new[] { level.Parts.greenSlider, level.Parts.redSlider })
        {
            Assert.Equal(0.6f, bar.maxValue);
            Assert.Equal(0.6f, bar.value);
        }
    }

    [Fact]
    public void A_report_of_0_4_moves_the_green_bar_within_a_second_and_the_red_one_after_it()
    {
        using var level = Level();
        level.Frames(1);
        var (green, red) = (level.Parts.greenSlider, level.Parts.redSlider);
        // Both bars head for what is still missing: 0.6 - 0.4 = 0.2.
        level.Parts.destruction.DestructionCall(Vector3.Zero, 1f, 0.4f);
        level.Seconds(0.5f);
        // The bounds leave out both the start and the target, so only a bar in mid-move passes.
        Assert.InRange(green.value, 0.2001f, 0.5999f);
        level.Seconds(0.55f);
        Assert.Equal(0.2f, green.value, 4);
        Assert.Equal(0.6f, red.value);                // still waiting at 1.05 s
        level.Seconds(1f);
        Assert.InRange(red.value, 0.2001f, 0.5999f);  // moving at 2.05 s
        level.Seconds(0.8f);
        Assert.Equal(0.2f, red.value, 4);             // there by 2.75 s
        Assert.Equal(GameState.Idle, level.Game.currentGameState);
        Assert.False(level.Parts.finalBombs.activeSelf);
    }

    [Theory]
    [InlineData(0.6f)]   // exactly the requirement is enough
    [InlineData(0.9f)]   // above it the bars stop at their minimum
    public void Reaching_the_requirement_in_final_flight_wins_and_sets_off_the_bombs(float share)
    {
        using var level = Level();
        level.Frames(1);
        // The state has to be set before the report, because a win is accepted only from final
        // flight.
        level.Reach(GameState.FinalMomentum);
        level.Parts.destruction.DestructionCall(Vector3.Zero, 1f, share);
        Assert.Equal(GameState.Win, level.Game.currentGameState);
        Assert.True(level.Parts.finalBombs.activeSelf);
        // Longer than the 2.75 s the red bar may need. A share of 0.9 would leave -0.3, but the
        // bar ends at 0.
        level.Seconds(3f);
        Assert.Equal(0f, level.Parts.greenSlider.value);
        Assert.Equal(0f, level.Parts.redSlider.value);
    }

    [Fact]
    public void The_requirement_reached_without_the_ramp_sets_off_the_bombs_but_wins_only_later_in_final_flight()
    {
        using var level = Level();
        level.Frames(1);
        level.Reach(GameState.Running);
        level.Parts.destruction.DestructionCall(Vector3.Zero, 1f, 0.65f);
        Assert.Equal(GameState.Running, level.Game.currentGameState);
        Assert.True(level.Parts.finalBombs.activeSelf);
        level.Game.ChangeGameState(GameState.FinalMomentum);
        // The earlier report gave no win while Running; this second one, made in final flight,
        // does.
        level.Parts.destruction.DestructionCall(Vector3.Zero, 1f, 0.7f);
        Assert.Equal(GameState.Win, level.Game.currentGameState);
    }

    [Theory]
    [InlineData(GameState.FinalMomentum, true)]
    [InlineData(GameState.Running, false)]   // bombs without a win: where pieces land still pays
    public void Once_the_level_is_won_pieces_fall_through_the_building_and_the_car_still_meets_it(GameState state, bool fallsThrough)
    {
        Rigidbody piece = null!, car = null!;
        using var level = new TestLevel(frameSeconds: 0.02f, setup: p =>
        {
            p.destruction.destructionPercentageRequired = 0.6f;
            // One unit thick and centred at -0.5, the floor has its top at 0 and its underside at
            // -1, so boxes centred at 0.5 rest on it from the start.
            var floor = new GameObject("VoxelModel 0") { layer = Layers.Building };
            floor.transform.position = new Vector3(0f, -0.5f, 60f);
            floor.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 10f);
            // The two bodies differ only in name, layer and side, so a different outcome comes
            // from the layer.
            piece = Resting("Piece", Layers.Default, -1f);
            car = Resting("Car body", Layers.Car, 1f);

            static Rigidbody Resting(string name, int layer, float x)
            {
                var go = new GameObject(name) { layer = layer };
                go.transform.position = new Vector3(x, 0.5f, 60f);
                go.AddComponent<BoxCollider>();
                var rb = go.AddComponent<Rigidbody>();
                rb.useGravity = true;
                return rb;
            }
        });
        level.Frames(10);
        level.Reach(state);
        level.Parts.destruction.DestructionCall(Vector3.Zero, 1f, 0.7f);
        // Sixty frames of 0.02 s give 1.2 s to fall.
        level.Frames(60);

        // Below -1 the piece's centre has passed the floor's underside, so it has gone through and
        // not just sunk in.
        Assert.Equal(fallsThrough, piece.transform.position.Y < -1f);
        Assert.InRange(car.transform.position.Y, 0.45f, 0.55f);
    }
}
