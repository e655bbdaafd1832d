using BenchmarkDotNet.Attributes;
using Engine;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Slingbreak.Benchmarks.Physics;

/// The hull of a convex voxel fragment, as a fragment's collider makes it: 100 fragments of 2 to
/// 30 voxels, each thinned to at most 26 extreme points, made into the library's point-cloud hull
/// (its mass properties integrated) and into the hull that works them out from its faces.
/// dotnet run -c Release --project bench/Slingbreak.Benchmarks -- --filter '*HullShape*'
[MemoryDiagnoser, MedianColumn]
public class HullShapeBenchmarks
{
    private JVector[][] _points = [];

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(11);
        _points = new JVector[100][];
        for (int f = 0; f < _points.Length; f++)
        {
            // A random walk of cells, as the cut of a building gives lumps of neighbouring voxels.
            var cells = new HashSet<(int x, int y, int z)> { (0, 0, 0) };
            var at = (x: 0, y: 0, z: 0);
            int count = 2 + rng.Next(29);
            while (cells.Count < count)
            {
                int axis = rng.Next(3), step = rng.Next(2) * 2 - 1;
                at = axis switch { 0 => (at.x + step, at.y, at.z), 1 => (at.x, at.y + step, at.z), _ => (at.x, at.y, at.z + step) };
                cells.Add(at);
            }
            var vertices = new List<Vector3>();
            foreach (var (x, y, z) in cells)
                for (int c = 0; c < 8; c++) vertices.Add(new Vector3(x + (c & 1), y + ((c >> 1) & 1), z + ((c >> 2) & 1)));
            _points[f] = MeshCollider.HullPoints([.. vertices], new Vector3(FragmentScene.Voxel));
        }
    }

    [Benchmark(Baseline = true)]
    public float Point_cloud_hulls_of_100_fragments() => Volumes(p => new PointCloudShape(p));

    [Benchmark]
    public float Face_integrated_hulls_of_100_fragments() => Volumes(p => new HullShape(p));

    /// The farthest point of each hull in 64 directions, as the collision tests ask it dozens of
    /// times for every pair of shapes they look at.
    [Benchmark]
    public float Point_cloud_farthest_points_of_100_fragments() => Reaches(_clouds);

    [Benchmark]
    public float Face_integrated_farthest_points_of_100_fragments() => Reaches(_hulls);

    private RigidBodyShape[] _clouds = [], _hulls = [];
    private JVector[] _directions = [];

    [GlobalSetup(Targets = [nameof(Point_cloud_farthest_points_of_100_fragments), nameof(Face_integrated_farthest_points_of_100_fragments)])]
    public void SetupReaches()
    {
        Setup();
        _clouds = [.. _points.Select(p => (RigidBodyShape)new PointCloudShape(p))];
        _hulls = [.. _points.Select(p => (RigidBodyShape)new HullShape(p))];
        var rng = new Random(5);
        _directions = new JVector[64];
        for (int i = 0; i < _directions.Length; i++)
            _directions[i] = new JVector((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f);
    }

    private float Reaches(RigidBodyShape[] shapes)
    {
        float sum = 0f;
        foreach (var shape in shapes)
            foreach (var d in _directions)
            {
                shape.SupportMap(d, out var p);
                sum += p.X;
            }
        return sum;
    }

    private float Volumes(Func<JVector[], RigidBodyShape> make)
    {
        float volume = 0f;
        foreach (var p in _points)
        {
            make(p).CalculateMassInertia(out _, out _, out float m);
            volume += m;
        }
        return volume;
    }
}
