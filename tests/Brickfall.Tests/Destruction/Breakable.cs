using Brickfall;
using Engine;

namespace Brickfall.Tests;

/// Helpers for buildings under destruction: a cell's place in the world, what is still standing,
/// and a recorder of the building's reports.
public static class Breakable
{
    public static Vec3 World(this VoxelObject v, int x, int y, int z) => v.meshFiler!.transform.TransformPoint(new Vec3(x, y, z));

    public static int Active(this VoxelObject v) => v.data.Blocks.Count(c => c.active);

    public static bool[] Solid(this VoxelObject v) => v.data.Blocks.Select(c => c.active).ToArray();

    /// A destructible building of the given type that rebuilds at once and plays no sound.
    public static Action<VoxelObject> Setup(DestructionType type, Action<VoxelObject>? more = null) => v =>
    {
        v.destructible = true;
        v.destructionType = type;
        v.delayRecalculation = false;
        v.destructionSS.collisionClip = [];
        more?.Invoke(v);
    };

    public sealed class Reports
    {
        public readonly List<(Vec3 point, float strength)> Plain = [];
        public readonly List<float> Shares = [];

        public Reports(VoxelObject v)
        {
            v.onDestruction.AddListener((p, s) => Plain.Add((p, s)));
            v.onDestructionPercentage.AddListener((_, _, share) => Shares.Add(share));
        }
    }

    /// The plain search: every cell in index order, strictly closer wins.
    public static int NearestOracle(Voxel[] cells, Int3 size, Vec3 point, float maxDistance)
    {
        float best = 999f;
        int result = 0;
        for (int i = 0; i < cells.Length; i++)
        {
            if (!cells[i].active) continue;
            int x = i % (size.x * size.y) % size.x, y = i % (size.x * size.y) / size.x, z = i / (size.x * size.y);
            float d = NearestVoxel.SquaredDistance(x, y, z, point);
            if (d < best) (best, result) = (d, i);
        }
        return best == 999f || MathF.Sqrt(best) > maxDistance ? -1 : result;
    }
}
