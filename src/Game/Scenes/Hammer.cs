using Brickfall;
using Engine;

namespace Game.Scenes;

/// Hits a voxel object at its points in turn, one every <see cref="every"/> seconds, and after
/// <see cref="resetAfter"/> hits builds it whole again, pieces recalled, so that it can be watched
/// breaking for as long as one likes.
public sealed class Hammer : Component
{
    public VoxelObject target = null!;
    /// Where the blows land on the model's front (its last row of cells in y, the side that faces
    /// −z in the world): across and up, as shares of its width and height.
    public List<Vector2> points = new();
    public float strength = 4f;
    public float every = 1.5f;
    /// The first blow comes this long after the start, once the building stands.
    public float firstAfter = 0.3f;
    public int resetAfter = 6;

    public int hits { get; private set; }

    private float _next;

    protected override void Start() => _next = Time.time + firstAfter;

    protected override void Update()
    {
        if (Time.time < _next || points.Count == 0 || target.data.Blocks is null || target.meshFiler is null) return;
        _next = Time.time + every;
        if (resetAfter > 0 && hits > 0 && hits % resetAfter == 0) target.ResetModel(removeFragments: true);
        var size = target.data.Size;
        var cell = points[hits % points.Count];
        var mesh = target.meshFiler!.transform;
        var at = mesh.TransformPoint(new Vector3(cell.X * size.x, size.y, cell.Y * size.z));
        var outward = Vector3.Normalize(mesh.TransformPoint(new Vector3(cell.X * size.x, size.y + 1f, cell.Y * size.z)) - at);
        target.AddDestruction(strength, at, outward);
        hits++;
    }
}
