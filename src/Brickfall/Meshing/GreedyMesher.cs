using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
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
///
/// Exact (packed) colours are equal or not, with no tolerance, so "matches the first face" is the
/// same as "matches its left neighbour, all the way from the first face". That is worked out once per
/// slice as one bit per face, and the rectangle's width and height then come from word operations,
/// with one colour compare per row. Colours within the tolerance are not transitive: those grids
/// compare every cell with the rectangle's first.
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
    [ThreadStatic] private static FaceRect[]? t_rects;

    /// A per-thread buffer that holds the rectangles of any one slice of this grid.
    public static Span<FaceRect> Stage(Int3 size)
    {
        int need = MaxQuadsPerSlice(size);
        var stage = t_rects;
        if (stage is null || stage.Length < need) t_rects = stage = new FaceRect[Math.Max(need, 64)];
        return stage;
    }

    /// Writes the rectangles of slice (d, plane) into <paramref name="rects"/>, in emission order, and
    /// returns how many there are.
    public static int Slice(in MesherInput input, int d, int plane, Span<FaceRect> rects)
    {
        if (input.CellCount == 0) return 0;
        fixed (FaceRect* r = rects)
        {
            if (input.IsExact) return SliceExact(input, d, plane, r);
            return Slice(input, d, plane, r, new BlockColors(input.blocks.GetUnsafePtr()));
        }
    }

    /// The slice as <see cref="MeshQuad"/>s, in emission order.
    public static int Slice(in MesherInput input, int d, int plane, Span<MeshQuad> quads)
    {
        var rects = Stage(input.size);
        int count = Slice(input, d, plane, rects);
        for (int k = 0; k < count; k++) quads[k] = ToQuad(input, d, plane, rects[k]);
        return count;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Slice<TColors>(in MesherInput input, int d, int plane, FaceRect* rects, TColors colors)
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
            ulong* neg = facesPtr, pos = facesPtr + layerWords;
            if (!FaceBits(below, above, neg, pos, layerWords)) return 0;

            int strideU = input.ColorStride(d, u), strideV = input.ColorStride(d, v), strideD = input.ColorStride(d, d);
            int count = 0;
            for (int j = 0; j < sizeV; j++)
            {
                ulong* negRow = neg + j * words, posRow = pos + j * words;
                for (int w = 0; w < words; w++)
                {
                    ulong bits;
                    while ((bits = negRow[w] | posRow[w]) != 0)
                    {
                        int bit = BitOperations.TrailingZeroCount(bits);
                        int i = (w << 6) + bit;
                        bool facesDown = ((negRow[w] >> bit) & 1) != 0;
                        ulong* left = facesDown ? neg : pos;
                        int first = (facesDown ? plane - 1 : plane) * strideD + i * strideU + j * strideV;
                        uint key = colors.Key(first);

                        // Wide as the faces that follow in this row match the first.
                        ulong* row = left + j * words;
                        int width = 1;
                        int cell = first + strideU;
                        while (i + width < sizeU && IsSet(row, i + width) && colors.Same(cell, key))
                        {
                            width++;
                            cell += strideU;
                        }

                        // High as whole rows of that width match it.
                        int height = 1;
                        int rowFirst = first + strideV;
                        while (j + height < sizeV && AllSet(left + (j + height) * words, i, width))
                        {
                            int k = 0;
                            for (cell = rowFirst; k < width && colors.Same(cell, key); k++) cell += strideU;
                            if (k < width) break;
                            height++;
                            rowFirst += strideV;
                        }

                        if (width == 1)
                            for (int h = 0; h < height; h++) left[(j + h) * words + w] &= ~(1UL << bit);
                        else
                            for (int h = 0; h < height; h++) ClearRange(left + (j + h) * words, i, width);

                        rects[count++] = new FaceRect(key, facesDown ? -1 : 1, i, j, width, height);
                    }
                }
            }
            return count;
        }
    }

    /// A plane's faces 64 cells at a time from the layers on either side (null past the grid):
    /// solid below and empty above faces −1, the reverse faces +1. False when the plane has none.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool FaceBits(ulong* below, ulong* above, ulong* neg, ulong* pos, int layerWords)
    {
        ulong any = 0;
        if (below is null)
            for (int k = 0; k < layerWords; k++) { neg[k] = 0; any |= pos[k] = above[k]; }
        else if (above is null)
            for (int k = 0; k < layerWords; k++) { pos[k] = 0; any |= neg[k] = below[k]; }
        else
            for (int k = 0; k < layerWords; k++)
            {
                ulong a = below[k], b = above[k];
                neg[k] = a & ~b;
                pos[k] = b & ~a;
                any |= a ^ b;
            }
        return any != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int SliceExact(in MesherInput input, int d, int plane, FaceRect* rects)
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
        if (faces is null || faces.Length < 4 * layerWords) t_faces = faces = new ulong[Math.Max(4 * layerWords, 256)];
        fixed (ulong* facesPtr = faces)
        {
            ulong* neg = facesPtr, pos = facesPtr + layerWords;
            if (!FaceBits(below, above, neg, pos, layerWords)) return 0;

            int strideU = input.ColorStride(d, u), strideV = input.ColorStride(d, v), strideD = input.ColorStride(d, d);
            uint* colors = input.ColorBase(d);
            // A face takes the colour of its solid cell: the lower layer's for −1, the upper's for +1.
            uint* negColors = colors + (plane - 1) * strideD, posColors = colors + plane * strideD;
            ulong* sameNeg = facesPtr + 2 * layerWords, samePos = facesPtr + 3 * layerWords;
            if (input.sameColors.IsCreated)
            {
                // Kept per cell: a bit operation per word, no colour read.
                ulong* sameLayers = input.sameColors.GetUnsafePtr() + input.Offset(d);
                ulong* sameBelow = sameLayers + (plane - 1) * layerWords, sameAbove = sameLayers + plane * layerWords;
                for (int j = 0; j < sizeV; j++)
                {
                    int at = j * words;
                    if (below is not null) SameAsLeft(neg + at, sameNeg + at, words, sameBelow + at);
                    if (above is not null) SameAsLeft(pos + at, samePos + at, words, sameAbove + at);
                }
            }
            else
            {
                for (int j = 0; j < sizeV; j++)
                {
                    int at = j * words;
                    SameAsLeft(neg + at, sameNeg + at, words, sizeU, negColors + j * strideV, strideU);
                    SameAsLeft(pos + at, samePos + at, words, sizeU, posColors + j * strideV, strideU);
                }
            }

            int count = 0;
            for (int j = 0; j < sizeV; j++)
            {
                ulong* negRow = neg + j * words, posRow = pos + j * words;
                for (int w = 0; w < words; w++)
                {
                    ulong bits;
                    while ((bits = negRow[w] | posRow[w]) != 0)
                    {
                        int bit = BitOperations.TrailingZeroCount(bits);
                        int i = (w << 6) + bit;
                        bool facesDown = ((negRow[w] >> bit) & 1) != 0;
                        ulong* left = facesDown ? neg : pos;
                        ulong* same = facesDown ? sameNeg : samePos;
                        uint* c = facesDown ? negColors : posColors;
                        int first = i * strideU + j * strideV;
                        uint key = c[first];

                        // Wide as the faces that follow in this row, each the colour of the one before.
                        ulong* leftRow = left + j * words, sameRow = same + j * words;
                        ulong run = ((leftRow[w] & sameRow[w]) >> bit) >> 1;
                        int width = 1 + BitOperations.TrailingZeroCount(~run);
                        if (bit + width == 64 && w + 1 < words) width += RunOfBoth(leftRow, sameRow, (w + 1) << 6, words);

                        // High as whole rows of that width match it: all faces there, one colour along
                        // the row, and that colour the first face's.
                        int height = 1;
                        int rowFirst = first + strideV;
                        if (bit + width <= 64)
                        {
                            // Within one word, the usual case: a mask per row.
                            ulong span = (width == 64 ? ulong.MaxValue : (1UL << width) - 1) << bit;
                            ulong inner = span & (span << 1);
                            // Each row is used up as soon as it joins, so one loop ends at the rectangle's
                            // top: later rows are tested before they are cleared.
                            leftRow[w] &= ~span;
                            for (ulong* at = leftRow + words + w; j + height < sizeV; at += words)
                            {
                                if ((*at & span) != span || (at[(int)(same - left)] & inner) != inner || c[rowFirst] != key) break;
                                *at &= ~span;
                                height++;
                                rowFirst += strideV;
                            }
                        }
                        else
                        {
                            while (j + height < sizeV)
                            {
                                int at = (j + height) * words;
                                if (!AllSet(left + at, i, width) || !AllSet(same + at, i + 1, width - 1) || c[rowFirst] != key)
                                    break;
                                height++;
                                rowFirst += strideV;
                            }
                            for (int h = 0; h < height; h++) ClearRange(left + (j + h) * words, i, width);
                        }

                        rects[count++] = new FaceRect(key, facesDown ? -1 : 1, i, j, width, height);
                    }
                }
            }
            return count;
        }
    }

    /// Bit i of <paramref name="same"/>: faces i − 1 and i of the row both exist and have one colour.
    /// Rows without faces are left as they are; nothing reads them. Colours that lie side by side are
    /// compared eight at a time.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SameAsLeft(ulong* faces, ulong* same, int words, int cells, uint* colors, int stride)
    {
        ulong carry = 0;
        for (int w = 0; w < words; w++)
        {
            ulong m = faces[w];
            ulong pairs = m & ((m << 1) | carry);
            carry = m >> 63;
            ulong bits = 0;
            if (pairs == 0)
            {
                same[w] = 0;
                continue;
            }
            int start = w << 6;
            if (stride == 1 && Vector256.IsHardwareAccelerated)
            {
                for (int b0 = 0; b0 < 64; b0 += 8)
                {
                    uint eight = (uint)(pairs >> b0) & 0xFF;
                    if (eight == 0) continue;
                    int k = start + b0;
                    if (k >= 1 && k + 8 <= cells)
                    {
                        var here = Vector256.Load(colors + k);
                        var before = Vector256.Load(colors + k - 1);
                        bits |= (ulong)Vector256.Equals(here, before).ExtractMostSignificantBits() << b0;
                    }
                    else
                    {
                        for (; eight != 0; eight &= eight - 1)
                        {
                            int b = BitOperations.TrailingZeroCount(eight);
                            if (colors[k + b] == colors[k + b - 1]) bits |= 1UL << (b0 + b);
                        }
                    }
                }
                bits &= pairs;
            }
            else
            {
                for (ulong p = pairs; p != 0; p &= p - 1)
                {
                    int b = BitOperations.TrailingZeroCount(p);
                    int k = (start + b) * stride;
                    if (colors[k] == colors[k - stride]) bits |= 1UL << b;
                }
            }
            same[w] = bits;
        }
    }

    /// <see cref="SameAsLeft(ulong*, ulong*, int, int, uint*, int)"/> from the kept bits of the layer.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SameAsLeft(ulong* faces, ulong* same, int words, ulong* sameColors)
    {
        ulong carry = 0;
        for (int w = 0; w < words; w++)
        {
            ulong m = faces[w];
            same[w] = m & ((m << 1) | carry) & sameColors[w];
            carry = m >> 63;
        }
    }

    /// How many bits in a row are set in both rows, from bit <paramref name="start"/> on.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int RunOfBoth(ulong* a, ulong* b, int start, int words)
    {
        int n = 0;
        for (int w = start >> 6, bit = start & 63; w < words; w++, bit = 0)
        {
            ulong x = (a[w] & b[w]) >> bit;
            int ones = BitOperations.TrailingZeroCount(~x);
            n += ones;
            if (ones < 64 - bit) break;
        }
        return n;
    }

    /// A slice rectangle as the quad it stands for.
    public static MeshQuad ToQuad(in MesherInput input, int d, int plane, in FaceRect r)
    {
        int u = (d + 1) % 3, v = (d + 2) % 3;
        var mask = new TempBlock(input.Color(r.key), 0, r.normal);
        return MakeQuad(d, u, v, plane, r.i, r.j, r.width, r.height, mask);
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
    private static bool IsSet(ulong* row, int i) => ((row[i >> 6] >> i) & 1) != 0;

    /// Whether bits i … i + n − 1 of the row are all set.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        /// What a rectangle keeps of its first cell: the packed colour, or the cell itself.
        uint Key(int cell);

        bool Same(int cell, uint key);
    }

    private readonly struct BlockColors(TempBlock* blocks) : IColors
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public uint Key(int cell) => (uint)cell;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Same(int cell, uint key) => TempBlock.SameColor(blocks[cell].color, blocks[key].color);
    }
}

/// One merged rectangle of a slice: its facing, its first cell along the slice's two axes, its extent
/// there, and what <see cref="MesherInput.Color"/> needs for its colour.
internal readonly struct FaceRect(uint key, int normal, int i, int j, int width, int height)
{
    public readonly uint key = key;
    public readonly int normal = normal;
    public readonly int i = i, j = j, width = width, height = height;
}
