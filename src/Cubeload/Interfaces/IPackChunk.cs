/*
 * A chunk carrying a model count, which model extraction does not consult.
 */
namespace Cubeload.Interfaces;

public interface IPackChunk : IChunk
{
    int ModelCount { get; }
}
