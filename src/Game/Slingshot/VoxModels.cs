using Brickfall;
using Cubeload;
using Engine;
using ColorRGBA = Engine.ColorRGBA;

namespace Game.Slingshot;

/// Meshes of the packaged .vox models, turned into the game's axes: one mesh per model, in file order.
public static class VoxModels
{
    /// The size of one voxel of the car and slingshot models in world units.
    public const float VoxelSize = 0.1f;

    /// The meshes of a packaged model file; a file that is missing or cannot be read is reported
    /// (naming it) and gives no meshes, so the caller can fall back to plain shapes.
    public static Mesh[] Load(string path, string usedFor)
    {
        try
        {
            var file = VoxReader.Read(PackagedData.ReadAllBytes(path));
            var meshes = new Mesh[file.Models.Length];
            for (int i = 0; i < meshes.Length; i++)
            {
                var mesh = VoxelMesher.BuildMesh(VoxToVoxelData.GenerateVoxelData(file.Models[i])) ?? new Mesh();
                mesh.name = $"{path} model {i}";
                mesh.RecalculateBounds();
                meshes[i] = mesh;
            }
            return meshes;
        }
        catch (Exception e) when (e is IOException or ArgumentException or Cubeload.Exceptions.InvalidDataException or IndexOutOfRangeException)
        {
            Log.Warning($"Model \"{path}\" could not be read ({e.Message}); {usedFor} is drawn as plain boxes.");
            return [];
        }
    }

    /// The box a model mesh fills once it is turned into the game's axes and scaled, before placing.
    public static Bounds GameBounds(Mesh mesh)
    {
        // The file's z is up and its y points backwards.
        var b = mesh.bounds;
        var min = new Vector3(b.min.X, b.min.Z, -b.max.Y) * VoxelSize;
        var max = new Vector3(b.max.X, b.max.Z, -b.min.Y) * VoxelSize;
        return Bounds.FromMinMax(min, max);
    }

    /// An object showing <paramref name="mesh"/> in the game's axes, placed so that the point
    /// <paramref name="anchor"/> of its box (0–1 per axis) lies at the parent's <paramref name="at"/>.
    public static GameObject Show(string name, Transform parent, Mesh mesh, Material material, Vector3 at, Vector3 anchor)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var b = GameBounds(mesh);
        go.transform.localRotation = Rotation.Euler(-90f, 0f, 0f);
        go.transform.localScale = new Vector3(VoxelSize);
        go.transform.localPosition = at - (b.min + b.size * anchor);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    /// A box mesh in the file's axes (z up), standing in for a model that could not be read.
    public static Mesh Box(Vector3 gameSize, ColorRGBA color)
    {
        var s = new Vector3(gameSize.X, gameSize.Z, gameSize.Y) / VoxelSize;
        var v = new Vector3[24];
        var n = new Vector3[24];
        var tris = new int[36];
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (int f = 0; f < 6; f++)
        {
            var normal = normals[f];
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            if (MathF.Abs(normal.X) > 0.5f) u = Vector3.UnitZ;
            var w = Vector3.Cross(normal, u);
            var centre = s * 0.5f + normal * s * 0.5f;
            var hu = u * s * 0.5f;
            var hw = w * s * 0.5f;
            v[f * 4] = centre - hu - hw;
            v[f * 4 + 1] = centre + hu - hw;
            v[f * 4 + 2] = centre + hu + hw;
            v[f * 4 + 3] = centre - hu + hw;
            for (int k = 0; k < 4; k++) n[f * 4 + k] = normal;
            int[] quad = [0, 2, 1, 0, 3, 2];
            for (int k = 0; k < 6; k++) tris[f * 6 + k] = f * 4 + quad[k];
        }
        var mesh = new Mesh("Box") { vertices = v, normals = n, colors = Enumerable.Repeat(color, 24).ToArray() };
        mesh.triangles = tris;
        mesh.RecalculateBounds();
        return mesh;
    }

    /// A dark shell a little bigger than <paramref name="mesh"/>, facing inwards, so that drawn behind
    /// the model it shows only as an outline round its edges.
    public static Mesh OutlineShell(Mesh mesh, float thickness, ColorRGBA color)
    {
        var b = mesh.bounds;
        var centre = b.center;
        var size = Vector3.Max(b.size, new Vector3(1e-3f));
        var grow = Vector3.One + new Vector3(2f * thickness) / size;
        var verts = mesh.vertices;
        var shell = new Vector3[verts.Length];
        for (int i = 0; i < verts.Length; i++) shell[i] = centre + (verts[i] - centre) * grow;
        var src = mesh.triangles;
        var tris = new int[src.Length];
        for (int t = 0; t < src.Length; t += 3) (tris[t], tris[t + 1], tris[t + 2]) = (src[t], src[t + 2], src[t + 1]);
        var normals = mesh.normals;
        var inward = new Vector3[normals.Length];
        for (int i = 0; i < normals.Length; i++) inward[i] = -normals[i];
        var result = new Mesh(mesh.name + " outline") { indexFormat = mesh.indexFormat, vertices = shell, normals = inward, colors = Enumerable.Repeat(color, shell.Length).ToArray() };
        result.triangles = tris;
        result.RecalculateBounds();
        return result;
    }
}
