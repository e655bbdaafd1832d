using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Cubeload.Interfaces;
using InvalidDataException = Cubeload.Exceptions.InvalidDataException;

namespace Cubeload;

/// A forward-only cursor over a byte array, or over a window of one. The array is shared, never copied;
/// only what a read returns is copied out of it. Every count is checked against the bytes that remain
/// before anything of that size is allocated.
public sealed class FormatParser
{
    // Model files nest one level below MAIN; this only keeps hostile input from exhausting the stack.
    internal const int MaxChunkDepth = 64;

    private readonly byte[] _data;
    private readonly int _start;
    private readonly int _end;
    private readonly int _depth;
    private int _position;

    public FormatParser(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data = data;
        _end = data.Length;
    }

    internal FormatParser(byte[] data, int start, int end, int depth)
    {
        _data = data;
        _start = start;
        _position = start;
        _end = end;
        _depth = depth;
    }

    /// Bytes consumed so far.
    public int CurrentOffset => _position - _start;

    internal int Remaining => _end - _position;

    public byte ParseByte() => _data[Take(1)];

    public int ParseInt8() => _data[Take(1)];

    public int ParseInt32() => BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(Take(4), 4));

    public byte[] ParseBytes(int count)
    {
        int at = Skip(count);
        return _data.AsSpan(at, count).ToArray();
    }

    /// Steps over count bytes like ParseBytes, without copying them; returns where they start in the array.
    internal int Skip(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count > Remaining)
            throw new ArgumentOutOfRangeException(
                nameof(count), $"{count} bytes at offset {CurrentOffset} run past the end of the data ({Remaining} remain).");
        int at = _position;
        _position += count;
        return at;
    }

    public string ParseString(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        int at = Take(length);
        return KnownString(at, length) ?? Encoding.Latin1.GetString(_data, at, length);
    }

    public string ParseStringAuto() => ParseString(ParseInt32());

    public Vec3 ParseVector3()
    {
        int x = ParseInt32();
        int y = ParseInt32();
        int z = ParseInt32();
        return new Vec3(x, y, z);
    }

    public ColorRGBA ParseColor()
    {
        int at = Take(4);
        return new ColorRGBA(_data[at], _data[at + 1], _data[at + 2], _data[at + 3]);
    }

    public ColorRGBA[] ParseColors(int count)
    {
        EnsureCount(count, 4);
        var colors = new ColorRGBA[count];
        for (int i = 0; i < colors.Length; i++) colors[i] = ParseColor();
        return colors;
    }

    public RawVoxel ParseRawVoxel()
    {
        int at = Take(4);
        return new RawVoxel(_data[at], _data[at + 1], _data[at + 2], _data[at + 3]);
    }

    public RawVoxel[] ParseRawVoxels(int count)
    {
        EnsureCount(count, 4);
        int at = Take(count * 4);
        // RawVoxel has the file's four-byte layout, so the whole run is one block copy.
        return MemoryMarshal.Cast<byte, RawVoxel>(_data.AsSpan(at, count * 4)).ToArray();
    }

    public IReadOnlyDictionary<string, string> ParseDictionary()
    {
        int count = ParseInt32();
        // Each pair holds at least its two length fields.
        EnsureCount(count, 8);
        if (count == 0) return EmptyDictionary;
        var dictionary = new Dictionary<string, string>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string key = ParseStringAuto();
            string value = ParseStringAuto();
            if (!dictionary.TryAdd(key, value))
                throw new ArgumentException($"The key '{key}' occurs twice in one dictionary.");
        }
        return dictionary;
    }

    /// The chunks lying back to back in the next count bytes.
    public IChunk[] ParseChunks(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count > Remaining)
            throw new ArgumentOutOfRangeException(
                nameof(count), $"{count} bytes of child chunks at offset {CurrentOffset} run past the end of the data ({Remaining} remain).");
        if (count == 0) return [];
        if (_depth >= MaxChunkDepth)
            throw new InvalidDataException($"Chunks are nested more than {MaxChunkDepth} levels deep; this is not a model file.");
        var chunks = ParseBack2Back(_data, _position, _position + count, _depth + 1);
        int consumed = 0;
        foreach (var chunk in chunks) consumed += chunk.TotalBytes;
        _position += consumed;
        return chunks;
    }

    /// The chunks lying back to back in a whole array.
    public static IChunk[] GetChunks(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return ParseBack2Back(bytes, 0, bytes.Length, 0);
    }

    /// The 4-character id at the cursor, mapped through the id table.
    internal ChunkType ParseChunkType()
    {
        int at = Take(4);
        if (ChunkTypeMapping.TryGet(BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(at, 4)), out var type))
            return type;
        return ChunkTypeMapping.GetChunkId(Encoding.Latin1.GetString(_data, at, 4));
    }

    internal int[] ParseInt32s(int count)
    {
        EnsureCount(count, 4);
        var values = new int[count];
        for (int i = 0; i < values.Length; i++) values[i] = ParseInt32();
        return values;
    }

    /// Fails at once when count items of at least bytesEach bytes cannot fit in what remains.
    internal void EnsureCount(int count, int bytesEach)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if ((long)count * bytesEach > Remaining)
            throw new IndexOutOfRangeException(
                $"{count} entries of {bytesEach} bytes at offset {CurrentOffset} run past the end of the data ({Remaining} remain).");
    }

    private static IChunk[] ParseBack2Back(byte[] data, int start, int end, int depth)
    {
        var chunks = new List<IChunk>();
        int offset = start;
        while (offset < end)
        {
            var chunk = ChunkFactory.Parse(data, offset, end, depth);
            chunks.Add(chunk);
            offset += chunk.TotalBytes;
        }
        return chunks.ToArray();
    }

    private int Take(int count)
    {
        if (count > Remaining)
            throw new IndexOutOfRangeException(
                $"Reading {count} bytes at offset {CurrentOffset} runs past the end of the data ({Remaining} remain).");
        int at = _position;
        _position += count;
        return at;
    }

    private static readonly IReadOnlyDictionary<string, string> EmptyDictionary =
        new System.Collections.ObjectModel.ReadOnlyDictionary<string, string>(new Dictionary<string, string>());

    private static readonly string[] KnownKeys = ["_name", "_hidden", "_t", "_r"];

    // Attribute keys repeat in every node; hand out one string per key instead of a new one each time.
    private string? KnownString(int at, int length)
    {
        var bytes = _data.AsSpan(at, length);
        foreach (var key in KnownKeys)
        {
            if (key.Length != length) continue;
            int i = 0;
            while (i < length && bytes[i] == key[i]) i++;
            if (i == length) return key;
        }
        return null;
    }
}
