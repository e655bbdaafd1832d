using Brickfall;
using Cubeload;
using Engine;

namespace Game.Levels;

/// Breaks a small block made like the level's building once, far from the level and unseen, while
/// the start panel shows. The first hit otherwise compiles the whole destruction path (choosing the
/// pieces, setting them loose, the rebuild of the mesh and of its collider) in the middle of play:
/// it stalled the frame of the car's first touch by 20 to 35 ms. At its end the garbage of the
/// level's loading is collected.
public sealed class DestructionWarmUp : Component
{
    /// Where the block stands: beside the physics warm-up's props, as far out of sight.
    public static readonly Vector3 Place = PhysicsWarmUp.Place + new Vector3(0f, 0f, 20f);

    /// The frame of the hit, once the block is built, and the frame the block and its pieces go.
    public const int HitFrame = 3, EndFrame = 40;

    private const int Side = 8;

    /// The building whose settings the block copies.
    public VoxelObject? like;

    private VoxelObject? _block;
    private int _frame;

    protected override void Start()
    {
        if (!like) return;
        var go = new GameObject("Destruction warm-up block") { layer = like!.gameObject.layer };
        go.transform.SetParent(transform, false);
        var v = _block = go.AddComponent<VoxelObject>();
        v.notBuildOnStart = true;
        v.CopyBreakingFrom(like);
        v.destructible = true;
        v.destroyDestructionPercentage = true;
        v.scheduleParallel = like.scheduleParallel;
        v.destructionSS = new DestructionSoundSettings { collisionClip = [] };
        // Nothing of the block may fall and stay behind.
        v.structuralCollapse = false;
        // So that the pieces a fragmentation pass grows name the block they came from.
        v.isResetable = true;
        // Pieces of two by two by two cells, numbered through the grid.
        v.fragmentCut = FragmentCut.Format(Enumerable.Range(0, Side * Side * Side)
            .GroupBy(i => (i % Side / 2, i / Side % Side / 2, i / (Side * Side) / 2))
            .Select(g => (IReadOnlyList<int>)g.ToList()));

        var writer = new VoxWriter();
        var cells = new List<RawVoxel>();
        for (int z = 0; z < Side; z++)
            for (int y = 0; y < Side; y++)
                for (int x = 0; x < Side; x++)
                    cells.Add(new RawVoxel((byte)x, (byte)y, (byte)z, (byte)(1 + (x + y + z) % 2)));
        writer.AddModel(Side, Side, Side, [.. cells]);
        writer.AddPalette(VoxWriter.SamplePalette());
        v.DrawVoxelFile(VoxReader.Read(writer.ToArray()));
    }

    protected override void Update()
    {
        _frame++;
        if (_block is not { } v || !v) return;
        if (_frame == HitFrame && v.meshFiler is { } filter)
            v.AddDestruction(v.destructionGS.minCollisionMag + 1f, filter.transform.TransformPoint(new Vector3(Side / 2f, Side / 2f, 0f)), Vector3.UnitZ);
        if (_frame < EndFrame) return;
        // Pieces set loose left the block; they go with it.
        foreach (var piece in v.fragmentsT ?? [])
            if (piece) Destroy(piece.gameObject);
        foreach (var grown in FindObjectsOfType<VoxelStruct>(true))
            if (ReferenceEquals(grown.voxOrigin, v)) Destroy(grown.transform.root.gameObject);
        Destroy(gameObject);
        // The level is loaded and warmed up: what loading left behind is collected now, while the
        // start panel still shows (5–15 ms), and not in the middle of play, where the first
        // collection of the older objects came in one frame of most runs and cost it 5–10 ms.
        GC.Collect();
    }
}
