/*
 * Checks that MeshSplitter cuts a triangle list into parts within a vertex limit without losing,
 * reordering or turning a triangle. Each part carries its own indices plus sourceVertices, which
 * maps them back to the input mesh, and Rebuilt uses that map to undo the split for comparison.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class MeshSplitterTests
{
    // A strip of quads with 4 vertices each, as voxel meshes are made.
    private static (int vertices, int[] triangles) Quads(int count)
    {
        var tris = new int[count * 6];
        for (int q = 0; q < count; q++)
        {
            // Quads share no vertices with their neighbours. For q = 1, v is 4 and the indices 4,
            // 6, 5, 7, 5, 6 go to slots 6 to 11.
            int v = q * 4;
            int[] quad = [v, v + 2, v + 1, v + 3, v + 1, v + 2];
            quad.CopyTo(tris, q * 6);
        }
        return (count * 4, tris);
    }

    private static List<(int, int, int)> Rebuilt(List<MeshPart> parts)
    {
        var all = new List<(int, int, int)>();
        foreach (var p in parts)
            for (int i = 0; i < p.indices.Length; i += 3)
                all.Add((p.sourceVertices[p.indices[i]], p.sourceVertices[p.indices[i + 1]], p.sourceVertices[p.indices[i + 2]]));
        return all;
    }

    [Theory]
    [InlineData(10)]            // one small part
    [InlineData(16383)]         // 65,532 vertices: still one part
    [InlineData(16384)]         // 65,536 vertices: one over
    [InlineData(60000)]         // 240,000 vertices
    public void Every_triangle_survives_the_split_in_order_and_no_part_is_too_big(int quads)
    {
        var (n, tris) = Quads(quads);
        var parts = MeshSplitter.Split(n, tris);

        Assert.All(parts, p => Assert.InRange(p.sourceVertices.Length, 1, MeshSplitter.MaxVertices));
        Assert.All(parts, p => Assert.All(p.indices, i => Assert.True(i < p.sourceVertices.Length)));
        var expected = new List<(int, int, int)>();
        for (int i = 0; i < tris.Length; i += 3) expected.Add((tris[i], tris[i + 1], tris[i + 2]));
        Assert.Equal(expected, Rebuilt(parts));
        // Rounds up to the fewest parts that can hold n vertices: 65,536 gives 2 and 240,000 gives
        // 4.
        Assert.Equal((n + MeshSplitter.MaxVertices - 1) / MeshSplitter.MaxVertices, parts.Count);
    }

    [Fact]
    public void Vertices_shared_across_a_cut_are_repeated_in_both_parts()
    {
        // A fan around vertex 0: every triangle needs it.
        int n = 9;
        var tris = new List<int>();
        for (int i = 1; i + 1 < n; i++) tris.AddRange([0, i, i + 1]);
        // Nine vertices make seven triangles. A part of four vertices has room for vertex 0 and
        // three on the rim, so for two triangles at most, and several parts are needed.
        var parts = MeshSplitter.Split(n, tris.ToArray(), maxVertices: 4);
        Assert.True(parts.Count > 1);
        Assert.All(parts, p => Assert.Contains(0, p.sourceVertices));
        Assert.Equal(n - 2, Rebuilt(parts).Count);
    }
}
