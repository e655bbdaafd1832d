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

    private static float Height(int k) => HeightAt(10 * k + 4.3f, 12.6f);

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
    public void The_first_build_sorts_every_part_at_once_and_later_changes_are_swapped_in_in_part_order()
    {
        using var host = Building(out var whole, out var collider);
        Assert.True(collider.HoldsMesh);
        for (int k = 0; k < Parts; k++) Assert.Equal(0f, Height(k), 3);

        var raised = RaiseAll(whole, collider);
        Engine.Physics.SyncTransforms();
        int steps = 0;
        for (; steps < 100 && !collider.HoldsMesh; steps++)
        {
            var sorted = Sorted(collider, raised);
            Assert.Matches("^#*\\.*$", sorted);
            // A part not yet swapped in keeps its old surface, whole.
            for (int k = sorted.IndexOf('.'); k >= 0 && k < Parts; k++) Assert.Equal(0f, Height(k), 3);
            host.RunFrames(1);
        }
        Assert.True(collider.HoldsMesh);
        Assert.InRange(steps, 3, 99);
        for (int k = 0; k < Parts; k++) Assert.Equal(1f, Height(k), 3);
    }

    [Fact]
    public void Where_a_body_waits_for_the_surface_the_cells_are_sorted_at_once_and_the_rest_of_the_part_waits_its_turn()
    {
        using var host = Building(out var whole, out var collider);
        RaiseAll(whole, collider);
        collider.Prioritize(new Bounds(new Vector3(54f, 1f, 15f), new Vector3(2f)));   // over the last part
        Engine.Physics.SyncTransforms();
        // The new surface there is in place within the step, the old one elsewhere in the part stays.
        Assert.Equal(1f, HeightAt(54.3f, 15.2f), 3);
        Assert.Equal(0f, HeightAt(54.3f, 28.5f), 3);
        host.RunFrames(1);
        Assert.Equal(1f, HeightAt(54.3f, 15.2f), 3);
        Assert.True(collider.rt!.partCells![Parts - 1].waiting);
    }

    private static float HeightAt(float x, float z)
    {
        Assert.True(Engine.Physics.Raycast(new Vector3(x, 10f, z), -Vector3.UnitY, out var hit, 20f), $"no surface at {x}, {z}");
        return 10f - hit.distance;
    }

    /// A floor of <paramref name="size"/> × <paramref name="size"/> unit squares at y = 0, less
    /// those of the corner block below <paramref name="cut"/> in x and z.
    private static Mesh BigFloor(int size, int cut)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int x = 0; x < size; x++)
            for (int z = 0; z < size; z++)
            {
                if (x < cut && z < cut) continue;
                int b = v.Count;
                v.AddRange([new(x, 0, z), new(x, 0, z + 1), new(x + 1, 0, z + 1), new(x + 1, 0, z)]);
                t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
            }
        var m = new Mesh("Floor part") { vertices = [.. v] };
        m.triangles = [.. t];
        return m;
    }

    [Fact]
    public void A_body_resting_on_a_part_that_is_sorted_over_several_steps_stays_where_it_rests()
    {
        var mesh = new Mesh("Building");
        mesh.SetPartCount(1);
        mesh.SetPart(0, BigFloor(60, 0));
        MeshCollider collider = null!;
        Rigidbody box = null!;
        using var host = PhysicsScene.Run(() =>
        {
            collider = new GameObject("VoxelModel").AddComponent<MeshCollider>();
            collider.sharedMesh = mesh;
            box = PhysicsScene.Box("Box", new Vector3(40.3f, 0.6f, 40.7f));
        });
        host.RunFrames(60);
        Assert.InRange(box.transform.position.Y, 0.48f, 0.52f);

        // A hole far from the box: the whole part, 7,000 triangles, is sorted anew.
        mesh.SetPart(0, BigFloor(60, 6));
        collider.sharedMesh = mesh;
        host.RunFrames(1);
        Assert.True(collider.rt!.partCells![0].cells.Sorting, "the sort goes on over later steps");
        for (int i = 0; i < 60; i++)
        {
            host.RunFrames(1);
            Assert.InRange(box.transform.position.Y, 0.48f, 0.52f);
        }
        Assert.True(collider.HoldsMesh);
        Assert.False(Engine.Physics.Raycast(new Vector3(2.5f, 5f, 2.5f), -Vector3.UnitY, out _, 10f), "the hole is open");
    }
}
