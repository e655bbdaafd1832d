/*
 * Builds what the window tests draw: meshes made of coloured cubes, a camera with a sun, a
 * particle burst and a text label. Voxels turns a cell function into a mesh, and Place puts a mesh
 * into the world as an object. Build joins these into one complete scene, while tests that want
 * another picture call the pieces themselves. Voxels makes no objects and can run before a world
 * exists; the other methods create objects and belong inside a scene's build callback.
 */
using Engine;

namespace Engine.Desktop.Tests;

/// A small lit scene for the window: ground, a voxel tower, a burst of particles and a label.
internal static class VoxelScene
{
    public static readonly ColorRGBA[] TowerColors =
    [
        ColorRGBA.FromHex("#E8483B"), ColorRGBA.FromHex("#F2C14E"), ColorRGBA.FromHex("#D63C33"), ColorRGBA.FromHex("#FFFFFF"),
    ];

    /// Faces of the solid cells that touch empty ones, four vertices each, clockwise seen from outside.
    public static Mesh Voxels(string name, int sx, int sy, int sz, Func<int, int, int, ColorRGBA?> cell)
    {
        var verts = new List<Vector3>();
        var cols = new List<ColorRGBA>();
        var tris = new List<int>();
        // Coordinates outside the grid count as empty, so cells on the border get their outer
        // faces. The range checks come first and keep cell from being called out of range.
        bool Solid(int x, int y, int z) => x >= 0 && y >= 0 && z >= 0 && x < sx && y < sy && z < sz && cell(x, y, z) is not null;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (int z = 0; z < sz; z++)
            for (int y = 0; y < sy; y++)
                for (int x = 0; x < sx; x++)
                {
                    // The function is asked about a cell again when its neighbours are visited, so
                    // it must give the same answer for the same coordinates.
                    if (cell(x, y, z) is not { } c) continue;
                    foreach (var n in normals)
                    {
                        if (Solid(x + (int)n.X, y + (int)n.Y, z + (int)n.Z)) continue;
                        // Cells are centred on whole coordinates: cell 0 reaches from -0.5 to 0.5.
                        var centre = new Vector3(x, y, z) + n * 0.5f;
                        var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
                        // As u is perpendicular to n, u × v gives n back: for n = +X, u is +Y and
                        // v is +Z.
                        var v = Vector3.Cross(n, u);
                        int b = verts.Count;
                        verts.AddRange([centre - u * 0.5f - v * 0.5f, centre + u * 0.5f - v * 0.5f, centre + u * 0.5f + v * 0.5f, centre - u * 0.5f + v * 0.5f]);
                        cols.AddRange([c, c, c, c]);
                        // Clockwise from outside: the cross product of the first two edges points outwards.
                        if (Vector3.Dot(Vector3.Cross(u, v), n) > 0f) tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
                        else tris.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
                    }
                }
        // 16-bit indices reach 65535, so exactly 65536 vertices still fit.
        var mesh = new Mesh(name) { indexFormat = verts.Count > 65536 ? IndexFormat.UInt32 : IndexFormat.UInt16 };
        mesh.vertices = verts.ToArray();
        mesh.colors = cols.ToArray();
        mesh.triangles = tris.ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    public static GameObject Place(string name, Mesh mesh, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material("Voxel");
        return go;
    }

    public static void CameraAndSun(Vector3 cameraAt, Vector3 lookAt)
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        // The position comes before LookAt, which works out the rotation from where the camera
        // stands.
        cam.transform.position = cameraAt;
        cam.transform.LookAt(lookAt);
        cam.AddComponent<Camera>().fieldOfView = 55f;
        var sun = new GameObject("Sun");
        sun.transform.rotation = Rotation.Euler(48f, -35f, 0f);
        sun.AddComponent<Light>();
    }

    public static void Build()
    {
        CameraAndSun(new Vector3(-9f, 11f, -17f), new Vector3(0f, 4.5f, 0f));
        Place("Ground", Voxels("Ground", 40, 1, 40, (x, _, z) => ((x + z) & 1) == 0 ? ColorRGBA.FromHex("#7BC96F") : ColorRGBA.FromHex("#72BF66")), new Vector3(-20f, -1f, -20f));
        Place("VoxelModel", Voxels("Tower", 6, 10, 6, (x, y, z) =>
        {
            bool window = y % 3 == 1 && (x == 2 || x == 3 || z == 2 || z == 3);
            if (window && (x == 0 || x == 5 || z == 0 || z == 5)) return ColorRGBA.FromHex("#6FC3E8");
            // The index stays within 0 to 2: at y = 9 with x + z odd it is (3 + 1) % 3 = 1.
            return TowerColors[(y / 3 + (x + z) % 2) % 3];
        }), new Vector3(-2.5f, 0.5f, -2.5f));

        var fx = EngineObject.Instantiate(ParticleEffects.Explosion(), new Vector3(-3.5f, 2f, -4f), Quaternion.Identity);
        fx.GetComponent<ParticleSystem>()!.stopAction = ParticleStopAction.None;

        var label = new GameObject("Pull");
        label.transform.position = new Vector3(0f, 11.5f, 0f);
        var text = label.AddComponent<WorldText>();
        text.text = "75%";
        text.size = 1.4f;
    }
}
