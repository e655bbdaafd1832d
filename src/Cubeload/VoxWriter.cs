using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Cubeload;

/// Writes `.vox` files: models, a palette, optionally PACK and a scene graph, and any raw chunk.
/// Chunks are written under MAIN in the order they were added, so callers control the layout;
/// what is written reads back as given.
public sealed class VoxWriter
{
    private readonly List<byte[]> _chunks = [];
    private int _sizeCount;

    public int Version { get; set; } = 150;

    /// Bytes 0–3; the reader does not examine them.
    public string Signature { get; set; } = "VOX ";

    /// Appends a SIZE and an XYZI chunk and returns the model's index.
    public int AddModel(int sizeX, int sizeY, int sizeZ, ReadOnlySpan<RawVoxel> voxels)
    {
        AddSize(sizeX, sizeY, sizeZ);
        AddVoxels(voxels);
        return _sizeCount - 1;
    }

    public VoxWriter AddSize(int x, int y, int z)
    {
        var content = new ContentWriter();
        content.Int32(x).Int32(y).Int32(z);
        _sizeCount++;
        return AddChunk("SIZE", content.ToArray());
    }

    public VoxWriter AddVoxels(ReadOnlySpan<RawVoxel> voxels)
    {
        var content = new ContentWriter();
        content.Int32(voxels.Length).Bytes(MemoryMarshal.AsBytes(voxels));
        return AddChunk("XYZI", content.ToArray());
    }

    public VoxWriter AddPack(int modelCount) => AddChunk("PACK", new ContentWriter().Int32(modelCount).ToArray());

    /// An RGBA chunk with the colours given (normally 256); each channel must be a whole number 0–255.
    public VoxWriter AddPalette(ReadOnlySpan<ColorRGBA> colors)
    {
        var content = new ContentWriter();
        foreach (var c in colors) content.Byte(Channel(c.R)).Byte(Channel(c.G)).Byte(Channel(c.B)).Byte(Channel(c.A));
        return AddChunk("RGBA", content.ToArray());
    }

    /// A transform node with one frame: "_name" when a name is given, "_t" when a translation is given.
    public VoxWriter AddTransform(int nodeId, int childNodeId, string? name = null, (int X, int Y, int Z)? translation = null)
    {
        var attributes = new List<KeyValuePair<string, string>>();
        if (name is not null) attributes.Add(new("_name", name));
        var frame = new List<KeyValuePair<string, string>>();
        if (translation is { } t) frame.Add(new("_t", FormatTranslation(t)));
        return AddTransform(nodeId, childNodeId, attributes, [frame]);
    }

    /// A transform node with exactly the attributes and frame dictionaries given.
    public VoxWriter AddTransform(
        int nodeId,
        int childNodeId,
        IEnumerable<KeyValuePair<string, string>> attributes,
        IEnumerable<IEnumerable<KeyValuePair<string, string>>> frames,
        int layerId = 0)
    {
        var frameList = frames.ToList();
        var content = new ContentWriter();
        content.Int32(nodeId).Dictionary(attributes).Int32(childNodeId).Int32(-1).Int32(layerId).Int32(frameList.Count);
        foreach (var frame in frameList) content.Dictionary(frame);
        return AddChunk("nTRN", content.ToArray());
    }

    public VoxWriter AddGroup(int nodeId, params int[] childNodeIds)
    {
        var content = new ContentWriter();
        content.Int32(nodeId).Dictionary([]).Int32(childNodeIds.Length);
        foreach (int child in childNodeIds) content.Int32(child);
        return AddChunk("nGRP", content.ToArray());
    }

    public VoxWriter AddShape(int nodeId, params int[] modelIds)
    {
        var content = new ContentWriter();
        content.Int32(nodeId).Dictionary([]).Int32(modelIds.Length);
        foreach (int model in modelIds) content.Int32(model).Dictionary([]);
        return AddChunk("nSHP", content.ToArray());
    }

    /// The scene graph the editor writes: a root transform (node 0) over a group (node 1) that holds one
    /// transform (node 2 + 2k) and shape (node 3 + 2k) per placement.
    public VoxWriter AddScene(params ScenePlacement[] placements)
    {
        AddTransform(0, 1);
        var children = new int[placements.Length];
        for (int k = 0; k < placements.Length; k++) children[k] = 2 + 2 * k;
        AddGroup(1, children);
        for (int k = 0; k < placements.Length; k++)
        {
            var p = placements[k];
            AddTransform(2 + 2 * k, 3 + 2 * k, p.Name, p.Translation);
            AddShape(3 + 2 * k, p.Model);
        }
        return this;
    }

    /// Any chunk, with its content and its already encoded children.
    public VoxWriter AddChunk(string id, byte[] content, byte[]? children = null)
    {
        _chunks.Add(EncodeChunk(id, content, children ?? []));
        return this;
    }

    /// A chunk already encoded (see `EncodeChunk`), written as it is.
    public VoxWriter AddEncodedChunk(byte[] chunk)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        _chunks.Add(chunk);
        return this;
    }

    public byte[] ToArray()
    {
        int childrenSize = 0;
        foreach (var chunk in _chunks) childrenSize += chunk.Length;
        var file = new ContentWriter();
        file.Bytes(Latin1(Signature, 4)).Int32(Version).Bytes(Latin1("MAIN", 4)).Int32(0).Int32(childrenSize);
        foreach (var chunk in _chunks) file.Bytes(chunk);
        return file.ToArray();
    }

    /// A chunk's bytes: id, content size, children size, content, children.
    public static byte[] EncodeChunk(string id, byte[] content, byte[] children)
    {
        var chunk = new ContentWriter();
        chunk.Bytes(Latin1(id, 4)).Int32(content.Length).Int32(children.Length).Bytes(content).Bytes(children);
        return chunk.ToArray();
    }

    /// 256 distinct opaque colours: entry i is (i, 255 − i, 37·i mod 256, 255).
    public static ColorRGBA[] SamplePalette()
    {
        var colors = new ColorRGBA[256];
        for (int i = 0; i < colors.Length; i++) colors[i] = new ColorRGBA(i, 255 - i, (37 * i) & 255, 255);
        return colors;
    }

    private static string FormatTranslation((int X, int Y, int Z) t) =>
        string.Create(CultureInfo.InvariantCulture, $"{t.X} {t.Y} {t.Z}");

    private static byte Channel(float value)
    {
        if (value is < 0 or > 255 || value != MathF.Floor(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, "A palette channel must be a whole number from 0 to 255.");
        return (byte)value;
    }

    private static byte[] Latin1(string text, int? exactLength = null)
    {
        foreach (char c in text)
            if (c > 255) throw new ArgumentException($"'{text}' holds a character that does not fit in one byte.", nameof(text));
        if (exactLength is { } n && text.Length != n)
            throw new ArgumentException($"'{text}' must be {n} characters long.", nameof(text));
        return Encoding.Latin1.GetBytes(text);
    }

    private sealed class ContentWriter
    {
        private readonly MemoryStream _stream = new();

        public ContentWriter Int32(int value)
        {
            Span<byte> bytes = stackalloc byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
            _stream.Write(bytes);
            return this;
        }

        public ContentWriter Byte(byte value)
        {
            _stream.WriteByte(value);
            return this;
        }

        public ContentWriter Bytes(ReadOnlySpan<byte> bytes)
        {
            _stream.Write(bytes);
            return this;
        }

        public ContentWriter String(string text)
        {
            var bytes = Latin1(text);
            return Int32(bytes.Length).Bytes(bytes);
        }

        public ContentWriter Dictionary(IEnumerable<KeyValuePair<string, string>> pairs)
        {
            var list = pairs.ToList();
            Int32(list.Count);
            foreach (var (key, value) in list) String(key).String(value);
            return this;
        }

        public byte[] ToArray() => _stream.ToArray();
    }
}

/// One model placed by the editor-style scene graph of `VoxWriter.AddScene`.
public readonly record struct ScenePlacement(int Model, string? Name = null, (int X, int Y, int Z)? Translation = null);
