using Engine;

namespace Engine.Tests.Physics;

/// A collider of a mesh made of many parts, as a building kept in chunks: after a change its parts
/// are sorted into cells a few a step, within a count of triangles, and never all in one step.
public class MeshPartCellsTests
{
    private const int Parts = 6;

    /// Part <paramref name="k"/>: the floor x ∈ [10k, 10k + 10), z ∈ [0, 30) at height y, as 300
    /// unit squares of two triangles each.
    private static Mesh Part(int k, float y)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int x = 10 * k; x < 10 * k + 10; x++)
            for (int z = 0; z < 30; z++)
            {
                int b = v.Count;
                v.AddRange([new(x, y, z), new(x, y, z + 1), new(x + 1, y, z + 1), new(x + 1, y, z)]);
                t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
            }
        var m = new Mesh($"Part {k}") { vertices = [.. v] };
        m.triangles = [.. t];
        return m;
    }

    private static float Height(int k)
    {
        Assert.True(Engine.Physics.Raycast(new Vector3(10 * k + 4.3f, 10f, 12.6f), -Vector3.UnitY, out var hit, 20f), $"part {k} has no surface");
        return 10f - hit.distance;
    }

    private static GameHost Building(out Mesh whole, out MeshCollider collider)
    {
        var mesh = whole = new Mesh("Building");
        MeshCollider made = null!;
        mesh.SetPartCount(Parts);
        for (int k = 0; k < Parts; k++) mesh.SetPart(k, Part(k, 0f));
        var host = PhysicsScene.Run(() =>
        {
            made = new GameObject("VoxelModel").AddComponent<MeshCollider>();
            made.sharedMesh = mesh;
        });
        host.RunFrames(1);
        collider = made;
        return host;
    }

    private static Mesh[] RaiseAll(Mesh whole, MeshCollider collider)
    {
        var raised = Enumerable.Range(0, Parts).Select(k => Part(k, 1f)).ToArray();
        for (int k = 0; k < Parts; k++) whole.SetPart(k, raised[k]);
        collider.sharedMesh = whole;
        return raised;
    }

    /// Which parts have been sorted into cells as they are now.
    private static string Sorted(MeshCollider collider, Mesh[] parts) =>
        string.Concat(collider.rt!.partCells!.Select((p, k) => ReferenceEquals(p.built, parts[k]) ? '#' : '.'));

    [Fact]
    public void The_first_build_sorts_every_part_at_once_and_later_changes_wait_their_turn_in_part_order()
    {
        using var host = Building(out var whole, out var collider);
        Assert.True(collider.HoldsMesh);
        for (int k = 0; k < Parts; k++) Assert.Equal(0f, Height(k), 3);

        var raised = RaiseAll(whole, collider);
        Engine.Physics.SyncTransforms();
        // 600 triangles a part: each step's budget reaches into one more part than it pays for.
        int per = MeshPartCells.TrianglesPerStep / 600 + 1;
        Assert.InRange(per, 1, Parts - 1);
        Assert.Equal(new string('#', per) + new string('.', Parts - per), Sorted(collider, raised));
        Assert.False(collider.HoldsMesh);
        for (int i = 0, done = per; i < 40 && !collider.HoldsMesh; i++)
        {
            host.RunFrames(1);
            int now = Sorted(collider, raised).Count(c => c == '#');
            Assert.InRange(now - done, 0, per);
            done = now;
        }
        Assert.True(collider.HoldsMesh);
        for (int k = 0; k < Parts; k++) Assert.Equal(1f, Height(k), 3);
    }

    [Fact]
    public void A_part_where_a_body_waits_for_the_surface_is_sorted_at_once()
    {
        using var host = Building(out var whole, out var collider);
        var raised = RaiseAll(whole, collider);
        collider.Prioritize(new Bounds(new Vector3(54f, 1f, 15f), new Vector3(2f)));   // over the last part
        Engine.Physics.SyncTransforms();
        // The last part at once, spending the step's budget; the others in order as far as it still reaches.
        int per = (MeshPartCells.TrianglesPerStep - 600 + 599) / 600;
        Assert.Equal(new string('#', per).PadRight(Parts - 1, '.') + "#", Sorted(collider, raised));
    }
}
