using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Cubeload.Interfaces;
using InvalidDataException = Cubeload.Exceptions.InvalidDataException;

namespace Cubeload;

/// A forward-only cursor over a byte array, or over a window of one. The array is shared, never copied;
/// only what a read returns is copied out of it. Every count is checked against the bytes that remain
/// before anything of that size is allocated. Errors name the byte of the array where the read failed,
/// which for a file read by the reader is its offset in the file.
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
        CheckRange(count, Remaining, _position);
        int at = _position;
        _position += count;
        return at;
    }

    public string ParseString(int length)
    {
        if (length < 0) ThrowNegative("string length", length, _position);
        int at = Take(length);
        return StringAt(_data, at, length);
    }

    /// The text of length bytes at data[at], one character per byte.
    internal static string StringAt(byte[] data, int at, int length) =>
        KnownString(data, at, length) ?? Encoding.Latin1.GetString(data, at, length);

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
        int at = SkipRawVoxels(count);
        // RawVoxel has the file's four-byte layout, so the whole run is one block copy.
        return MemoryMarshal.Cast<byte, RawVoxel>(_data.AsSpan(at, count * 4)).ToArray();
    }

    /// Steps over count voxels like ParseRawVoxels, without copying them; returns where they start in the array.
    internal int SkipRawVoxels(int count)
    {
        EnsureCount(count, 4);
        return Take(count * 4);
    }

    public IReadOnlyDictionary<string, string> ParseDictionary()
    {
        int count = ParseInt32();
        // Each pair holds at least its two length fields.
        EnsureCount(count, 8);
        if (count == 0) return EmptyDictionary;
        if (count > SmallDictionary) return ParsePairs(count);
        var pairs = new string[count * 2];
        for (int i = 0; i < pairs.Length; i += 2)
        {
            string key = ParseStringAuto();
            for (int k = 0; k < i; k += 2)
                if (string.Equals(pairs[k], key, StringComparison.Ordinal))
                    throw new ArgumentException($"The key '{key}' occurs twice in one dictionary.");
            pairs[i] = key;
            pairs[i + 1] = ParseStringAuto();
        }
        return new AttributeDictionary(pairs);
    }

    /// Checks and steps over a dictionary exactly as ParseDictionary reads it, failing where it fails. A
    /// dictionary of up to a few pairs stays in the bytes, to be read from the start offset when asked for;
    /// null is returned for it. Longer ones are read here and returned.
    internal IReadOnlyDictionary<string, string>? SkipDictionary(out int start)
    {
        start = _position;
        int count = ParseInt32();
        EnsureCount(count, 8);
        if (count == 0) return EmptyDictionary;
        if (count > SmallDictionary) return ParsePairs(count);
        Span<(int At, int Length)> keys = stackalloc (int, int)[SmallDictionary];
        for (int i = 0; i < count; i++)
        {
            int keyAt = SkipString(out int length);
            var key = _data.AsSpan(keyAt, length);
            for (int k = 0; k < i; k++)
                if (key.SequenceEqual(_data.AsSpan(keys[k].At, keys[k].Length)))
                    throw new ArgumentException($"The key '{StringAt(_data, keyAt, length)}' occurs twice in one dictionary.");
            keys[i] = (keyAt, length);
            SkipString(out _);
        }
        return null;
    }

    /// The value under key in a dictionary that SkipDictionary has checked and left at data[start], or null.
    internal static string? FindInDictionary(byte[] data, int start, string key)
    {
        int count = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(start, 4));
        int at = start + 4;
        for (int i = 0; i < count; i++)
        {
            int keyLength = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at, 4));
            int keyAt = at + 4;
            int valueLength = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(keyAt + keyLength, 4));
            int valueAt = keyAt + keyLength + 4;
            if (Matches(data.AsSpan(keyAt, keyLength), key)) return StringAt(data, valueAt, valueLength);
            at = valueAt + valueLength;
        }
        return null;
    }

    /// A cursor that reads a dictionary SkipDictionary left at start again, inside the same bounds.
    internal FormatParser At(int position) => new(_data, _start, _end, _depth) { _position = position };

    // Steps over a length-prefixed string as ParseStringAuto reads it; returns where its bytes start.
    private int SkipString(out int length)
    {
        length = ParseInt32();
        if (length < 0) ThrowNegative("string length", length, _position - 4);
        return Take(length);
    }

    /// One transform frame, read like a dictionary but decoding "_r" and "_t" straight from the bytes.
    internal Frame ParseFrame()
    {
        int count = ParseInt32();
        EnsureCount(count, 8);
        const int Few = 4;
        if (count > Few) return FrameFrom(ParsePairs(count));

        Span<(int At, int Length)> keys = stackalloc (int, int)[Few];
        (int At, int Length) rotation = (-1, 0), translation = (-1, 0);
        for (int i = 0; i < count; i++)
        {
            int keyLength = ParseInt32();
            if (keyLength < 0) ThrowNegative("string length", keyLength, _position - 4);
            int keyAt = Take(keyLength);
            int valueLength = ParseInt32();
            if (valueLength < 0) ThrowNegative("string length", valueLength, _position - 4);
            int valueAt = Take(valueLength);
            var key = _data.AsSpan(keyAt, keyLength);
            for (int k = 0; k < i; k++)
                if (key.SequenceEqual(_data.AsSpan(keys[k].At, keys[k].Length)))
                    throw new ArgumentException($"The key '{Encoding.Latin1.GetString(key)}' occurs twice in one dictionary.");
            keys[i] = (keyAt, keyLength);
            if (key.SequenceEqual("_r"u8)) rotation = (valueAt, valueLength);
            else if (key.SequenceEqual("_t"u8)) translation = (valueAt, valueLength);
        }
        return new Frame(
            rotation.At < 0 ? (byte)0 : ParseRotation(_data.AsSpan(rotation.At, rotation.Length)),
            translation.At < 0 ? Vec3.Zero : ParseTranslation(_data.AsSpan(translation.At, translation.Length)));
    }

    private Dictionary<string, string> ParsePairs(int count)
    {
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

    private static Frame FrameFrom(Dictionary<string, string> frame) => new(
        frame.TryGetValue("_r", out var r) ? ParseRotation(Encoding.Latin1.GetBytes(r)) : (byte)0,
        frame.TryGetValue("_t", out var t) ? ParseTranslation(Encoding.Latin1.GetBytes(t)) : Vec3.Zero);

    // A decimal byte. Text is one character per byte, so any byte that is not an ASCII digit or sign fails.
    private static byte ParseRotation(ReadOnlySpan<byte> text) =>
        byte.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out byte rotation)
            ? rotation
            : throw new FormatException(
                $"The rotation \"_r\" of a transform frame is '{Encoding.Latin1.GetString(text)}', not a whole number from 0 to 255.");

    // "x y z": the first three parts between single spaces are decimal integers; later parts are ignored.
    private static Vec3 ParseTranslation(ReadOnlySpan<byte> text)
    {
        var rest = text;
        Span<int> xyz = stackalloc int[3];
        for (int i = 0; i < 3; i++)
        {
            int space = rest.IndexOf((byte)' ');
            if (space < 0 && i < 2)
                throw new FormatException(
                    $"The translation \"_t\" of a transform frame is '{Encoding.Latin1.GetString(text)}', which does not hold three numbers.");
            var part = space < 0 ? rest : rest[..space];
            if (!int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out xyz[i]))
                throw new FormatException(
                    $"The translation \"_t\" of a transform frame is '{Encoding.Latin1.GetString(text)}', whose part '{Encoding.Latin1.GetString(part)}' is not a whole number.");
            rest = space < 0 ? default : rest[(space + 1)..];
        }
        return new Vec3(xyz[0], xyz[1], xyz[2]);
    }

    /// The chunks lying back to back in the next count bytes.
    public IChunk[] ParseChunks(int count)
    {
        CheckRange(count, Remaining, _position);
        var chunks = ParseChildren(_data, _position, count, _depth, out int consumed);
        _position += consumed;
        return chunks;
    }

    /// The children area of a chunk at depth: data[start..start + count), already checked to lie inside.
    internal static IChunk[] ParseChildren(byte[] data, int start, int count, int depth, out int consumed)
    {
        consumed = 0;
        if (count == 0) return [];
        if (depth >= MaxChunkDepth)
            throw new InvalidDataException($"Chunks are nested more than {MaxChunkDepth} levels deep; this is not a model file.");
        var chunks = ParseBack2Back(data, start, start + count, depth + 1);
        foreach (var chunk in chunks) consumed += chunk.TotalBytes;
        return chunks;
    }

    internal static ChunkType ReadChunkType(byte[] data, int at, int end)
    {
        if (end - at < 4)
            throw new IndexOutOfRangeException(
                $"A chunk's 4-byte id at byte {at} runs past the end of the data ({Left(Math.Max(0, end - at))}).");
        if (ChunkTypeMapping.TryGet(BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at, 4)), out var type))
            return type;
        return ChunkTypeMapping.GetChunkId(Encoding.Latin1.GetString(data, at, 4));
    }

    internal static int ReadInt32At(byte[] data, int at, int end)
    {
        if (end - at < 4) ThrowPastEnd(4, at, Math.Max(0, end - at));
        return BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at, 4));
    }

    /// A run of count bytes starting at byte at must fit in what remains.
    internal static void CheckRange(int count, int remaining, int at)
    {
        if (count < 0) ThrowNegative("size", count, at);
        if (count > remaining)
            throw new ArgumentOutOfRangeException(
                null, $"{count} bytes from byte {at} run past the end of the data ({Left(remaining)}).");
    }

    /// The chunks lying back to back in a whole array.
    public static IChunk[] GetChunks(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return ParseBack2Back(PrivateCopy(bytes), 0, bytes.Length, 0);
    }

    /// The bytes chunks are parsed from and later read by. Chunks keep views into it, so it must be an
    /// array no caller holds: the caller may reuse its own buffer once a parse returns.
    internal static byte[] PrivateCopy(byte[] bytes)
    {
        var copy = GC.AllocateUninitializedArray<byte>(bytes.Length);
        bytes.CopyTo(copy, 0);
        return copy;
    }

    internal int[] ParseInt32s(int count)
    {
        EnsureCount(count, 4);
        var values = new int[count];
        for (int i = 0; i < values.Length; i++) values[i] = ParseInt32();
        return values;
    }

    /// Fails at once when count items of at least bytesEach bytes cannot fit in what remains.
    internal void EnsureCount(int count, int bytesEach) => EnsureCount(count, bytesEach, _position, Remaining);

    /// EnsureCount for entries that start at byte at with remaining bytes left.
    internal static void EnsureCount(int count, int bytesEach, int at, int remaining)
    {
        if (count < 0)
            throw new ArgumentOutOfRangeException(null, $"The count {count} of the entries from byte {at} is negative.");
        if ((long)count * bytesEach > remaining)
            throw new IndexOutOfRangeException(
                $"{count} entries of {bytesEach} bytes from byte {at} run past the end of the data ({Left(remaining)}).");
    }

    /// The 32-bit integer offset bytes into a content of size bytes at data[start], read as a cursor over
    /// that content reads it, without making the cursor.
    internal static int Int32InContent(byte[] data, int start, int size, int offset)
    {
        if (4 > size - offset) ThrowPastEnd(4, start + offset, Math.Max(0, size - offset));
        return BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(start + offset, 4));
    }

    private static IChunk[] ParseBack2Back(byte[] data, int start, int end, int depth)
    {
        var chunks = new IChunk[CountBack2Back(data, start, end)];
        int count = 0;
        int offset = start;
        while (offset < end)
        {
            var chunk = ChunkFactory.Parse(data, offset, end, depth);
            if (count == chunks.Length) Array.Resize(ref chunks, Math.Max(4, count * 2));
            chunks[count++] = chunk;
            offset += chunk.TotalBytes;
        }
        if (count != chunks.Length) Array.Resize(ref chunks, count);
        return chunks;
    }

    // How many chunks lie back to back in data[start..end), judged by their size fields alone, so the list
    // is made once at its size. Headers that do not add up end the count; the parse itself reports them.
    private static int CountBack2Back(byte[] data, int start, int end)
    {
        int count = 0;
        long offset = start;
        while (end - offset >= 12)
        {
            int contentSize = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan((int)offset + 4, 4));
            int childrenSize = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan((int)offset + 8, 4));
            if (contentSize < 0 || childrenSize < 0) break;
            offset += 12L + contentSize + childrenSize;
            if (offset > end) break;
            count++;
        }
        return count;
    }

    private int Take(int count)
    {
        if (count > Remaining) ThrowPastEnd(count, _position, Remaining);
        int at = _position;
        _position += count;
        return at;
    }

    private static void ThrowPastEnd(int count, int at, int remaining) =>
        throw new IndexOutOfRangeException(
            $"Reading {count} bytes at byte {at} runs past the end of the data ({Left(remaining)}).");

    /// "1 byte left", "8 bytes left": what remains where a read ran out.
    internal static string Left(int bytes) => bytes == 1 ? "1 byte left" : $"{bytes} bytes left";

    // A size or count field read as a negative number; at is where the field lies.
    private static void ThrowNegative(string field, int value, int at) =>
        throw new ArgumentOutOfRangeException(null, $"The {field} {value} at byte {at} is negative.");

    // Up to this many pairs a linear search beats hashing; node attributes hold two or three.
    private const int SmallDictionary = 8;

    private static readonly IReadOnlyDictionary<string, string> EmptyDictionary =
        new System.Collections.ObjectModel.ReadOnlyDictionary<string, string>(new Dictionary<string, string>());

    private static readonly string[] KnownKeys = ["_name", "_hidden", "_t", "_r"];

    // Attribute keys repeat in every node; hand out one string per key instead of a new one each time.
    private static string? KnownString(byte[] data, int at, int length)
    {
        var bytes = data.AsSpan(at, length);
        foreach (var key in KnownKeys)
            if (Matches(bytes, key)) return key;
        return null;
    }

    // Whether the bytes are the text, one character per byte.
    private static bool Matches(ReadOnlySpan<byte> bytes, string text)
    {
        if (bytes.Length != text.Length) return false;
        for (int i = 0; i < bytes.Length; i++)
            if (bytes[i] != text[i]) return false;
        return true;
    }
}
