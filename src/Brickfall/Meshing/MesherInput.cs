using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.InteropServices;
using Engine;

namespace Brickfall;

/// What the meshing jobs read: the grid's occupancy as rows of 64-bit words in three layouts (one per
/// axis, each with rows running along that axis' first in-plane axis), and the colour of every solid
/// cell. Colours that are exact multiples of 1/255 (every palette colour is) are kept packed in 32 bits
/// and compared as integers, which for such colours decides exactly what the tolerance compare
/// decides; any other grid keeps its cells as <see cref="TempBlock"/>s and the tolerance compare.
/// Owns native buffers: dispose it.
public unsafe struct MesherInput : IDisposable
{
    public Int3 size;

    /// The three row layouts back to back. Axis d has layers along d, rows along v = (d + 2) mod 3,
    /// and bits along u = (d + 1) mod 3.
    public NativeArray<ulong> rows;

    /// Packed r, g, b, a bytes per cell (only solid cells are written); allocated for exact grids.
    /// Either in grid order, or (see <see cref="colorLayouts"/>) once per axis in that axis' slice order.
    public NativeArray<uint> packed;

    /// 1: <see cref="packed"/> is in grid order. 3: it holds one copy per axis d, cell (layer along d,
    /// row along v, position along u) at layer · U · V + row · U + position, so that a slice reads the
    /// colours of its two layers front to back.
    public int colorLayouts;

    /// The cells as the mesher's records (colour, active 1, normal 0; empty cells all 0); allocated
    /// for grids whose colours are not exact.
    public NativeArray<TempBlock> blocks;

    /// One bit per cell, laid out as <see cref="rows"/>: the cell has the colour of the cell before it in
    /// its row (solid or not). Kept inputs have it; without it the mesher compares colours per slice.
    public NativeArray<ulong> sameColors;

    /// The colour buffers belong to someone else (a kept input this one was copied from): disposing
    /// releases only the rows.
    internal bool sharedColors;

    // Start of each layout in rows, and words per row in it.
    internal int offset0, offset1, offset2;
    internal int words0, words1, words2;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal readonly int Offset(int d) => d == 0 ? offset0 : d == 1 ? offset1 : offset2;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal readonly int Words(int d) => d == 0 ? words0 : d == 1 ? words1 : words2;

    public readonly bool IsCreated => rows.IsCreated;

    /// Where the colours a slice of axis d reads start.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal readonly uint* ColorBase(int d) => packed.GetUnsafePtr() + (colorLayouts == 3 ? d * (long)CellCount : 0);

    /// The step between the colours of neighbouring cells along <paramref name="axis"/> as a slice of
    /// axis d reads them.
    internal readonly int ColorStride(int d, int axis)
    {
        if (colorLayouts != 3 || !IsExact) return axis == 0 ? 1 : axis == 1 ? size.x : size.x * size.y;
        int u = Axis(size, (d + 1) % 3), v = Axis(size, (d + 2) % 3);
        return axis == d ? u * v : axis == (d + 1) % 3 ? 1 : u;
    }

    /// The colour a rectangle's key stands for: its packed colour, or the cell whose colour it takes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal readonly ColorRGBA Color(uint key) => IsExact ? Unpack(key) : blocks[(int)key].color;

    public readonly bool IsExact => packed.IsCreated;

    public readonly int CellCount => size.x * size.y * size.z;

    /// Converts a grid. The layout along x is filled here; <see cref="FillDerivedRows"/> derives the
    /// other two and must run before any slice is meshed. With <paramref name="parallel"/> the grid is
    /// read on worker threads, and this call returns once it has been read.
    public static MesherInput FromGrid(VoxelData grid, Allocator allocator, bool parallel = false) =>
        FromGrid(grid, allocator, parallel, null);

    /// <see cref="FromGrid(VoxelData, Allocator, bool)"/> into the buffers an earlier build left in
    /// <paramref name="reuse"/>, where they fit.
    internal static MesherInput FromGrid(VoxelData grid, Allocator allocator, bool parallel, MeshBuffers? reuse)
    {
        var input = Allocate(grid.Size, allocator, reuse);
        int n = input.CellCount;
        if (n == 0) return input;
        if (grid.Blocks is null || grid.Blocks.Length < n)
        {
            input.Dispose();
            throw new ArgumentException($"the grid of {grid.Size.x}/{grid.Size.y}/{grid.Size.z} holds {grid.Blocks?.Length ?? 0} cells, fewer than its size needs", nameof(grid));
        }

        input.packed = reuse?.TakePacked(n) ?? default;
        if (!input.packed.IsCreated) input.packed = new NativeArray<uint>(n, allocator, clearMemory: false);
        input.colorLayouts = 1;
        var reader = new ReadGridJob { cells = grid.Blocks, input = input, inexact = new NativeArray<int>(1, Allocator.TempJob) };
        try
        {
            if (parallel && grid.Size.z > 1) reader.ScheduleParallel(grid.Size.z, 1).Complete();
            else reader.Run(grid.Size.z);
            if (reader.inexact[0] != 0)
            {
                input.packed.Dispose();
                input.blocks = new NativeArray<TempBlock>(n, allocator, clearMemory: true);
                VoxelMeshes.CullVoxels(grid, input.blocks.AsSpan());
            }
        }
        catch
        {
            input.Dispose();
            throw;
        }
        finally
        {
            reader.inexact.Dispose();
        }
        return input;
    }

    /// Mesher records (as CullVoxels makes them) of a grid of
    /// the given size. Takes ownership of <paramref name="cells"/>. Derives every row layout itself.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static MesherInput FromBlocks(NativeArray<TempBlock> cells, Int3 size, Allocator allocator)
    {
        var input = Allocate(size, allocator);
        input.blocks = cells;
        int sx = size.x, sy = size.y, sz = size.z;
        ulong* r = input.rows.GetUnsafePtr() + input.offset2;
        int w2 = input.words2;
        var span = cells.AsSpan();
        for (int z = 0; z < sz; z++)
            for (int y = 0; y < sy; y++)
            {
                ulong* row = r + (z * sy + y) * w2;
                int baseIndex = sx * (y + sy * z);
                for (int x = 0; x < sx; x++)
                    if (span[baseIndex + x].active == 1) row[x >> 6] |= 1UL << x;
            }
        input.FillDerivedRows();
        return input;
    }

    private static MesherInput Allocate(Int3 size, Allocator allocator, MeshBuffers? reuse = null)
    {
        if (size.x < 0 || size.y < 0 || size.z < 0)
            throw new ArgumentOutOfRangeException(nameof(size), size, "a grid cannot have a negative size");
        var input = new MesherInput { size = size };
        int total = 0;
        for (int d = 0; d < 3; d++)
        {
            int u = Axis(size, (d + 1) % 3), v = Axis(size, (d + 2) % 3), layers = Axis(size, d);
            int w = (u + 63) >> 6;
            if (d == 0) (input.offset0, input.words0) = (total, w);
            else if (d == 1) (input.offset1, input.words1) = (total, w);
            else (input.offset2, input.words2) = (total, w);
            total = checked(total + layers * v * w);
        }
        input.rows = reuse?.TakeRows(total) ?? default;
        if (!input.rows.IsCreated) input.rows = new NativeArray<ulong>(total, allocator, clearMemory: true);
        return input;
    }

    /// Derives the layouts along y and z from the one along x.
    public void FillDerivedRows()
    {
        for (int k = 0; k < size.z + size.y; k++) FillDerivedRows(k);
    }

    /// One unit of <see cref="FillDerivedRows()"/>: k &lt; Z fills the y-layout rows of layer z = k,
    /// otherwise the z-layout rows of layer y = k − Z. Units write disjoint rows, so they may run at once.
    /// Each is a bit-matrix transpose of x-layout rows, done 64 × 64 bits at a time.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public readonly void FillDerivedRows(int k)
    {
        int sx = size.x, sy = size.y, sz = size.z;
        ulong* all = rows.GetUnsafePtr();
        ulong* r2 = all + offset2;
        int w2 = words2;
        ulong* block = stackalloc ulong[64];
        if (k < sz)
        {
            // Layer z: the Y × X matrix of rows (z, y) becomes the rows (x, z) over y.
            int z = k;
            ulong* r0 = all + offset0;
            int w0 = words0;
            for (int y0 = 0; y0 < sy; y0 += 64)
                for (int wx = 0; wx < w2; wx++)
                {
                    ulong any = 0;
                    int n = Math.Min(64, sy - y0);
                    for (int r = 0; r < 64; r++) any |= block[r] = r < n ? r2[(z * sy + y0 + r) * w2 + wx] : 0;
                    if (any == 0) continue;
                    Transpose64(block);
                    int xs = Math.Min(64, sx - (wx << 6));
                    for (int c = 0; c < xs; c++) r0[(((wx << 6) + c) * sz + z) * w0 + (y0 >> 6)] = block[c];
                }
        }
        else
        {
            // Layer y: the Z × X matrix of rows (z, y) becomes the rows (y, x) over z.
            int y = k - sz;
            ulong* r1 = all + offset1;
            int w1 = words1;
            for (int z0 = 0; z0 < sz; z0 += 64)
                for (int wx = 0; wx < w2; wx++)
                {
                    ulong any = 0;
                    int n = Math.Min(64, sz - z0);
                    for (int r = 0; r < 64; r++) any |= block[r] = r < n ? r2[((z0 + r) * sy + y) * w2 + wx] : 0;
                    if (any == 0) continue;
                    Transpose64(block);
                    int xs = Math.Min(64, sx - (wx << 6));
                    for (int c = 0; c < xs; c++) r1[(y * sx + (wx << 6) + c) * w1 + (z0 >> 6)] = block[c];
                }
        }
    }

    /// Transposes a 64 × 64 bit matrix in place: afterwards bit r of word c is what bit c of word r was.
    /// Swaps ever smaller off-diagonal blocks: 32 × 32, then 16 × 16, down to single bits.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Transpose64(ulong* a)
    {
        ulong m = 0x00000000FFFFFFFFUL;
        for (int j = 32; j != 0; j >>= 1, m ^= m << j)
            for (int k = 0; k < 64; k = ((k | j) + 1) & ~j)
            {
                ulong t = ((a[k] >> j) ^ a[k | j]) & m;
                a[k] ^= t << j;
                a[k | j] ^= t;
            }
    }

    public void Dispose()
    {
        if (rows.IsCreated) rows.Dispose();
        if (sharedColors) return;
        if (packed.IsCreated) packed.Dispose();
        if (blocks.IsCreated) blocks.Dispose();
        if (sameColors.IsCreated) sameColors.Dispose();
    }

    /// The row of layout d holding cell (x, y, z), and the cell's bit in it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal readonly (int word, ulong bit) RowBit(int d, int x, int y, int z)
    {
        int layer, row, at, rowsPerLayer;
        if (d == 0) (layer, row, at, rowsPerLayer) = (x, z, y, size.z);
        else if (d == 1) (layer, row, at, rowsPerLayer) = (y, x, z, size.x);
        else (layer, row, at, rowsPerLayer) = (z, y, x, size.y);
        return (Offset(d) + (layer * rowsPerLayer + row) * Words(d) + (at >> 6), 1UL << at);
    }

    /// Where cell (x, y, z) sits in the colour layout of axis d.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal readonly int LayoutIndex(int d, int x, int y, int z) => d switch
    {
        0 => (x * size.z + z) * size.y + y,
        1 => (y * size.x + x) * size.z + z,
        _ => (z * size.y + y) * size.x + x,
    };

    /// Works out <see cref="sameColors"/> for every cell; needs the colours spread per axis.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void FillSameColors(Allocator allocator)
    {
        if (!IsExact || colorLayouts != 3) return;
        if (!sameColors.IsCreated) sameColors = new NativeArray<ulong>(rows.Length, allocator, clearMemory: true);
        ulong* same = sameColors.GetUnsafePtr();
        for (int d = 0; d < 3; d++)
        {
            int sizeU = Axis(size, (d + 1) % 3), lines = Axis(size, d) * Axis(size, (d + 2) % 3);
            uint* colors = ColorBase(d);
            ulong* into = same + Offset(d);
            int words = Words(d);
            for (int line = 0; line < lines; line++)
                FillSameColors(colors + (long)line * sizeU, into + line * words, sizeU);
        }
    }

    // One row: bit k set where colour k equals colour k − 1; eight compares at a time.
    private static void FillSameColors(uint* colors, ulong* bits, int cells)
    {
        int k = 1;
        if (Vector256.IsHardwareAccelerated)
            for (; k + 8 <= cells; k += 8)
            {
                ulong eight = Vector256.Equals(Vector256.Load(colors + k), Vector256.Load(colors + k - 1)).ExtractMostSignificantBits();
                bits[k >> 6] |= eight << (k & 63);
                if ((k & 63) > 56) bits[(k >> 6) + 1] |= eight >> (64 - (k & 63));
            }
        for (; k < cells; k++)
            if (colors[k] == colors[k - 1]) bits[k >> 6] |= 1UL << k;
    }

    /// Brings <see cref="sameColors"/> up to date around cell (x, y, z), whose colour has changed: its
    /// own bit and the next cell's in each layout.
    internal readonly void UpdateSameColors(int x, int y, int z)
    {
        if (!sameColors.IsCreated) return;
        for (int d = 0; d < 3; d++)
        {
            int u = (d + 1) % 3;
            int at = u == 0 ? x : u == 1 ? y : z;
            UpdateSameColor(d, x, y, z, at);
            if (at + 1 < Axis(size, u))
                UpdateSameColor(d, x + (u == 0 ? 1 : 0), y + (u == 1 ? 1 : 0), z + (u == 2 ? 1 : 0), at + 1);
        }
    }

    private readonly void UpdateSameColor(int d, int x, int y, int z, int at)
    {
        var (word, bit) = RowBit(d, x, y, z);
        uint* colors = ColorBase(d);
        int i = LayoutIndex(d, x, y, z);
        ulong* same = sameColors.GetUnsafePtr();
        if (at > 0 && colors[i] == colors[i - 1]) same[word] |= bit;
        else same[word] &= ~bit;
    }

    /// Turns a grid-order colour buffer into one copy per axis (see <see cref="colorLayouts"/>).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void SpreadColorLayouts(Allocator allocator)
    {
        if (!IsExact || colorLayouts == 3) return;
        int n = CellCount;
        var spread = new NativeArray<uint>(checked(3 * n), allocator, clearMemory: false);
        uint* from = packed.GetUnsafePtr(), to = spread.GetUnsafePtr();
        new Span<uint>(from, n).CopyTo(new Span<uint>(to + 2L * n, n));
        uint* l0 = to, l1 = to + n;
        int sx = size.x, sy = size.y, sz = size.z;
        for (int z = 0; z < sz; z++)
            for (int y = 0; y < sy; y++)
            {
                uint* row = from + (z * sy + y) * sx;
                for (int x = 0; x < sx; x++)
                {
                    l0[(x * sz + z) * sy + y] = row[x];
                    l1[(y * sx + x) * sz + z] = row[x];
                }
            }
        packed.Dispose();
        packed = spread;
        colorLayouts = 3;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Axis(Int3 v, int d) => d == 0 ? v.x : d == 1 ? v.y : v.z;

    /// Byte k / 255 for every k: the exact colour channels.
    internal static readonly float[] Unit = MakeUnit();

    private static float[] MakeUnit()
    {
        var t = new float[256];
        for (int k = 0; k < 256; k++) t[k] = (byte)k / 255f;
        return t;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ColorRGBA Unpack(uint c) =>
        new(Unit[c & 0xFF], Unit[(c >> 8) & 0xFF], Unit[(c >> 16) & 0xFF], Unit[c >> 24]);

    /// <see cref="Unpack"/> as r, g, b, a lanes: each byte over 255, divided as the table's entries are.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector128<float> UnpackVector(uint c)
    {
        var bytes = Vector128.CreateScalarUnsafe(c).AsByte();
        var lanes = Vector128.WidenLower(Vector128.WidenLower(bytes)).AsInt32();
        return Vector128.ConvertToSingle(lanes) / Vector128.Create(255f);
    }

    /// Packs a colour whose channels are all exact k / 255 values; false for any other colour
    /// (including −0, NaN and channels outside 0–1).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool TryPack(in ColorRGBA c, out uint packedColor)
    {
        packedColor = 0;
        if (!TryByte(c.r, out uint r) || !TryByte(c.g, out uint g) || !TryByte(c.b, out uint b) || !TryByte(c.a, out uint a))
            return false;
        packedColor = r | g << 8 | b << 16 | a << 24;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryByte(float channel, out uint k)
    {
        k = 0;
        if (!(channel >= 0f && channel <= 1f)) return false;
        k = (uint)(int)(channel * 255f + 0.5f);
        return BitConverter.SingleToInt32Bits(Unit[k]) == BitConverter.SingleToInt32Bits(channel);
    }

    /// Reads one z layer of the grid per iteration: the x-layout rows and packed colours of its cells.
    private struct ReadGridJob : IJobFor
    {
        public Voxel[] cells;
        public MesherInput input;
        public NativeArray<int> inexact;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Execute(int z)
        {
            int sx = input.size.x, sy = input.size.y;
            int w2 = input.words2;
            ulong* r2 = input.rows.GetUnsafePtr() + input.offset2;
            uint* packed = input.packed.GetUnsafePtr();
            ref Voxel first = ref MemoryMarshal.GetArrayDataReference(cells);
            // Neighbouring cells mostly share a colour: keep the last one packed.
            ColorRGBA last = default;
            uint lastPacked = 0;
            bool haveLast = false, exact = true;
            for (int y = 0; y < sy; y++)
            {
                ulong* row = r2 + (z * sy + y) * w2;
                int rowStart = sx * (y + sy * z);
                for (int x0 = 0; x0 < sx; x0 += 64)
                {
                    // One word of the row at a time: occupancy without branches, then colours of the solid cells.
                    int end = Math.Min(64, sx - x0);
                    int wordStart = rowStart + x0;
                    ref Voxel cells0 = ref Unsafe.Add(ref first, wordStart);
                    ulong word = 0;
                    for (int b = 0; b < end; b++)
                        word |= (ulong)(Unsafe.As<bool, byte>(ref Unsafe.Add(ref cells0, b).active) != 0 ? 1 : 0) << b;
                    for (ulong bits = word; bits != 0; bits &= bits - 1)
                    {
                        int b = BitOperations.TrailingZeroCount(bits);
                        ref Voxel cell = ref Unsafe.Add(ref cells0, b);
                        if (!haveLast || !BitEqual(cell.color, last))
                        {
                            if (!TryPack(cell.color, out lastPacked)) exact = false;
                            last = cell.color;
                            haveLast = true;
                        }
                        packed[wordStart + b] = lastPacked;
                    }
                    row[x0 >> 6] = word;
                }
            }
            if (!exact) Volatile.Write(ref inexact[0], 1);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool BitEqual(in ColorRGBA a, in ColorRGBA b) =>
            Vector128.LoadUnsafe(ref Unsafe.As<ColorRGBA, uint>(ref Unsafe.AsRef(in a)))
            == Vector128.LoadUnsafe(ref Unsafe.As<ColorRGBA, uint>(ref Unsafe.AsRef(in b)));
    }
}
