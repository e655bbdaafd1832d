using Cubeload.Interfaces;

namespace Cubeload.Chunks;

/// Refers to models by their index among the SIZE/XYZI pairs.
public sealed class ShapeNodeChunk : NodeChunk, IShapeNodeChunk
{
    public ShapeNodeChunk(byte[] data) : base(data) => Models = ReadModels(ContentParser);

    internal ShapeNodeChunk(byte[] data, int start, int end, int depth) : base(data, start, end, depth, ChunkType.ShapeNode) =>
        Models = ReadModels(ContentParser);

    public int[] Models { get; }
    public int ModelCount => Models.Length;

    private static int[] ReadModels(FormatParser parser)
    {
        int count = parser.ParseInt32();
        // Each entry is a model id and the pair count of its attributes.
        parser.EnsureCount(count, 8);
        var models = new int[count];
        for (int i = 0; i < models.Length; i++)
        {
            models[i] = parser.ParseInt32();
            parser.SkipDictionary(out _); // model attributes carry nothing the reader uses
        }
        return models;
    }
}
