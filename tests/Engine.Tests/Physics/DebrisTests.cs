/*
 * Runs small scenes for a set number of frames and checks which debris pieces sleep, which are
 * held still inside a heap that stays awake, and what sets them moving again. Each test builds its
 * scene in the callback given to PhysicsScene.Run, where most also set the cap, then steps it with
 * RunFrames and reads the bodies and the counters on Engine.Physics. Pieces come from Piece, and
 * the order they are made in is their age, which decides who is put to rest first.
 */
namespace Engine.Tests.Physics;

/// The cap on awake debris: past it the oldest pieces lying still sleep, and only those.
public sealed class DebrisTests
{
    private static Rigidbody Piece(string name, Vector3 at, Vector3 velocity)
    {
        var rb = PhysicsScene.Box(name, at, size: 0.5f);
        rb.isDebris = true;
        // The delay is far longer than the frames any test here runs, so a piece found asleep was
        // not put there by its own timer.
        rb.sleepDelay = 100f;   // only the cap puts these to sleep
        rb.velocity = velocity;
        return rb;
    }

    [Fact]
    public void Pieces_lying_apart_sleep_after_a_few_still_steps_whatever_their_delay_while_moving_ones_go_on_and_a_hit_wakes_one()
    {
        List<Rigidbody> resting = [];
        Rigidbody slider = null!, thrown = null!;
        using var host = PhysicsScene.Run(() =>
        {
            PhysicsScene.Ground();
            // Physics needs its namespace here, because the bare name would mean the namespace
            // these tests are in.
            Engine.Physics.maxAwakeDebris = 3;
            for (int i = 0; i < 6; i++) resting.Add(Piece($"Resting {i}", new Vector3(i * 2f, 0.25f, 0f), Vector3.Zero));
            // Slides along z = 6, clear of the resting row at z = 0, so nothing but friction slows
            // it.
            slider = Piece("Slider", new Vector3(0f, 0.25f, 6f), new Vector3(6f, 0f, 0f));
            // Thrown at the oldest resting piece, the first to be put to sleep.
            thrown = Piece("Thrown", new Vector3(0f, 0.25f, -4f), new Vector3(0f, 0f, 9f));
            // Not being debris, it stays out of the awake count, which leaves the slider as the 1
            // expected below.
            thrown.isDebris = false;
        });
        // The thrown box has 3.5 units between faces to cross at 9 units a second, about 0.39
        // seconds. More frames here, or a faster throw, could let it hit before the sleep is
        // checked.
        host.RunFrames(20);
        Assert.All(resting, r => Assert.True(r.IsSleeping(), $"{r.name} is awake"));
        Assert.False(slider.IsSleeping());
        Assert.True(slider.velocity.X > 3f, "the sliding piece was never stopped");
        Assert.Equal(1, Engine.Physics.awakeDebrisCount);
        // Pieces lying apart go to sleep as whole bodies, so none counts as retired, unlike the
        // held pieces of a heap.
        Assert.Equal(0, Engine.Physics.retiredDebrisCount);

        // The thrown body reaches the oldest piece and knocks it on.
        var before = resting[0].position;
        host.RunFrames(40);
        // The piece may have come to rest again by now, so being asleep fails only if it also
        // never moved.
        Assert.False(resting[0].IsSleeping() && resting[0].position == before, "the hit piece stayed asleep where it lay");
        Assert.True(Vector3.Distance(resting[0].position, before) > 0.2f);
    }

    /// A stack of three pieces with a plain body on top: one group to the physics, kept awake by
    /// the plain body, so only holding pieces still one by one keeps to the cap.
    private static List<Rigidbody> Stack(int cap)
    {
        PhysicsScene.Ground();
        Engine.Physics.maxAwakeDebris = cap;
        var stack = new List<Rigidbody>();
        // Made from the bottom up with faces touching, at heights 0.25, 0.75 and 1.25, so the
        // lowest piece is the oldest.
        for (int i = 0; i < 3; i++) stack.Add(Piece($"Stacked {i}", new Vector3(0f, 0.25f + i * 0.5f, 0f), Vector3.Zero));
        PhysicsScene.Box("Plain", new Vector3(0f, 1.75f, 0f), size: 0.5f).sleepDelay = 100f;
        return stack;
    }

    [Fact]
    public void Past_the_cap_the_oldest_still_pieces_of_an_awake_heap_are_held_and_one_hit_moves_again()
    {
        List<Rigidbody> stack = null!;
        using var host = PhysicsScene.Run(() => stack = Stack(cap: 1));
        host.RunFrames(30);
        // With three pieces and a cap of 1, the two oldest are held and the top one stays awake.
        // IsSleeping is true for a held piece too, though its group is awake.
        Assert.Equal([true, true, false], stack.Select(r => r.IsSleeping()));
        Assert.Equal(1, Engine.Physics.awakeDebrisCount);
        Assert.Equal(2, Engine.Physics.retiredDebrisCount);

        // Something thrown at the oldest piece, at the bottom, knocks it on, and the stack above moves with it.
        var before = stack.Select(r => r.position).ToList();
        var thrown = PhysicsScene.Box("Thrown", new Vector3(-2f, 0.25f, 0f), size: 0.5f, mass: 4f);
        thrown.velocity = new Vector3(8f, 0f, 0f);
        host.RunFrames(40);
        Assert.True(stack[0].position.X - before[0].X > 0.2f, $"the hit piece stayed where it lay: {stack[0].position}");
        Assert.True(Vector3.Distance(stack[1].position, before[1]) > 0.1f, $"the piece on it stayed where it lay: {stack[1].position}");
    }

    [Theory]
    [InlineData("static floor")]
    [InlineData("piece below")]
    [InlineData("pushed")]
    public void A_held_piece_falls_when_what_holds_it_up_goes_or_when_it_is_pushed(string change)
    {
        GameObject shelf = null!;
        Rigidbody top = null!, below = null!;
        using var host = PhysicsScene.Run(() =>
        {
            PhysicsScene.Ground();
            // A cap of 0 leaves no piece allowed awake, so both are held once they lie still.
            Engine.Physics.maxAwakeDebris = 0;
            shelf = new GameObject("Shelf");
            shelf.transform.position = new Vector3(0f, 1.5f, 0f);
            shelf.AddComponent<BoxCollider>().size = new Vector3(2f, 0.2f, 2f);
            // The shelf's top is at 1.6, so a piece of half height 0.25 rests on it at 1.85 and
            // the next one at 2.35.
            below = Piece("Below", new Vector3(0f, 1.85f, 0f), Vector3.Zero);
            top = Piece("Top", new Vector3(0f, 2.35f, 0f), Vector3.Zero);
            // Keeps the pieces' group awake.
            PhysicsScene.Box("Plain", new Vector3(0.5f, 1.85f, 0f), size: 0.5f).sleepDelay = 100f;
        });
        host.RunFrames(30);
        Assert.True(top.IsSleeping() && below.IsSleeping(), $"top {top.IsSleeping()} below {below.IsSleeping()} awake {Engine.Physics.awakeDebrisCount}");
        Assert.Equal(2, Engine.Physics.retiredDebrisCount);
        float y = top.position.Y;

        switch (change)
        {
            case "static floor": shelf.SetActive(false); break;
            case "piece below": below.gameObject.SetActive(false); break;
            case "pushed": top.AddForce(new Vector3(0f, 0f, 3f), ForceMode.VelocityChange); break;
        }
        host.RunFrames(40);
        // With only the lower piece gone, the top one drops a single piece height, 0.5, onto the
        // shelf, so the limit of 0.3 has to stay below that.
        Assert.True(top.position.Y < y - 0.3f, $"the top piece stayed up at {top.position}");
    }

    [Fact]
    public void A_piece_whose_colliders_all_go_is_held_where_it_is_and_falls_on_when_one_comes_back()
    {
        Rigidbody piece = null!;
        using var host = PhysicsScene.Run(() => piece = Piece("Piece", new Vector3(0f, 20f, 0f), Vector3.Zero));
        host.RunFrames(5);
        var collider = piece.GetComponent<BoxCollider>()!;
        collider.enabled = false;
        // These frames let the loss of the collider take effect before the position is read, since
        // the later comparison is exact.
        host.RunFrames(2);
        var held = piece.position;
        host.RunFrames(20);
        Assert.Equal(held, piece.position);
        // A piece without colliders also drops out of the awake count, though it hangs in mid-air.
        Assert.Equal(0, Engine.Physics.awakeDebrisCount);

        collider.enabled = true;
        host.RunFrames(20);
        Assert.True(piece.position.Y < held.Y - 0.5f, $"it stayed at {piece.position}");
    }
}
