using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

namespace Brickfall;

/// The greedy merge of one slice, shared by the three meshing jobs.
///
/// A slice of axis d at plane p lies between cell layers p − 1 and p (the grid's outside counts as
/// empty). A face exists where exactly one side is solid; it faces −1 when the lower layer is the solid
/// one, +1 otherwise, and takes that cell's colour. Faces are merged row by row (rows run along
/// v = (d + 2) mod 3, cells along u = (d + 1) mod 3): from each first unmerged face, as wide as the
/// following faces match it, then as high as whole rows of that width match it; the covered faces are
/// then used up. "Match" is same facing and same colour as the first face of the rectangle, colours
/// within <see cref="TempBlock.ColorTolerance"/>.
///
/// Occupancy comes 64 cells at a time from the row layouts of <see cref="MesherInput"/>, so empty
/// stretches and slices cost a word operation each; colours are read only for faces.
internal static unsafe class GreedyMesher
{
    /// The most quads a grid can give: every slice of every axis full of faces.
    public static long MaxQuads(Int3 s) =>
        3L * s.x * s.y * s.z + (long)s.x * s.y + (long)s.y * s.z + (long)s.z * s.x;

    /// The most quads one slice of axis d can give.
    public static int MaxQuadsPerSlice(Int3 s, int d) =>
        MesherInput.Axis(s, (d + 1) % 3) * MesherInput.Axis(s, (d + 2) % 3);

    public static int MaxQuadsPerSlice(Int3 s) =>
        Math.Max(MaxQuadsPerSlice(s, 0), Math.Max(MaxQuadsPerSlice(s, 1), MaxQuadsPerSlice(s, 2)));

    [ThreadStatic] private static ulong[]? t_faces;
    [ThreadStatic] private static MeshQuad[]? t_stage;

    /// A per-thread buffer that holds the quads of any one slice of this grid.
    public static Span<MeshQuad> Stage(Int3 size)
    {
        int need = MaxQuadsPerSlice(size);
        var stage = t_stage;
        if (stage is null || stage.Length < need) t_stage = stage = new MeshQuad[Math.Max(need, 64)];
        return stage;
    }

    /// Writes the quads of slice (d, plane) into <paramref name="stage"/>, in emission order, and
    /// returns how many there are.
    public static int Slice(in MesherInput input, int d, int plane, Span<MeshQuad> stage)
    {
        if (input.CellCount == 0) return 0;
        if (input.IsExact) return Slice(input, d, plane, stage, new PackedColors(input.packed.GetUnsafePtr()));
        return Slice(input, d, plane, stage, new BlockColors(input.blocks.GetUnsafePtr()));
    }

    private static int Slice<TColors>(in MesherInput input, int d, int plane, Span<MeshQuad> stage, TColors colors)
        where TColors : struct, IColors
    {
        var s = input.size;
        int u = (d + 1) % 3, v = (d + 2) % 3;
        int sizeU = MesherInput.Axis(s, u), sizeV = MesherInput.Axis(s, v), sizeD = MesherInput.Axis(s, d);
        int words = input.Words(d);
        int layerWords = sizeV * words;
        ulong* layers = input.rows.GetUnsafePtr() + input.Offset(d);
        ulong* below = plane > 0 ? layers + (plane - 1) * layerWords : null;
        ulong* above = plane < sizeD ? layers + plane * layerWords : null;

        var faces = t_faces;
        if (faces is null || faces.Length < 2 * layerWords) t_faces = faces = new ulong[Math.Max(2 * layerWords, 256)];
        fixed (ulong* facesPtr = faces)
        {
            // Faces 64 cells at a time: solid below and empty above faces −1, the reverse faces +1.
            ulong* neg = facesPtr, pos = facesPtr + layerWords;
            ulong any = 0;
            for (int k = 0; k < layerWords; k++)
            {
                ulong a = below is null ? 0 : below[k];
                ulong b = above is null ? 0 : above[k];
                neg[k] = a & ~b;
                pos[k] = b & ~a;
                any |= a ^ b;
            }
            if (any == 0) return 0;

            int strideU = Stride(s, u), strideV = Stride(s, v), strideD = Stride(s, d);
            int count = 0;
            for (int j = 0; j < sizeV; j++)
            {
                ulong* negRow = neg + j * words, posRow = pos + j * words;
                for (int w = 0; w < words; w++)
                {
                    while (true)
                    {
                        ulong bits = negRow[w] | posRow[w];
                        if (bits == 0) break;
                        int bit = BitOperations.TrailingZeroCount(bits);
                        int i = (w << 6) + bit;
                        bool facesDown = ((negRow[w] >> bit) & 1) != 0;
                        ulong* left = facesDown ? neg : pos;
                        int first = (facesDown ? plane - 1 : plane) * strideD + i * strideU + j * strideV;

                        ulong* row = left + j * words;
                        int width = 1;
                        while (i + width < sizeU && IsSet(row, i + width) && colors.Same(first + width * strideU, first))
                            width++;

                        int height = 1;
                        while (j + height < sizeV)
                        {
                            if (!AllSet(left + (j + height) * words, i, width)) break;
                            int rowFirst = first + height * strideV;
                            bool match = true;
                            for (int k = 0; k < width; k++)
                                if (!colors.Same(rowFirst + k * strideU, first)) { match = false; break; }
                            if (!match) break;
                            height++;
                        }

                        for (int h = 0; h < height; h++) ClearRange(left + (j + h) * words, i, width);

                        var mask = new TempBlock(colors.Get(first), 0, facesDown ? -1 : 1);
                        stage[count++] = MakeQuad(d, u, v, plane, i, j, width, height, mask);
                    }
                }
            }
            return count;
        }
    }

    /// The rectangle at plane index <paramref name="plane"/> of axis d, from cell (i, j) of the slice,
    /// width cells along u and height cells along v; corners on half-integer grid coordinates.
    public static MeshQuad MakeQuad(int d, int u, int v, int plane, int i, int j, int width, int height, TempBlock mask)
    {
        Vec3 p = default;
        Component(ref p, d) = plane;
        Component(ref p, u) = i;
        Component(ref p, v) = j;
        var bottomLeft = new Vec3(p.X - 0.5f, p.Y - 0.5f, p.Z - 0.5f);
        Vec3 du = default, dv = default;
        Component(ref du, u) = width;
        Component(ref dv, v) = height;
        return new MeshQuad(bottomLeft, bottomLeft + du, bottomLeft + du + dv, bottomLeft + dv, mask);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref float Component(ref Vec3 p, int axis) => ref Unsafe.Add(ref p.X, axis);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Stride(Int3 s, int axis) => axis == 0 ? 1 : axis == 1 ? s.x : s.x * s.y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsSet(ulong* row, int i) => ((row[i >> 6] >> i) & 1) != 0;

    /// Whether bits i … i + n − 1 of the row are all set.
    private static bool AllSet(ulong* row, int i, int n)
    {
        int end = i + n;
        while (i < end)
        {
            int w = i >> 6, b = i & 63;
            int take = Math.Min(64 - b, end - i);
            ulong want = (take == 64 ? ulong.MaxValue : (1UL << take) - 1) << b;
            if ((row[w] & want) != want) return false;
            i += take;
        }
        return true;
    }

    private static void ClearRange(ulong* row, int i, int n)
    {
        int end = i + n;
        while (i < end)
        {
            int w = i >> 6, b = i & 63;
            int take = Math.Min(64 - b, end - i);
            ulong bits = (take == 64 ? ulong.MaxValue : (1UL << take) - 1) << b;
            row[w] &= ~bits;
            i += take;
        }
    }

    private interface IColors
    {
        bool Same(int cell, int first);
        ColorRGBA Get(int cell);
    }

    /// Exact colours: equal within the tolerance exactly when the packed bytes are equal.
    private readonly struct PackedColors(uint* packed) : IColors
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Same(int cell, int first) => packed[cell] == packed[first];

        public ColorRGBA Get(int cell) => MesherInput.Unpack(packed[cell]);
    }

    private readonly struct BlockColors(TempBlock* blocks) : IColors
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Same(int cell, int first) => TempBlock.SameColor(blocks[cell].color, blocks[first].color);

        public ColorRGBA Get(int cell) => blocks[cell].color;
    }
}
