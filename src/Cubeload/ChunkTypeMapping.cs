/*
 * Resolves chunk ids to ChunkType values from one table, which the static constructor loads into a
 * dictionary and two parallel arrays. The parser tries TryGet first with the four id bytes as an
 * integer. When that fails it calls GetChunkId with the text, which throws for an unknown id.
 */
namespace Cubeload;

/// The 4-character chunk ids the reader knows. Any other id is a format error.
public static class ChunkTypeMapping
{
    private static readonly Dictionary<string, ChunkType> ById;

    // The same ids as little-endian 32-bit keys, so the parser can look an id up without making a string.
    private static readonly uint[] Keys;
    private static readonly ChunkType[] Values;

    static ChunkTypeMapping()
    {
        (string Id, ChunkType Type)[] rows =
        [
            ("MAIN", ChunkType.Main),
            ("PACK", ChunkType.Pack),
            ("SIZE", ChunkType.Size),
            ("XYZI", ChunkType.Voxel),
            ("RGBA", ChunkType.Palette),
            ("MATT", ChunkType.MaterialOld),
            ("MATL", ChunkType.MaterialNew),
            ("nTRN", ChunkType.TransformNode),
            ("nGRP", ChunkType.GroupNode),
            ("nSHP", ChunkType.ShapeNode),
            ("LAYR", ChunkType.Layer),
            ("rOBJ", ChunkType.Object),
            ("rCAM", ChunkType.Camera),
            ("NOTE", ChunkType.Note),
            ("IMAP", ChunkType.IndexMap),
        ];
        ById = new Dictionary<string, ChunkType>(rows.Length, StringComparer.Ordinal);
        Keys = new uint[rows.Length];
        Values = new ChunkType[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var (id, type) = rows[i];
            // Add throws on a repeated id, so two rows cannot claim the same one.
            ById.Add(id, type);
            // The first character goes in the lowest byte, matching a little-endian read: "MAIN"
            // (4D 41 49 4E) becomes 0x4E49414D. Each id needs four characters, each below 256.
            Keys[i] = (uint)(id[0] | id[1] << 8 | id[2] << 16 | id[3] << 24);
            Values[i] = type;
        }
    }

    public static ChunkType GetChunkId(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (ById.TryGetValue(id, out var type)) return type;
        throw new ArgumentOutOfRangeException(
            "chunkType",
            "Could not resolve '" + id + "' to an internal chunk type. Has the .vox format changed?");
    }

    internal static bool TryGet(uint key, out ChunkType type)
    {
        var keys = Keys;
        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i] != key) continue;
            type = Values[i];
            return true;
        }
        // The default equals Main, whose value is 0, so callers must test the result before using
        // type.
        type = default;
        return false;
    }
}
