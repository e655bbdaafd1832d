/*
 * Bundles one mesh's output buffers so that a builder can create or rent, fill and release them
 * together.
 */
using Engine;

namespace Brickfall;

/// The four growable lists the safe job writes a mesh into.
internal sealed class MeshLists(Allocator allocator) : IDisposable
{
    public readonly NativeList<Vec3> vertices = new(allocator);
    public readonly NativeList<int> triangles = new(allocator);
    public readonly NativeList<Vec2> uvs = new(allocator);
    public readonly NativeList<ColorRGBA> colors = new(allocator);

    /// <summary>
    /// False for lists that a failed build disposed before its builder returned them.
    /// </summary>
    public bool IsCreated => vertices.IsCreated && triangles.IsCreated && uvs.IsCreated && colors.IsCreated;

    public void Clear()
    {
        vertices.Clear();
        triangles.Clear();
        uvs.Clear();
        colors.Clear();
    }

    /// <summary>
    /// Can run twice on the same lists: when a build fails, then from the builder's own Dispose.
    /// </summary>
    public void Dispose()
    {
        vertices.Dispose();
        triangles.Dispose();
        uvs.Dispose();
        colors.Dispose();
    }
}
