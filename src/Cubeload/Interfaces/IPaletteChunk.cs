/*
 * A chunk that carries colours; model extraction receives its palette separately.
 */
namespace Cubeload.Interfaces;

public interface IPaletteChunk : IChunk
{
    ColorRGBA[] Colors { get; }
}
