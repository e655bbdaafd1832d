using Engine;

namespace Brickfall.Tests;

/// A building's worth of pieces breaking loose at once, as a blast sets them free: small convex
/// blocks with the bodies that broken-off pieces get, starting face to face, thrown outwards,
/// landing in a heap on the island.
public sealed class FragmentBurstTests
{
    private const float Step = 0.02f;

    private static Mesh Block(Vec3 size)
    {
        var h = size / 2f;
        var m = new Mesh("Block") { vertices = new Vec3[8] };
        for (int i = 0; i < 8; i++)
            m.vertices[i] = new Vec3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        m.triangles = [0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5];
        return m;
    }

    /// 300 pieces of one or two 0.2 m cells, in a block of 10 × 6 × 5 slots broken out of a wall
    /// 3 m up, each touching its neighbours, thrown away from the hit and spinning.
    private static List<Rigidbody> Burst()
    {
        var ground = new GameObject("Island");
        ground.transform.position = new Vec3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vec3(60f, 1f, 60f);
        var rng = new Random(7);
        var pieces = new List<Rigidbody>();
        const float cell = 0.2f;
        for (int z = 0; z < 5; z++)
            for (int y = 0; y < 6; y++)
                for (int x = 0; x < 10; x++)
                {
                    var go = new GameObject($"Piece {pieces.Count}");
                    go.transform.position = new Vec3(x * 2 * cell, 3f + y * cell, z * cell);
                    var size = new Vec3(cell * (1 + rng.Next(2)), cell, cell);
                    var c = go.AddComponent<MeshCollider>();
                    c.convex = true;
                    c.sharedMesh = Block(size);
                    var rb = go.AddComponent<Rigidbody>();
                    rb.mass = size.X / cell;
                    rb.interpolation = RigidbodyInterpolation.Interpolate;
                    VoxelObject.AsRubble(rb);
                    rb.velocity = new Vec3(x - 4.5f, y * 0.5f, -2f - z) * 0.6f + new Vec3((float)rng.NextDouble(), 0f, (float)rng.NextDouble());
                    rb.angularVelocity = new Vec3((float)rng.NextDouble() * 6f - 3f, (float)rng.NextDouble() * 6f - 3f, 0f);
                    pieces.Add(rb);
                }
        return pieces;
    }

    [Fact]
    public void A_burst_of_300_pieces_settles_on_the_island_and_sleeps_within_a_few_seconds()
    {
        List<Rigidbody> pieces = null!;
        using var host = GameHost.Headless([new SceneBuilder("Burst", _ => pieces = Burst())], seed: 1, frameSeconds: Step).Start();
        int awakeAtLanding = 0, awake = pieces.Count, mostAwakeOnceDown = 0;
        float seconds = 0f;
        for (; seconds < 5f && awake > 0; seconds += Step)
        {
            host.Frame();
            awake = pieces.Count(p => !p.IsSleeping());
            // By a second in they are all down, none yet asleep: they fly and tumble, frozen nowhere.
            if (MathF.Abs(seconds - 1f) < Step / 2) awakeAtLanding = awake;
            // Once the heap only rocks, no more pieces than the cap are moved by the physics.
            if (seconds >= 2.5f) mostAwakeOnceDown = Math.Max(mostAwakeOnceDown, Engine.Physics.awakeDebrisCount);
        }
        Assert.Equal(pieces.Count, awakeAtLanding);
        Assert.InRange(mostAwakeOnceDown, 0, Engine.Physics.maxAwakeDebris);
        Assert.True(awake == 0, $"{awake} of {pieces.Count} pieces are still awake after {seconds:F1} s");
        // Bodies left to the library's own sleep, for a second at rest each, took 4.4 s.
        Assert.True(seconds <= 4f, $"the last piece fell asleep after {seconds:F2} s");
        // They lie on the ground where they fell, none sunk into it or left in the air.
        Assert.All(pieces, p => Assert.InRange(p.position.Y, 0.05f, 0.6f));
    }
}
