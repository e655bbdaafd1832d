using Cubeload;

namespace VoxTool.Generate;

/// A box of voxels to draw a model in, in the game's axes: x right, y up, z forward (the model's
/// front at high z). Written out in the file's axes, z up and y backwards, which is how a voxel
/// object turns a model into the game's axes again.
internal sealed class VoxelCanvas
{
    private readonly byte[] _cells;

    public VoxelCanvas(int width, int height, int depth)
    {
        if (width is < 1 or > 256 || height is < 1 or > 256 || depth is < 1 or > 256)
            throw new ArgumentOutOfRangeException(nameof(width), $"a model is 1 to 256 voxels on each side, not {width} × {height} × {depth}");
        (Width, Height, Depth) = (width, height, depth);
        _cells = new byte[width * height * depth];
    }

    public int Width { get; }
    public int Height { get; }
    public int Depth { get; }

    /// The palette index at a cell, 0 for empty; cells outside read as empty.
    public byte this[int x, int y, int z]
    {
        get => Inside(x, y, z) ? _cells[Index(x, y, z)] : (byte)0;
        set
        {
            if (Inside(x, y, z)) _cells[Index(x, y, z)] = value;
        }
    }

    public bool Inside(int x, int y, int z) => (uint)x < Width && (uint)y < Height && (uint)z < Depth;

    private int Index(int x, int y, int z) => x + Width * (y + Height * z);

    /// Fills the cells from (x0, y0, z0) up to but not including (x1, y1, z1); parts outside are cut off.
    public void Box(int x0, int y0, int z0, int x1, int y1, int z1, byte color)
    {
        for (int z = Math.Max(z0, 0); z < Math.Min(z1, Depth); z++)
            for (int y = Math.Max(y0, 0); y < Math.Min(y1, Height); y++)
                for (int x = Math.Max(x0, 0); x < Math.Min(x1, Width); x++)
                    _cells[Index(x, y, z)] = color;
    }

    /// Fills the same box with a colour chosen per cell.
    public void Box(int x0, int y0, int z0, int x1, int y1, int z1, Func<int, int, int, byte> color)
    {
        for (int z = Math.Max(z0, 0); z < Math.Min(z1, Depth); z++)
            for (int y = Math.Max(y0, 0); y < Math.Min(y1, Height); y++)
                for (int x = Math.Max(x0, 0); x < Math.Min(x1, Width); x++)
                    _cells[Index(x, y, z)] = color(x, y, z);
    }

    /// A round disc of cells through the x columns [x0, x1), centred on (cy, cz): a wheel.
    public void CylinderX(int x0, int x1, float cy, float cz, float radius, byte color)
    {
        float r2 = radius * radius;
        for (int z = 0; z < Depth; z++)
            for (int y = 0; y < Height; y++)
            {
                float dy = y + 0.5f - cy, dz = z + 0.5f - cz;
                if (dy * dy + dz * dz > r2) continue;
                for (int x = Math.Max(x0, 0); x < Math.Min(x1, Width); x++) _cells[Index(x, y, z)] = color;
            }
    }

    /// Replaces one colour by another where a cell lies on the outside of the model (a face open to the air).
    public void RecolorSurface(byte from, byte to, Func<int, int, int, bool>? where = null)
    {
        var changes = new List<int>();
        for (int z = 0; z < Depth; z++)
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    if (_cells[Index(x, y, z)] != from || (where is not null && !where(x, y, z))) continue;
                    if (this[x - 1, y, z] == 0 || this[x + 1, y, z] == 0 || this[x, y - 1, z] == 0 || this[x, y + 1, z] == 0
                        || this[x, y, z - 1] == 0 || this[x, y, z + 1] == 0)
                        changes.Add(Index(x, y, z));
                }
        foreach (int i in changes) _cells[i] = to;
    }

    public int Count()
    {
        int n = 0;
        foreach (byte c in _cells) if (c != 0) n++;
        return n;
    }

    /// The solid cells in the file's axes: x, then the game's z reversed as y, then the game's y as z.
    public RawVoxel[] ToFileVoxels()
    {
        var list = new List<RawVoxel>(Count());
        for (int z = 0; z < Depth; z++)
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    byte c = _cells[Index(x, y, z)];
                    if (c != 0) list.Add(new RawVoxel((byte)x, (byte)(Depth - 1 - z), (byte)y, c));
                }
        return list.ToArray();
    }

    /// The file's size of this model: width, depth, height.
    public (int X, int Y, int Z) FileSize => (Width, Depth, Height);
}

/// The colours of a generated file; index 1 is the first colour added (0 means empty).
internal sealed class PaletteBuilder
{
    private readonly List<(byte r, byte g, byte b)> _colors = [];

    public byte Add(string hex)
    {
        var s = hex.TrimStart('#');
        var c = (Convert.ToByte(s[..2], 16), Convert.ToByte(s[2..4], 16), Convert.ToByte(s[4..6], 16));
        int found = _colors.IndexOf(c);
        if (found >= 0) return (byte)(found + 1);
        if (_colors.Count == 255) throw new InvalidOperationException("a .vox palette holds 255 colours");
        _colors.Add(c);
        return (byte)_colors.Count;
    }

    /// All 256 palette entries; unused ones are black.
    public ColorRGBA[] Entries()
    {
        var entries = new ColorRGBA[256];
        for (int i = 0; i < entries.Length; i++)
            entries[i] = i < _colors.Count ? new ColorRGBA(_colors[i].r, _colors[i].g, _colors[i].b, 255) : new ColorRGBA(0, 0, 0, 255);
        return entries;
    }
}

/// Models and their palette, ready to be written as one .vox file in model order.
internal sealed record GeneratedModels(IReadOnlyList<VoxelCanvas> Models, PaletteBuilder Palette)
{
    public byte[] ToVox()
    {
        var writer = new VoxWriter();
        foreach (var m in Models)
        {
            var (x, y, z) = m.FileSize;
            writer.AddModel(x, y, z, m.ToFileVoxels());
        }
        writer.AddPalette(Palette.Entries());
        return writer.ToArray();
    }
}
