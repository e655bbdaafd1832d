using Engine;

namespace Brickfall;

/// A builder serves one build: start it from a grid, poll <see cref="IsCompleted"/>, take the mesh with
/// <see cref="GetVoxelObject"/>, then dispose it. It owns every native buffer it creates.
public interface IVoxelMeshBuilder : IDisposable
{
    /// Whether the scheduled job has finished.
    bool IsCompleted { get; }

    /// Set by <see cref="BuildMesh"/> when the mesh has too many vertices for 16-bit indices and was
    /// given 32-bit ones although they were not asked for.
    bool WidenedIndices { get; }

    /// Waits for the job (finishing it on this thread if need be), releases the input and builds the
    /// mesh; null when that failed (the error is logged).
    Mesh? GetVoxelObject(bool use32BitInt);

    Mesh? BuildMesh(bool use32BitInt);
}

internal static class VoxelMeshes
{
    /// 16-bit indices address vertices 0 … 65,535; a mesh with more vertices gets 32-bit indices.
    public const int MaxVertices16 = 65535;

    public static Mesh NewMesh(bool use32BitInt, int vertexCount, out bool widened)
    {
        widened = !use32BitInt && vertexCount > MaxVertices16;
        return new Mesh("VoxelMesh") { indexFormat = use32BitInt || widened ? IndexFormat.UInt32 : IndexFormat.UInt16 };
    }

    /// Gives the mesh its lists; normals left out are worked out from the triangles.
    public static void Fill(Mesh mesh, Vec3[] vertices, int[] triangles, ColorRGBA[] colors, Vec2[] uvs, Vec3[]? normals = null)
    {
        mesh.vertices = vertices;
        mesh.triangles = triangles;
        mesh.colors = colors;
        mesh.uv = uvs;
        mesh.RecalculateBounds();
        if (normals is null) mesh.RecalculateNormals();
        else mesh.normals = normals;
    }

    public static void LogBuildError(Exception e) =>
        Log.Error("ERROR BUILDING MESH! \n" + e.Message + e.StackTrace);

    /// Every grid cell as the mesher's record: solid cells (colour, 1, 0), empty cells all 0.
    public static TempBlock[] CullVoxels(VoxelData grid)
    {
        var cells = new TempBlock[grid.Size.x * grid.Size.y * grid.Size.z];
        CullVoxels(grid, cells);
        return cells;
    }

    public static void CullVoxels(VoxelData grid, Span<TempBlock> into)
    {
        var blocks = grid.Blocks;
        for (int i = 0; i < into.Length; i++)
            into[i] = blocks[i].active ? new TempBlock(blocks[i].color, 1, 0) : default;
    }
}
