using Brickfall;
using Engine;

namespace Game.Scenes;

/// What a voxel scene made: the building and what breaks it.
public sealed record VoxelStage(VoxelObject Building, Hammer? Hammer);

/// Scenes of one voxel object on a ground slab: hit over and over, once with each kind of
/// destruction, and cut so that its top falls as a piece of its own.
public static class VoxelScenes
{
    public const string Wall = "models/demo/wall.vox";
    /// A tower with its fragment file beside it, so that every kind of destruction can break it.
    public const string Tower = "models/demo/tower.vox";
    public const float Scale = 0.1f;

    /// A wall hit along its face, the holes growing until it is built again.
    public static VoxelStage Hit()
    {
        Stage.Sun();
        Stage.Camera(new Vector3(0f, 0.6f, 0f), new Vector3(0.25f, 0.35f, -1f), 1.7f, 45f);
        Stage.Ground();
        // 30 × 3 × 12 cells: 3 m wide, 1.2 m high, standing across the view.
        var wall = Building("Wall", Wall, new Vector3(3f, 0.3f, 1.2f), DestructionType.PassiveVoxelRemoval);
        var hammer = HammerOn(wall, [new(0.2f, 0.35f), new(0.55f, 0.7f), new(0.85f, 0.3f), new(0.4f, 0.55f)]);
        hammer.strength = 2.5f;
        return new VoxelStage(wall, hammer);
    }

    /// The tower hit at its middle and near its top by blows of one kind of destruction.
    public static VoxelStage Destruction(DestructionType type)
    {
        Stage.Sun();
        Stage.Camera(new Vector3(0f, 2f, 0f), new Vector3(0.3f, 0.3f, -1f), 2.6f, 50f);
        Stage.Ground();
        var tower = Building(type.ToString(), Tower, new Vector3(1.6f, 1.6f, 4f), type);
        var hammer = HammerOn(tower, [new(0.5f, 0.55f), new(0.3f, 0.8f), new(0.7f, 0.3f)]);
        hammer.resetAfter = 4;
        return new VoxelStage(tower, hammer);
    }

    /// The tower cut through on a slant a quarter of the way up, <paramref name="cutAfter"/>
    /// seconds after the start: what stood on the cut slides off as one falling piece.
    public static VoxelStage Falling(float cutAfter = 0.3f)
    {
        Stage.Sun();
        Stage.Camera(new Vector3(0.6f, 1.8f, 0f), new Vector3(0.5f, 0.25f, -1f), 2.9f, 50f);
        Stage.Ground();
        var tower = Building("Tower", Tower, new Vector3(1.6f, 1.6f, 4f), DestructionType.PassiveVoxelRemoval);
        tower.structuralCollapse = true;
        var cut = tower.gameObject.AddComponent<SlantCut>();
        cut.target = tower;
        cut.after = cutAfter;
        return new VoxelStage(tower, null);
    }

    /// A building <paramref name="size"/> metres wide, high and deep, its footprint centred on the origin.
    private static VoxelObject Building(string name, string path, Vector3 size, DestructionType type)
    {
        var go = new GameObject(name);
        // A model cell (x, y, z) shows at (x, z, −y) under the object.
        go.transform.position = new Vector3(-size.X * 0.5f, 0f, size.Z * 0.5f);
        var v = go.AddComponent<VoxelObject>();
        v.path = path;
        v.objectScale = Scale;
        v.material = new Material("Voxels");
        v.destructible = true;
        v.isResetable = true;
        v.destructionType = type;
        v.particle = ParticleEffects.DustPuff();
        v.destructionSS.collisionClip = [];
        v.destructionGS.collisionForce = 0.5f;
        return v;
    }

    private static Hammer HammerOn(VoxelObject building, Vector2[] points)
    {
        var hammer = new GameObject("Hammer").AddComponent<Hammer>();
        hammer.target = building;
        hammer.points.AddRange(points);
        return hammer;
    }
}

/// Takes a slanted slab of cells out of a voxel object once, and runs a weak pass there so that
/// what lost its support falls.
public sealed class SlantCut : Component
{
    public VoxelObject target = null!;
    public float after = 0.3f;
    /// The cut's lowest layer at the model's middle, and its rise per cell across.
    public float layer = 20f, slope = 2.2f;
    public int thickness = 5;

    public bool done { get; private set; }

    private float _at;

    protected override void Start() => _at = Time.time + after;

    protected override void Update()
    {
        if (done || Time.time < _at || target.data.Blocks is null || target.meshFiler is null) return;
        done = true;
        var size = target.data.Size;
        for (int z = 0; z < size.z; z++)
            for (int y = 0; y < size.y; y++)
                for (int x = 0; x < size.x; x++)
                {
                    float low = layer + slope * (x - size.x / 2f);
                    int i = target.data.Index(x, y, z);
                    if (z >= low && z < low + thickness && target.data.Blocks[i].active)
                        target.SetVoxel(i, new Voxel { color = target.data.Blocks[i].color, active = false });
                }
        // The pass takes the dozen cells left nearest the cut's middle: one that found none would
        // throw up its puff in the colour of no cell (magenta).
        var at = target.meshFiler!.transform.TransformPoint(new Vector3(size.x / 2f, size.y / 2f, layer + 1f));
        target.AddDestruction(0.4f, at, Vector3.UnitZ);
    }
}
