using Cubeload.Interfaces;

namespace Cubeload;

/// A parsed model file. Nothing in it changes after reading.
public sealed class VoxFile : IVoxFile
{
    public VoxFile(int versionNumber, IModel[] models, IPalette palette, IChunk[] chunks)
    {
        VersionNumber = versionNumber;
        Models = models;
        Palette = palette;
        Chunks = chunks;
    }

    public int VersionNumber { get; }
    public IModel[] Models { get; }
    public IPalette Palette { get; }
    public IChunk[] Chunks { get; }
}
