using Engine;

namespace Brickfall;

/// The small grid of a fragment, made from its records: shifted so that it starts at (0, 0, 0), and at
/// least two cells along every axis (a flat fragment keeps one empty layer).
public static class FragmentGrid
{
    public static Vec3 GetMinV3(IReadOnlyList<Cubeload.Voxel> data)
    {
        var min = data[0].Position;
        for (int i = 1; i < data.Count; i++) min = Vec3.Min(min, data[i].Position);
        return min;
    }

    /// The largest shifted coordinates, starting from (1, 1, 1).
    public static Int3 GetLength(IReadOnlyList<Cubeload.Voxel> data, Vec3 min)
    {
        int x = 1, y = 1, z = 1;
        foreach (var v in data)
        {
            var p = v.Position - min;
            x = Math.Max(x, (int)p.X);
            y = Math.Max(y, (int)p.Y);
            z = Math.Max(z, (int)p.Z);
        }
        return new Int3(x, y, z);
    }

    public static int To1D(int x, int y, int z, Int3 length) => x + (y + z * length.y) * length.x;

    /// The grid and its size; each record's colour (0–255) becomes an active cell (0–1).
    public static VoxelData Build(IReadOnlyList<Cubeload.Voxel> data)
    {
        var min = GetMinV3(data);
        var largest = GetLength(data, min);
        var length = new Int3(largest.x + 1, largest.y + 1, largest.z + 1);
        var cells = new Voxel[length.x * length.y * length.z];
        Array.Fill(cells, new Voxel(new ColorRGBA(0f, 0f, 0f, 1f), false));
        foreach (var v in data)
        {
            var p = v.Position - min;
            var c = v.Color;
            cells[To1D((int)p.X, (int)p.Y, (int)p.Z, length)] = new Voxel(new ColorRGBA(c.R, c.G, c.B, c.A), true);
        }
        return new VoxelData(length, cells);
    }

    /// The fragment's mesh child: "VoxelModel 1", turned like the building's mesh object, with a
    /// filter, a renderer and a convex collider.
    public static GameObject MakeMeshChild(Transform root, Material? material)
    {
        var child = new GameObject("VoxelModel 1");
        child.transform.SetParent(root, false);
        child.transform.localPosition = Vec3.Zero;
        child.transform.localRotation = Rotation.Euler(-90f, 0f, 0f);
        child.transform.localScale = Vec3.One;
        child.AddComponent<MeshFilter>();
        child.AddComponent<MeshRenderer>().sharedMaterial = material;
        child.AddComponent<MeshCollider>().convex = true;
        return child;
    }

    public static void Install(GameObject child, Mesh mesh)
    {
        child.GetComponent<MeshFilter>()!.sharedMesh = mesh;
        var collider = child.GetComponent<MeshCollider>()!;
        collider.sharedMesh = mesh;
        // Its hull is worked out now, while the level loads, not in the frame that sets it loose.
        collider.PrepareHull();
    }

    public static bool IsEmpty(Mesh? mesh) => mesh is null || mesh.vertexCount == 0 || mesh.triangles.Length == 0;
}
