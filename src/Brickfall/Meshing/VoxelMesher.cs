using Cubeload;
using Engine;

namespace Brickfall;

/// Meshes a grid in one call on the calling thread's behalf, for tools and viewers that have no
/// voxel object: the same builders, job and mesh a voxel object would get.
public static class VoxelMesher
{
    public static Mesh? BuildMesh(VoxelData grid, VoxelObject.GenerationType generation = VoxelObject.GenerationType.Safe,
        bool parallel = false, bool use32BitInt = true)
    {
        using var builder = Start(grid, generation, parallel, Allocator.TempJob);
        return builder.GetVoxelObject(use32BitInt);
    }

    /// A started builder of the given kind; the caller disposes it.
    public static IVoxelMeshBuilder Start(VoxelData grid, VoxelObject.GenerationType generation, bool parallel, Allocator allocator)
    {
        int n = grid.Size.x * grid.Size.y * grid.Size.z;
        var indexes = new Int4(12 * n, 6 * n, 12 * n, 12 * n);
        switch (generation)
        {
            case VoxelObject.GenerationType.Normal:
                var normal = new MeshBuilder();
                normal.StartMeshDrawing(grid, indexes, allocator, parallel);
                return normal;
            case VoxelObject.GenerationType.Fast:
                var fast = new MeshBuilderParallel();
                fast.StartMeshDrawing(grid, indexes, allocator, parallel);
                return fast;
            default:
                var safe = new MeshBuilderSafe();
                safe.StartMeshDrawing(grid, allocator, parallel);
                return safe;
        }
    }

    /// One mesh per model of a .vox file anywhere on disk, in the file's model order. Each mesh is in
    /// grid units with the model's z axis up; a voxel object shows it under a child placed at
    /// (−0.5, 0.5, 0.5) and turned −90° about x.
    public static Mesh?[] MeshesFromFile(string filePath, bool use32BitInt = true)
    {
        var file = VoxReader.Read(File.ReadAllBytes(filePath));
        var meshes = new Mesh?[file.Models.Length];
        for (int i = 0; i < meshes.Length; i++)
            meshes[i] = BuildMesh(VoxToVoxelData.GenerateVoxelData(file.Models[i]), use32BitInt: use32BitInt);
        return meshes;
    }
}
