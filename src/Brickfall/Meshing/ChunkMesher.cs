using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Numerics;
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
        /// and its border, reusing the array when it is large enough. Only the border cells that lie
        /// outside the grid are cleared; every other cell is written.
        public void CopyFrom(in VoxelData grid, Int3 min, Int3 max)
        {
            this.min = min;
            this.max = max;
            span = new Int3(max.x - min.x + 2, max.y - min.y + 2, max.z - min.z + 2);
            int n = span.x * span.y * span.z;
            if (cells.Length < n) cells = new Voxel[n];
            var size = grid.Size;
            var to = cells.AsSpan(0, n);
            var from = grid.Blocks.AsSpan();
            int x0 = Math.Max(0, min.x - 1), x1 = Math.Min(size.x, max.x + 1);
            int lead = x0 - (min.x - 1), width = Math.Max(0, x1 - x0), trail = span.x - lead - width;
            for (int k = 0; k < span.z; k++)
            {
                int z = min.z - 1 + k;
                var layer = to.Slice(k * span.x * span.y, span.x * span.y);
                if (z < 0 || z >= size.z || width == 0)
                {
                    layer.Clear();
                    continue;
                }
                for (int j = 0; j < span.y; j++)
                {
                    int y = min.y - 1 + j;
                    var row = layer.Slice(j * span.x, span.x);
                    if (y < 0 || y >= size.y)
                    {
                        row.Clear();
                        continue;
                    }
                    row.Slice(0, lead).Clear();
                    from.Slice(x0 + size.x * (y + size.y * z), width).CopyTo(row.Slice(lead, width));
                    row.Slice(lead + width, trail).Clear();
                }
            }
        }

        /// Copies the cell at <paramref name="index"/> of <paramref name="grid"/> (the grid this
        /// copy was made of) when it lies in the box or its border.
        public void Update(in VoxelData grid, int index)
        {
            var size = grid.Size;
            int x = index % size.x - min.x + 1, y = index / size.x % size.y - min.y + 1, z = index / (size.x * size.y) - min.z + 1;
            if ((uint)x >= (uint)span.x || (uint)y >= (uint)span.y || (uint)z >= (uint)span.z) return;
            cells[x + span.x * (y + span.y * z)] = grid.Blocks[index];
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

        /// The mesh's own lists, cut to size by <see cref="Seal"/>, with the box around the
        /// vertices; null until then. They are given away whole to the mesh made of them.
        public Sealed? sealedLists;

        public sealed record Sealed(Vec3[] vertices, int[] triangles, ColorRGBA[] colors, Vec2[] uvs, Vec3[] normals, Bounds bounds);

        internal void Clear()
        {
            vertexCount = indexCount = 0;
            sealedLists = null;
        }

        /// Copies the lists into arrays of their own length, and finds the box around the vertices
        /// as a mesh does, so that making the mesh takes them as they are. Meant for the worker that
        /// meshed the box.
        public void Seal()
        {
            int n = vertexCount;
            var bounds = default(Bounds);
            if (n > 0)
            {
                Vec3 mn = vertices[0], mx = vertices[0];
                for (int i = 0; i < n; i++)
                {
                    mn = Vec3.Min(mn, vertices[i]);
                    mx = Vec3.Max(mx, vertices[i]);
                }
                bounds = Bounds.FromMinMax(mn, mx);
            }
            sealedLists = new Sealed(Cut(vertices, n), Cut(triangles, indexCount), Cut(colors, n), Cut(uvs, n), Cut(normals, n), bounds);
        }

        // Every element is written at once, so the new array need not be cleared first.
        private static T[] Cut<T>(T[] list, int count)
        {
            var cut = GC.AllocateUninitializedArray<T>(count);
            list.AsSpan(0, count).CopyTo(cut);
            return cut;
        }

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
    [ThreadStatic] private static ulong[]? t_keys, t_keyMask;

    /// Meshes the box of <paramref name="cells"/> into <paramref name="output"/> (cleared first).
    public static void Build(Cells cells, Output output)
    {
        output.Clear();
        if (Fits(cells) && Keys(cells) is { } keys)
            for (int d = 0; d < 3; d++) Axis(cells, keys, d, output);
        else
            for (int d = 0; d < 3; d++) Axis(cells, d, output);
        Normals(output);
    }

    // Boxes of at most 64 cells along each axis have their rows of solid cells as one word each.
    private static bool Fits(Cells cells)
    {
        var box = cells.max - cells.min;
        return box.x <= 64 && box.y <= 64 && box.z <= 64;
    }

    // The copied cells as one word each: 0 for an empty cell, else the packed colour above a 1. Null
    // when a solid cell's colour is not an exact palette value: such colours match within the
    // tolerance, which words cannot decide. Exact colours that are equal pack equal, and two that
    // differ are further apart than the tolerance, so comparing words decides what comparing colours
    // would.
    private static ulong[]? Keys(Cells cells)
    {
        int n = cells.span.x * cells.span.y * cells.span.z;
        var keys = t_keys is { } k && k.Length >= n ? k : t_keys = new ulong[Math.Max(n, 1024)];
        var from = cells.cells;
        // Neighbouring cells mostly share a colour: the last one packed is packed again by a compare.
        var last = Vector128<float>.Zero;
        ulong lastKey = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var c = ref from[i];
            if (!c.active)
            {
                keys[i] = 0;
                continue;
            }
            var color = Unsafe.As<ColorRGBA, Vector128<float>>(ref Unsafe.AsRef(in c.color));
            if (lastKey == 0 || color.AsUInt32() != last.AsUInt32())
            {
                if (!MesherInput.TryPack(c.color, out uint packed)) return null;
                (last, lastKey) = (color, (ulong)packed << 8 | 1);
            }
            keys[i] = lastKey;
        }
        return keys;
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

            Merge<TempBlock, ToleranceFaces>(mask, su, sv, d, plane, lo, output);
        }
    }

    [ThreadStatic] private static ulong[]? t_solid;

    // Axis as above over the cells' words. A face is its cell's packed colour above its facing
    // (1 for −1, 2 for +1), 0 for none, so a match is one compare. Which cells are solid comes a row
    // at a time as bits, so rows without faces (inside the walls, or in the air) cost a word each;
    // the mask is written only where there are faces and is all 0 again after each plane's merge.
    private static void Axis(Cells cells, ulong[] keys, int d, Output output)
    {
        int u = (d + 1) % 3, v = (d + 2) % 3;
        Int3 lo = cells.min, hi = cells.max;
        int su = At(hi, u) - At(lo, u), sv = At(hi, v) - At(lo, v), sdBox = At(hi, d) - At(lo, d);
        int n = su * sv;
        var mask = t_keyMask is { } m && m.Length >= n ? m : t_keyMask = new ulong[Math.Max(n, 1024)];
        var span = cells.span;
        int sd = Stride(span, d), stu = Stride(span, u), stv = Stride(span, v);

        // Solid bits of the box's rows (along u, row j along v) in every copied layer along d, the
        // two border layers included.
        int layers = sdBox + 2;
        var solid = t_solid is { } sb && sb.Length >= layers * sv ? sb : t_solid = new ulong[Math.Max(layers * sv, 256)];
        for (int layer = 0; layer < layers; layer++)
        {
            int row = layer * sd + stu + stv;
            for (int j = 0; j < sv; j++, row += stv)
            {
                ulong bits = 0;
                int at = row;
                for (int i = 0; i < su; i++, at += stu) bits |= (keys[at] & 1) << i;
                solid[layer * sv + j] = bits;
            }
        }

        for (int plane = At(lo, d); plane <= At(hi, d); plane++)
        {
            // Faces between cell layers plane − 1 and plane whose solid side lies in the box.
            int layer = plane - At(lo, d);   // copied layer of plane's upper cells
            bool lowerInside = plane - 1 >= At(lo, d), upperInside = plane < At(hi, d);
            bool any = false;
            for (int j = 0; j < sv; j++)
            {
                ulong below = solid[layer * sv + j], above = solid[(layer + 1) * sv + j];
                ulong down = lowerInside ? below & ~above : 0, up = upperInside ? above & ~below : 0;
                if ((down | up) == 0) continue;
                any = true;
                int row = layer * sd + stu + stv + j * stv;
                for (ulong bits = down; bits != 0; bits &= bits - 1)
                {
                    int i = BitOperations.TrailingZeroCount(bits);
                    mask[j * su + i] = keys[row + i * stu];
                }
                for (ulong bits = up; bits != 0; bits &= bits - 1)
                {
                    int i = BitOperations.TrailingZeroCount(bits);
                    mask[j * su + i] = keys[row + i * stu + sd] & ~1UL | 2;
                }
            }
            if (!any) continue;
            Merge<ulong, WordFaces>(mask, su, sv, d, plane, lo, output);
        }
    }

    // What a face mask holds: no face, or a face that a rectangle grows over when it matches the
    // rectangle's first face.
    private interface IFaces<T>
    {
        static abstract bool None(in T face);
        static abstract bool Same(in T face, in T first);
        static abstract TempBlock Block(in T face);
    }

    private struct ToleranceFaces : IFaces<TempBlock>
    {
        public static bool None(in TempBlock face) => face.normal == 0;
        public static bool Same(in TempBlock face, in TempBlock first) => face.Equals(first);
        public static TempBlock Block(in TempBlock face) => face;
    }

    private struct WordFaces : IFaces<ulong>
    {
        public static bool None(in ulong face) => face == 0;
        public static bool Same(in ulong face, in ulong first) => face == first;
        public static TempBlock Block(in ulong face) => new(MesherInput.Unpack((uint)(face >> 8)), 0, (face & 3) == 1 ? -1 : 1);
    }

    // The greedy merge of one plane's mask (rows along v, faces along u): from each first unmerged
    // face, as wide as the faces after it match it, then as high as whole rows of that width do.
    // The mask is left all empty.
    private static void Merge<T, TFaces>(T[] mask, int su, int sv, int d, int plane, Int3 lo, Output output)
        where T : struct
        where TFaces : struct, IFaces<T>
    {
        int u = (d + 1) % 3, v = (d + 2) % 3;
        Span<int> p = stackalloc int[3];
        int k = 0;
        for (int j = 0; j < sv; j++)
            for (int i = 0; i < su;)
            {
                var face = mask[k];
                if (TFaces.None(face)) { i++; k++; continue; }
                int w = 1;
                while (i + w < su && TFaces.Same(mask[k + w], face)) w++;
                int h = 1;
                for (; j + h < sv; h++)
                {
                    bool full = true;
                    for (int l = 0; l < w; l++)
                        if (!TFaces.Same(mask[k + l + h * su], face)) { full = false; break; }
                    if (!full) break;
                }
                p[d] = plane;
                p[u] = At(lo, u) + i;
                p[v] = At(lo, v) + j;
                var bottomLeft = new Vec3(p[0] - 0.5f, p[1] - 0.5f, p[2] - 0.5f);
                var du = Unit(u) * w;
                var dv = Unit(v) * h;
                Emit(output, bottomLeft, bottomLeft + du, bottomLeft + du + dv, bottomLeft + dv, TFaces.Block(face));
                for (int r = 0; r < h; r++)
                    mask.AsSpan(k + r * su, w).Clear();
                i += w;
                k += w;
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
