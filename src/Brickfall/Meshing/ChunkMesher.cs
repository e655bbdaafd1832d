using Engine;

namespace Brickfall;

/// The greedy mesh of one box of a grid's cells: the faces of the cells inside the box, each face
/// looking at the neighbour across it wherever that lies (in the box, in the grid around it, or
/// outside the grid, which counts as empty), merged as the whole-grid mesher merges them. Quads come
/// in the whole-grid mesher's order (axis x, y, z; planes from the lowest up; row by row, left to
/// right) and in the grid's coordinates, so a box that is the whole grid gives the whole-grid mesh
/// exactly, and the boxes of a grid cut into chunks give between them the faces of the whole-grid
/// mesh: the same area of each colour in each direction.
public static class ChunkMesher
{
    /// The cells of a box and of the layer of cells around it, copied from a grid, so that a mesh of
    /// the box can be made on a worker while the grid changes.
    public sealed class Cells
    {
        public Int3 min, max;
        /// (max − min + 2) cells along each axis; the cell (x, y, z) of the grid at
        /// (x − min.x + 1) + sx·((y − min.y + 1) + sy·(z − min.z + 1)). Cells outside the grid are empty.
        public Voxel[] cells = [];
        public Int3 span;

        /// Copies the box [<paramref name="min"/>, <paramref name="max"/>) of <paramref name="grid"/>
        /// and its border, reusing the array when it is large enough.
        public void CopyFrom(in VoxelData grid, Int3 min, Int3 max)
        {
            this.min = min;
            this.max = max;
            span = new Int3(max.x - min.x + 2, max.y - min.y + 2, max.z - min.z + 2);
            int n = span.x * span.y * span.z;
            if (cells.Length < n) cells = new Voxel[n];
            Array.Clear(cells, 0, n);
            var size = grid.Size;
            int x0 = Math.Max(0, min.x - 1), x1 = Math.Min(size.x, max.x + 1);
            if (x1 <= x0) return;
            var from = grid.Blocks.AsSpan();
            for (int z = Math.Max(0, min.z - 1); z < Math.Min(size.z, max.z + 1); z++)
                for (int y = Math.Max(0, min.y - 1); y < Math.Min(size.y, max.y + 1); y++)
                {
                    int at = x0 + size.x * (y + size.y * z);
                    int to = (x0 - min.x + 1) + span.x * ((y - min.y + 1) + span.y * (z - min.z + 1));
                    from.Slice(at, x1 - x0).CopyTo(cells.AsSpan(to, x1 - x0));
                }
        }
    }

    /// What a box meshes to: the lists of a safe build, ready to give to a mesh.
    public sealed class Output
    {
        public Vec3[] vertices = [];
        public int[] triangles = [];
        public ColorRGBA[] colors = [];
        public Vec2[] uvs = [];
        public Vec3[] normals = [];
        public int vertexCount, indexCount;

        internal void Clear() => vertexCount = indexCount = 0;

        internal void Reserve(int quads)
        {
            int v = vertexCount + 4 * quads, t = indexCount + 6 * quads;
            if (v > vertices.Length)
            {
                int cap = Math.Max(v, 2 * vertices.Length);
                Array.Resize(ref vertices, cap);
                Array.Resize(ref colors, cap);
                Array.Resize(ref uvs, cap);
                Array.Resize(ref normals, cap);
            }
            if (t > triangles.Length) Array.Resize(ref triangles, Math.Max(t, 2 * triangles.Length));
        }
    }

    [ThreadStatic] private static TempBlock[]? t_mask;

    /// Meshes the box of <paramref name="cells"/> into <paramref name="output"/> (cleared first).
    public static void Build(Cells cells, Output output)
    {
        output.Clear();
        for (int d = 0; d < 3; d++) Axis(cells, d, output);
        Normals(output);
    }

    /// The greedy mesh of the box [<paramref name="min"/>, <paramref name="max"/>) of the grid as it is now.
    public static Output Build(in VoxelData grid, Int3 min, Int3 max)
    {
        var cells = new Cells();
        cells.CopyFrom(grid, min, max);
        var output = new Output();
        Build(cells, output);
        return output;
    }

    private static void Axis(Cells cells, int d, Output output)
    {
        int u = (d + 1) % 3, v = (d + 2) % 3;
        Int3 lo = cells.min, hi = cells.max;
        int su = At(hi, u) - At(lo, u), sv = At(hi, v) - At(lo, v);
        int n = su * sv;
        var mask = t_mask is { } m && m.Length >= n ? m : t_mask = new TempBlock[Math.Max(n, 1024)];
        Span<int> p = stackalloc int[3];
        // Steps through the copied cells along d, u and v; cell (i, j) of plane P's lower layer.
        var span = cells.span;
        int sd = Stride(span, d), stu = Stride(span, u), stv = Stride(span, v);
        var copied = cells.cells;
        for (int plane = At(lo, d); plane <= At(hi, d); plane++)
        {
            // Faces between cell layers plane − 1 and plane whose solid side lies in the box.
            bool lowerInside = plane - 1 >= At(lo, d), upperInside = plane < At(hi, d);
            int row = (plane - At(lo, d)) * sd + stu + stv;   // copied index of (plane − 1, 0, 0), border included
            int k = 0;
            for (int j = 0; j < sv; j++, row += stv)
            {
                int at = row;
                for (int i = 0; i < su; i++, k++, at += stu)
                {
                    ref readonly var a = ref copied[at];
                    ref readonly var b = ref copied[at + sd];
                    if (a.active == b.active) mask[k] = default;
                    else if (a.active) mask[k] = lowerInside ? new TempBlock(a.color, 0, -1) : default;
                    else mask[k] = upperInside ? new TempBlock(b.color, 0, 1) : default;
                }
            }

            k = 0;
            for (int j = 0; j < sv; j++)
                for (int i = 0; i < su;)
                {
                    var face = mask[k];
                    if (face.normal == 0) { i++; k++; continue; }
                    int w = 1;
                    while (i + w < su && mask[k + w].Equals(face)) w++;
                    int h = 1;
                    for (; j + h < sv; h++)
                    {
                        bool full = true;
                        for (int l = 0; l < w; l++)
                            if (!mask[k + l + h * su].Equals(face)) { full = false; break; }
                        if (!full) break;
                    }
                    p[d] = plane;
                    p[u] = At(lo, u) + i;
                    p[v] = At(lo, v) + j;
                    var bottomLeft = new Vec3(p[0] - 0.5f, p[1] - 0.5f, p[2] - 0.5f);
                    var du = Unit(u) * w;
                    var dv = Unit(v) * h;
                    Emit(output, bottomLeft, bottomLeft + du, bottomLeft + du + dv, bottomLeft + dv, face);
                    for (int r = 0; r < h; r++)
                        mask.AsSpan(k + r * su, w).Clear();
                    i += w;
                    k += w;
                }
        }
    }

    private static int Stride(Int3 span, int axis) => axis == 0 ? 1 : axis == 1 ? span.x : span.x * span.y;

    private static int At(Int3 a, int axis) => axis == 0 ? a.x : axis == 1 ? a.y : a.z;

    private static Vec3 Unit(int axis) => axis == 0 ? Vec3.UnitX : axis == 1 ? Vec3.UnitY : Vec3.UnitZ;

    // One quad as geometry: vertices bottomLeft, bottomRight, topLeft, topRight in the face's colour,
    // and two triangles wound by the face's facing.
    private static void Emit(Output o, Vec3 bottomLeft, Vec3 topLeft, Vec3 topRight, Vec3 bottomRight, in TempBlock mask)
    {
        o.Reserve(1);
        int v = o.vertexCount, t = o.indexCount, s = mask.normal;
        o.triangles[t] = v;
        o.triangles[t + 1] = v - s + 2;
        o.triangles[t + 2] = v + s + 2;
        o.triangles[t + 3] = v + 3;
        o.triangles[t + 4] = v + s + 1;
        o.triangles[t + 5] = v - s + 1;
        o.vertices[v] = bottomLeft;
        o.vertices[v + 1] = bottomRight;
        o.vertices[v + 2] = topLeft;
        o.vertices[v + 3] = topRight;
        for (int k = 0; k < 4; k++) o.colors[v + k] = mask.color;
        o.uvs[v] = new Vec2(0f, 0f);
        o.uvs[v + 1] = new Vec2(0f, 1f);
        o.uvs[v + 2] = new Vec2(1f, 0f);
        o.uvs[v + 3] = new Vec2(1f, 1f);
        o.vertexCount = v + 4;
        o.indexCount = t + 6;
    }

    // The mesh's smooth normals, as a mesh works them out from its triangles.
    private static void Normals(Output o)
    {
        var n = o.normals.AsSpan(0, o.vertexCount);
        n.Clear();
        var p = o.vertices;
        var tris = o.triangles;
        for (int t = 0; t + 2 < o.indexCount; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            var face = Vec3.Cross(p[b] - p[a], p[c] - p[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
    }
}
