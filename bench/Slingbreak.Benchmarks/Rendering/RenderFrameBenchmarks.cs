/*
 * Times RenderFrame.Build on the CPU in a headless scene, once with nothing moved and once with
 * the fragments shifted first. Setup builds the scene from fixed numbers and a fixed random seed,
 * so runs are comparable, and keeps the fragments' transforms in a list. Both benchmarks then
 * reuse one host and one RenderFrame, so a call starts from the state the call before it left.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Slingbreak.Benchmarks.Rendering;

/// The renderer's CPU work for one frame of a destroyed level: a 250,000-triangle building and
/// 2,000 small fragment meshes, with the sun's shadow casters; GPU submission is not included.
[MemoryDiagnoser]
[MedianColumn]
public class RenderFrameBenchmarks
{
    private GameHost _host = null!;
    private readonly RenderFrame _frame = new();
    /// <summary>
    /// Filled by the scene callback in Setup; FallingFragments moves what is listed here.
    /// </summary>
    private readonly List<Transform> _fragments = new();
    /// <summary>
    /// The lowest bit picks the direction: call 0 moves the fragments down by 0.05, call 1 moves
    /// them back up.
    /// </summary>
    private int _calls;

    // Quads in rows on the walls of a box, two triangles each.
    private static Mesh Building(int quads)
    {
        var verts = new Vector3[quads * 4];
        var cols = new ColorRGBA[quads * 4];
        var tris = new int[quads * 6];
        // A wall takes a quarter of the quads in a square grid, rounded up so that they fit:
        // 125,000 quads give 31,250 per wall, whose root is about 176.8, so 177 cells a side.
        int side = (int)MathF.Ceiling(MathF.Sqrt(quads / 4f));
        for (int q = 0; q < quads; q++)
        {
            int wall = q % 4, cell = q / 4;
            float u = cell % side, v = cell / side;
            var origin = wall switch
            {
                0 => new Vector3(u, v, 0f),
                1 => new Vector3(side, v, u),
                2 => new Vector3(side - u, v, side),
                _ => new Vector3(0f, v, side - u),
            };
            var du = wall switch { 0 => Vector3.UnitX, 1 => Vector3.UnitZ, 2 => -Vector3.UnitX, _ => -Vector3.UnitZ };
            int b = q * 4;
            verts[b] = origin; verts[b + 1] = origin + du; verts[b + 2] = origin + Vector3.UnitY; verts[b + 3] = origin + du + Vector3.UnitY;
            var c = new ColorRGBA(0.8f, 0.3f + 0.1f * wall, 0.2f);
            cols[b] = cols[b + 1] = cols[b + 2] = cols[b + 3] = c;
            // Both triangles wind the same way; the second starts at the corner opposite the
            // first's.
            int[] quad = [b, b + 2, b + 1, b + 3, b + 1, b + 2];
            quad.CopyTo(tris, q * 6);
        }
        // 125,000 quads make 500,000 vertices, more than a 16-bit index can address.
        var mesh = new Mesh("Building") { indexFormat = IndexFormat.UInt32 };
        mesh.vertices = verts;
        mesh.colors = cols;
        mesh.triangles = tris;
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Mesh Fragment(int seed)
    {
        var mesh = new Mesh("Fragment");
        var v = new Vector3[24];
        // The low bits of i pick a cube corner, so the 24 vertices are the 8 corners three times
        // over. The side is 0.5, 0.75 or 1 for a seed % 3 of 0, 1 or 2.
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(i % 2, (i / 2) % 2, (i / 4) % 2) * (0.5f + (seed % 3) * 0.25f);
        mesh.vertices = v;
        var t = new int[36];
        // The remainder keeps the index within the 24 vertices; seed 5 starts with 5, 12, 19.
        for (int i = 0; i < t.Length; i++) t[i] = (i * 7 + seed) % 24;
        mesh.triangles = t;
        mesh.RecalculateBounds();
        return mesh;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleInfo = false;
        _host = GameHost.Headless([new SceneBuilder("Level", _ =>
        {
            var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.transform.position = new Vector3(60f, 40f, -70f);
            cam.transform.LookAt(new Vector3(60f, 20f, 60f));
            cam.AddComponent<Camera>();
            new GameObject("Sun").AddComponent<Light>().transform.rotation = Rotation.Euler(50f, -30f, 0f);

            var material = new Material("Voxel");
            var building = new GameObject("VoxelModel");
            building.AddComponent<MeshFilter>().mesh = Building(125_000);
            var r = building.AddComponent<MeshRenderer>();
            r.sharedMaterial = material;
            r.shadowCastingMode = ShadowCastingMode.TwoSided;

            var rng = new Random(7);
            for (int i = 0; i < 2000; i++)
            {
                var go = new GameObject("Fragment");
                go.transform.position = new Vector3(rng.NextSingle() * 120f, rng.NextSingle() * 30f, rng.NextSingle() * 140f - 20f);
                go.transform.rotation = Rotation.Euler(rng.NextSingle() * 360f, rng.NextSingle() * 360f, 0f);
                go.AddComponent<MeshFilter>().mesh = Fragment(i);
                go.AddComponent<MeshRenderer>().sharedMaterial = material;
                _fragments.Add(go.transform);
            }
        })]).Start();
        // One frame runs here, outside the measured methods.
        _host.RunFrames(1);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// Nothing moved since the last frame.
    [Benchmark]
    public int StillScene()
    {
        _frame.Build(_host.World, 540, 960);
        // Returning the counts gives BenchmarkDotNet a result to consume, so the work can't be
        // optimised away.
        return _frame.opaqueCount + _frame.casterCount;
    }

    /// Every fragment moved by the physics since the last frame, so every world matrix is new.
    [Benchmark]
    public int FallingFragments()
    {
        // Up and down in turn, so the scene stays where the camera looks however long the run.
        var drop = new Vector3(0f, (_calls++ & 1) == 0 ? -0.05f : 0.05f, 0f);
        foreach (var f in _fragments) f.localPosition += drop;
        _frame.Build(_host.World, 540, 960);
        return _frame.opaqueCount + _frame.casterCount;
    }
}
