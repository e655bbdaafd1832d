/*
 * Computes the expected mesh of a grid and compares meshes exactly. Quads culls the grid, then
 * calls Slice for each axis and boundary plane; Slice fills a mask with the faces on that plane
 * and merges equal neighbours into rectangles. The static Geometry method turns the quads into
 * vertex, index, colour and texture lists, and AssertSame compares two such sets. Order matters:
 * quads come out by axis, then plane, then row and column, and the same quads in another order
 * fail the comparison.
 */
using Brickfall;
using Engine;

namespace Brickfall.Tests;

/// The greedy mesher written as plainly as possible, cell by cell over a face mask, as the reference
/// every builder is held to.
public static class MeshingOracle
{
    public static List<MeshQuad> Quads(VoxelData grid)
    {
        var blocks = MeshBuilderSafe.CullVoxels(grid);
        int[] dims = [grid.Size.x, grid.Size.y, grid.Size.z];
        var quads = new List<MeshQuad>();
        // An axis of n cells has n + 1 boundary planes, so plane runs from −1, below the first
        // layer, to n − 1, above the last.
        for (int d = 0; d < 3; d++)
            for (int plane = -1; plane < dims[d]; plane++)
                Slice(blocks, dims, d, plane, quads);
        return quads;
    }

    /// The quads of the slice that starts at layer <paramref name="start"/> (−1 for the lowest plane).
    public static void Slice(TempBlock[] blocks, int[] dims, int d, int start, List<MeshQuad> quads)
    {
        // The other two axes in cyclic order: d = 0 gives u = 1, v = 2, and d = 1 gives u = 2, v =
        // 0. The corner order, and with it the winding, rests on this.
        int u = (d + 1) % 3, v = (d + 2) % 3;
        var mask = new TempBlock[dims[u] * dims[v]];
        int[] p = [0, 0, 0];
        int[] q = [0, 0, 0];
        q[d] = 1;
        p[d] = start;

        TempBlock At(int x, int y, int z) => blocks[x + dims[0] * (y + dims[1] * z)];

        int n = 0;
        for (p[v] = 0; p[v] < dims[v]; p[v]++)
            for (p[u] = 0; p[u] < dims[u]; p[u]++)
            {
                // The cell below the plane is a, the one above is b. Outside the grid they are
                // default, which counts as empty, so solid cells on the boundary get outer faces.
                var a = p[d] >= 0 ? At(p[0], p[1], p[2]) : default;
                var b = p[d] < dims[d] - 1 ? At(p[0] + q[0], p[1] + q[1], p[2] + q[2]) : default;
                // Two solid or two empty cells have no face between them. Otherwise the solid one
                // gives the colour, and the sign tells its side: −1 below the plane, 1 above.
                if (a.active == b.active) mask[n] = default;
                else if (a.active == 1) mask[n] = new TempBlock(a.color, 0, -1);
                else mask[n] = new TempBlock(b.color, 0, 1);
                n++;
            }
        // Moves from the layer to the plane above it: start −1 becomes 0, which puts the corners
        // at −0.5.
        p[d]++;

        n = 0;
        for (int j = 0; j < dims[v]; j++)
            for (int i = 0; i < dims[u];)
            {
                if (mask[n].normal == 0) { i++; n++; continue; }
                // Width grows first, then height. Both compare with the rectangle's first cell and
                // not with the neighbour, so small colour differences cannot add up along a run.
                int w = 1;
                while (i + w < dims[u] && mask[n + w].Equals(mask[n])) w++;
                int h = 1;
                bool done = false;
                // A row joins only if its whole width matches. The inner break leaves just the k
                // loop, hence the done flag.
                for (; j + h < dims[v]; h++)
                {
                    for (int k = 0; k < w; k++)
                        if (!mask[n + k + h * dims[u]].Equals(mask[n])) { done = true; break; }
                    if (done) break;
                }
                p[u] = i;
                p[v] = j;
                float[] du = [0, 0, 0], dv = [0, 0, 0];
                du[u] = w;
                dv[v] = h;
                var bl = new Vec3(p[0] - 0.5f, p[1] - 0.5f, p[2] - 0.5f);
                var duv = new Vec3(du[0], du[1], du[2]);
                var dvv = new Vec3(dv[0], dv[1], dv[2]);
                quads.Add(new MeshQuad(bl, bl + duv, bl + duv + dvv, bl + dvv, mask[n]));
                // Clears the covered cells, or later rows would emit them again.
                for (int l = 0; l < h; l++)
                    for (int k = 0; k < w; k++)
                        mask[n + k + l * dims[u]] = default;
                i += w;
                n += w;
            }
    }

    public static Geometry Geometry(IReadOnlyList<MeshQuad> quads)
    {
        var g = new Geometry();
        foreach (var quad in quads)
        {
            int v = g.Vertices.Count, s = quad.mask.normal;
            // The sign swaps the second and third corner of both triangles: from v = 0, s = 1
            // gives 0 1 3 and 3 2 0, s = −1 gives 0 3 1 and 3 0 2.
            g.Triangles.AddRange([v, v - s + 2, v + s + 2, v + 3, v + s + 1, v - s + 1]);
            g.Vertices.AddRange([quad.bottomLeft, quad.bottomRight, quad.topLeft, quad.topRight]);
            for (int k = 0; k < 4; k++) g.Colors.Add(quad.mask.color);
            g.Uvs.AddRange([new Vec2(0, 0), new Vec2(0, 1), new Vec2(1, 0), new Vec2(1, 1)]);
        }
        return g;
    }
}

/// Mesh data in emitted order.
public sealed class Geometry
{
    public List<Vec3> Vertices = [];
    public List<int> Triangles = [];
    public List<ColorRGBA> Colors = [];
    public List<Vec2> Uvs = [];

    public static Geometry Of(Mesh mesh) => new()
    {
        Vertices = [.. mesh.vertices],
        Triangles = [.. mesh.triangles],
        Colors = [.. mesh.colors],
        Uvs = [.. mesh.uv],
    };

    /// Bit for bit equal, so that −0 and 0, or colours one rounding apart, differ.
    public static void AssertSame(Geometry expected, Geometry actual)
    {
        Assert.Equal(expected.Vertices.Count, actual.Vertices.Count);
        Assert.Equal(expected.Triangles, actual.Triangles);
        Assert.Equal(Bits(expected.Vertices), Bits(actual.Vertices));
        Assert.Equal(Bits(expected.Colors), Bits(actual.Colors));
        Assert.Equal(Bits(expected.Uvs), Bits(actual.Uvs));
    }

    /// <summary>
    /// Reads the floats' memory as ints: 0f becomes 0, but −0f becomes int.MinValue.
    /// </summary>
    private static int[] Bits<T>(List<T> items) where T : unmanaged =>
        System.Runtime.InteropServices.MemoryMarshal.Cast<T, int>(items.ToArray()).ToArray();
}
