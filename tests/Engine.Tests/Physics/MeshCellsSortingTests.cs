using Engine;

namespace Engine.Tests.Physics;

/// Sorting a mesh into cells a few items at a time, as a building's changed chunk is sorted over
/// several steps, gives the cells a sort at once gives.
public class MeshCellsSortingTests
{
    /// A floor of unit squares whose halves are written far apart (all first halves, then all
    /// second ones, so a slice rarely holds both), a wall of squares written half by half, and a
    /// slanted fan of triangles that are no halves of squares. <paramref name="dent"/> leaves out
    /// the floor squares of a block and puts a slanted roof over it.
    private static (Vector3[] vertices, int[] triangles) Fixture(bool dent)
    {
        var v = new List<Vector3>();
        var first = new List<int>();
        var second = new List<int>();
        for (int x = 0; x < 14; x++)
            for (int z = 0; z < 14; z++)
            {
                if (dent && x is >= 4 and < 8 && z is >= 3 and < 9) continue;
                int b = v.Count;
                v.AddRange([new(x, 0, z), new(x, 0, z + 1), new(x + 1, 0, z + 1), new(x + 1, 0, z)]);
                first.AddRange([b, b + 1, b + 2]);
                second.AddRange([b, b + 2, b + 3]);
            }
        var t = new List<int>(first);
        t.AddRange(second);
        for (int x = 0; x < 14; x++)
            for (int y = 0; y < 5; y++)
            {
                int b = v.Count;
                v.AddRange([new(x, y, 0), new(x + 1, y, 0), new(x + 1, y + 1, 0), new(x, y + 1, 0)]);
                t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
            }
        int hub = v.Count;
        v.Add(new Vector3(7f, 6f, 7f));
        for (int k = 0; k < 12; k++)
        {
            float a = k * MathF.Tau / 12f, a2 = (k + 1) * MathF.Tau / 12f;
            int b = v.Count;
            v.AddRange([new(7f + 5f * MathF.Cos(a), 4f, 7f + 5f * MathF.Sin(a)), new(7f + 5f * MathF.Cos(a2), 4f, 7f + 5f * MathF.Sin(a2))]);
            t.AddRange([hub, b + 1, b]);
        }
        if (dent)
        {
            int b = v.Count;
            v.AddRange([new(4f, 0.5f, 3f), new(4f, 1.5f, 9f), new(8f, 1.5f, 9f), new(8f, 0.5f, 3f)]);
            t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        return ([.. v], [.. t]);
    }

    /// Each cell's triangles, order-free.
    private static Dictionary<long, string> Cells(MeshCells cells) =>
        cells.Contents().ToDictionary(c => c.key, c => string.Join(" | ", Enumerable.Range(0, c.corners.Length / 3)
            .Select(k => $"{c.corners[3 * k]} {c.corners[3 * k + 1]} {c.corners[3 * k + 2]}").Order()));

    [Theory]
    [InlineData(1, false)]
    [InlineData(7, false)]
    [InlineData(150, false)]
    [InlineData(7, true)]
    public void A_mesh_sorted_a_slice_at_a_time_fills_the_same_cells_with_the_same_triangles_as_one_sorted_at_once(int slice, bool placeFirst)
    {
        MeshCollider owner = null!;
        using var host = PhysicsScene.Run(() => owner = new GameObject("VoxelModel").AddComponent<MeshCollider>());
        var pw = owner.rt!.world;
        var (before, beforeTris) = Fixture(dent: false);
        var (after, afterTris) = Fixture(dent: true);
        var scale = new Vector3(0.5f);

        var atOnce = new MeshCells();
        atOnce.Build(pw, owner, before, beforeTris, scale, Vector3.Zero, Quaternion.Identity);
        atOnce.Build(pw, owner, after, afterTris, scale, Vector3.Zero, Quaternion.Identity);
        atOnce.Continue(pw, int.MaxValue);

        var sliced = new MeshCells();
        sliced.Build(pw, owner, before, beforeTris, scale, Vector3.Zero, Quaternion.Identity);
        var start = Cells(sliced);
        if (placeFirst)
        {
            // The cells about the dent at once, as where a body waits; only those change.
            var untouched = start;
            sliced.SortRegion(pw, owner, after, afterTris, scale, Vector3.Zero, Quaternion.Identity, [new Bounds(new Vector3(3f, 0.3f, 3f), new Vector3(0.5f))]);
            sliced.Continue(pw, int.MaxValue);
            var placed = Cells(sliced);
            int changed = placed.Count(c => !untouched.TryGetValue(c.Key, out var was) || was != c.Value)
                + untouched.Keys.Count(k => !placed.ContainsKey(k));
            Assert.InRange(changed, 1, untouched.Count / 3);
        }
        var old = Cells(sliced);
        sliced.BeginSort(after, afterTris, scale);
        int calls = 0;
        while (!sliced.Sorted)
        {
            sliced.SortSome(slice);
            calls++;
            Assert.Equal(old, Cells(sliced));   // nothing changes until it is swapped in
        }
        Assert.True(calls > 3, "the sort took several slices");
        sliced.SwapIn(pw, owner, Vector3.Zero, Quaternion.Identity, null, spend: false);
        sliced.Continue(pw, int.MaxValue);

        var expected = Cells(atOnce);
        Assert.NotEqual(start, expected);
        Assert.Equal(expected, Cells(sliced));
        Assert.Equal(atOnce.ShapeCount, sliced.ShapeCount);
    }
}
