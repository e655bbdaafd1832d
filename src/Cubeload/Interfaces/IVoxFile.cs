/*
 * A parsed file, with its models beside the chunks and palette.
 */
namespace Cubeload.Interfaces;

public interface IVoxFile
{
    int VersionNumber { get; }
    IModel[] Models { get; }
    IPalette Palette { get; }
    IChunk[] Chunks { get; }
}
