namespace Engine.Tests.Physics;

/// The cap on awake debris: past it the oldest pieces lying still sleep, and only those.
public sealed class DebrisTests
{
    private static Rigidbody Piece(string name, Vector3 at, Vector3 velocity)
    {
        var rb = PhysicsScene.Box(name, at, size: 0.5f);
        rb.isDebris = true;
        rb.sleepDelay = 100f;   // only the cap puts these to sleep
        rb.velocity = velocity;
        return rb;
    }

    [Fact]
    public void Past_the_cap_the_oldest_resting_pieces_sleep_while_moving_ones_go_on_and_a_hit_wakes_one()
    {
        List<Rigidbody> resting = [];
        Rigidbody slider = null!, thrown = null!;
        using var host = PhysicsScene.Run(() =>
        {
            PhysicsScene.Ground();
            Engine.Physics.maxAwakeDebris = 3;
            for (int i = 0; i < 6; i++) resting.Add(Piece($"Resting {i}", new Vector3(i * 2f, 0.25f, 0f), Vector3.Zero));
            slider = Piece("Slider", new Vector3(0f, 0.25f, 6f), new Vector3(6f, 0f, 0f));
            // Thrown at the oldest resting piece, the first to be put to sleep.
            thrown = Piece("Thrown", new Vector3(0f, 0.25f, -4f), new Vector3(0f, 0f, 9f));
            thrown.isDebris = false;
        });
        host.RunFrames(10);
        // Seven debris were awake: the four oldest resting ones sleep; the two youngest and the slider stay awake.
        Assert.Equal([true, true, true, true, false, false], resting.Select(r => r.IsSleeping()));
        Assert.False(slider.IsSleeping());
        Assert.True(slider.velocity.X > 3f, "the sliding piece was never stopped");
        Assert.Equal(3, Engine.Physics.awakeDebrisCount);

        // The thrown body reaches the oldest piece and knocks it on.
        var before = resting[0].position;
        host.RunFrames(40);
        Assert.False(resting[0].IsSleeping() && resting[0].position == before, "the hit piece stayed asleep where it lay");
        Assert.True(Vector3.Distance(resting[0].position, before) > 0.2f);
    }
}
