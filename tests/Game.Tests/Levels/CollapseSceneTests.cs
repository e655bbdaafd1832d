using Brickfall;
using Engine;
using Game.Flow;
using Game.Levels;
using Game.Upgrades;
using Persistence;

namespace Game.Tests.Levels;

/// The lighthouse losing its lower tower in the level as the game builds it.
public sealed class CollapseSceneTests : IDisposable
{
    private readonly FreshGameData _data = new("collapse");

    public void Dispose() => _data.Dispose();

    // The tower's whole layer at this height, a plain cut through it, frees everything above.
    private const int CutHeight = 30;

    // A third of the lighthouse's height: where a ring of hits brings its top down.
    private const int RingHeight = 40;

    [Theory]
    [InlineData(true)]    // jobs in the frame that starts them, as in a bot's run
    [InlineData(false)]   // jobs on worker threads, as in the window
    public void A_cut_through_the_lower_tower_lets_the_top_fall_as_one_piece_in_the_frame_its_hole_shows(bool inline)
    {
        JobScheduler.RunInline = inline;
        using var log = Log.Capture();
        using var host = GameHost.Headless(GameScenes.BuildList(), new InputScript(), dataFolder: _data.Path).Start(1);
        host.RunFrames(5);
        var building = LevelBuilder.Current!.building;
        Assert.True(building.structuralCollapse);
        var size = building.data.Size;
        int layer = size.x * size.y;
        int before = building.GetVoxelCount();
        int above = building.data.Blocks.Skip(layer * (CutHeight + 1)).Count(c => c.active);
        var grid = building.meshFiler!.transform;
        // Where the top's cells stand, from its lowest to its highest corner.
        var topCells = Enumerable.Range(layer * (CutHeight + 1), layer * (size.z - CutHeight - 1)).Where(i => building.data.Blocks[i].active).ToArray();
        var topBounds = Bounds(topCells.Select(i => grid.TransformPoint(VoxelObject.To3D(i, size.x, size.y))));

        // The cut, and a pass that sets no fragment loose: only what falls goes.
        int cut = 0;
        for (int i = layer * CutHeight; i < layer * (CutHeight + 1); i++)
            if (building.data.Blocks[i].active)
            {
                building.SetVoxel(i, new Voxel { color = building.data.Blocks[i].color, active = false });
                cut++;
            }
        building.AddDestruction(2f, grid.TransformPoint(new Vector3(size.x / 2f, size.y / 2f, CutHeight)), Vector3.UnitZ, 0.01f);

        var filter = building.meshFiler!;
        var collider = filter.GetComponent<MeshCollider>()!;
        // The building's mesh is kept in chunks: the hole shows when the mesh changes, not when it is replaced.
        var shown = filter.sharedMesh!;
        int shownVersion = shown.version;
        bool Unchanged() => ReferenceEquals(filter.sharedMesh, shown) && shown.version == shownVersion;
        VoxelObject? piece = null;
        int frame = 0;
        for (; frame < 30 && Unchanged(); frame++)
        {
            piece ??= Falling();
            // Until the hole shows, the piece is hidden.
            Assert.True(piece is null || !piece.gameObject.activeInHierarchy, $"the piece shows before its hole, frame {frame}");
            host.RunFrames(1);
        }
        Assert.False(Unchanged());
        piece ??= Falling();
        Assert.NotNull(piece);
        // The frame that shows the hole shows the piece, and the collider has lost the same cells.
        Assert.True(piece!.gameObject.activeInHierarchy);
        Assert.Same(filter.sharedMesh, collider.sharedMesh);
        Assert.Single(EngineObject.FindObjectsOfType<VoxelObject>(true), v => v.name.EndsWith(" Falling"));
        Assert.Equal(above, piece.GetVoxelCount());
        Assert.Equal(before - cut - above, building.GetVoxelCount());
        Assert.True(building.destructionPercentage > 0.4f, $"{building.destructionPercentage}");

        // The building's mesh ends below the cut; the piece's mesh fills the top's place exactly.
        float cutTop = grid.TransformPoint(new Vector3(0, 0, CutHeight - 0.5f)).Y;
        Assert.True(filter.GetComponent<MeshRenderer>()!.bounds.max.Y <= cutTop + 1e-3f);
        var pieceBounds = piece.meshFiler!.GetComponent<MeshRenderer>()!.bounds;
        float half = building.objectScale * 0.5f;
        AssertNear(topBounds.min - new Vector3(half), pieceBounds.min);
        AssertNear(topBounds.max + new Vector3(half), pieceBounds.max);

        // A body of the top's weight, with a collider of boxes, that falls.
        var body = piece.GetComponent<Rigidbody>()!;
        Assert.Equal(building.totalMass / (size.x * size.y * size.z) * above, body.mass, 3);
        var boxes = piece.meshFiler.GetComponents<BoxCollider>();
        Assert.InRange(boxes.Length, 2, VoxelObject.MaxPieceBoxes);
        float y0 = body.transform.position.Y;
        // It falls from the frame its hole shows: in the first ten frames by most of what free fall
        // gives, as nothing is left in its place and the lower part is a cell below it. (Its body,
        // where the physics has it: the drawn pose trails it by up to a step.)
        float p0 = body.position.Y, t0 = Time.fixedTime;
        host.RunFrames(10);
        float t = Time.fixedTime - t0, free = 0.5f * Physics.gravity.Length() * t * t;
        Assert.True(free > 0.02f, $"{t} s of physics in ten frames");
        Assert.True(body.position.Y < p0 - 0.6f * free, $"{body.position.Y} from {p0}, free fall {free}");
        // What it lands on is there before it gets there: the lower part's new top at the cut.
        var lowest = piece.meshFiler.GetComponents<BoxCollider>().MinBy(b => b.bounds.min.Y)!.bounds;
        Assert.True(Physics.Raycast(new Vector3(lowest.center.X, lowest.min.Y - 0.01f, lowest.center.Z), -Vector3.UnitY, out var hit, 1f, 1 << collider.gameObject.layer), "nothing below the piece");
        Assert.Same(collider, hit.collider);
        Assert.Equal(cutTop, hit.point.Y, 2);
        host.RunFrames(10);
        Assert.True(body.transform.position.Y < y0 - 0.05f, $"{body.transform.position.Y} from {y0}");

        // It lands hard and breaks where it lands.
        host.RunSeconds(4f);
        Assert.True(!piece || piece.GetVoxelCount() < above, "the fallen top is whole");
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ring_of_cuts_round_the_lower_tower_brings_the_top_down_by_its_weight_while_a_fifth_still_stands(bool inline)
    {
        JobScheduler.RunInline = inline;
        using var log = Log.Capture();
        using var host = GameHost.Headless(GameScenes.BuildList(), new InputScript(), dataFolder: _data.Path).Start(1);
        host.RunFrames(5);
        var building = LevelBuilder.Current!.building;
        Assert.True(building.strength > 0);
        LevelBuilder.Current.parts.destruction.destructionPercentageRequired = 2f;
        var size = building.data.Size;
        int layer = size.x * size.y;
        var grid = building.meshFiler!.transform;
        var blocks = building.data.Blocks;
        // The layer's cells at the cut, by their bearing round the tower's middle: eight sectors.
        var ring = Enumerable.Range(layer * RingHeight, layer).Where(i => blocks[i].active).ToArray();
        float cx = (float)ring.Average(i => i % size.x), cy = (float)ring.Average(i => i / size.x % size.y);
        int Sector(int i) => (int)((MathF.Atan2(i / size.x % size.y - cy, i % size.x - cx) + MathF.PI) / (2f * MathF.PI) * 8f) % 8;

        var filter = building.meshFiler!;
        var collider = filter.GetComponent<MeshCollider>()!;
        int standing = ring.Length;
        for (int sector = 0; sector < 8; sector++)
        {
            var before = blocks.Select(c => c.active).ToArray();
            int cut = 0;
            foreach (int i in ring)
                if (Sector(i) == sector && blocks[i].active)
                {
                    building.SetVoxel(i, new Voxel { color = blocks[i].color, active = false });
                    cut++;
                }
            building.AddDestruction(2f, grid.TransformPoint(new Vector3(cx, cy, RingHeight)), Vector3.UnitZ, 0.01f);
            // Within six frames of the pass what breaks off leaves the grid (its analysis may take
            // a few frames' shares), and the piece shows in the frame the building's mesh loses it.
            int[] left = [];
            Mesh? stillWithIt = null;
            int stillVersion = -1;
            // A building kept in chunks keeps its mesh and changes the chunks' parts in it.
            bool HoleShows() => !ReferenceEquals(filter.sharedMesh, stillWithIt) || filter.sharedMesh!.version != stillVersion;
            VoxelObject? piece = null;
            for (int frame = 0; frame < 6; frame++)
            {
                host.RunFrames(1);
                if (left.Length == 0)
                {
                    // The cells that left with the pass, beside the cut's own.
                    left = Enumerable.Range(0, blocks.Length).Where(i => before[i] && !blocks[i].active && !(ring.Contains(i) && Sector(i) == sector)).ToArray();
                    if (left.Length > 0) (stillWithIt, stillVersion) = (filter.sharedMesh, filter.sharedMesh!.version);
                }
                piece ??= Falling();
                if (piece is null || !piece.gameObject.activeInHierarchy) continue;
                Assert.True(left.Length > 0 && HoleShows(), $"the piece shows before its hole, frame {frame}");
                break;
            }
            if (left.Length == 0)
            {
                standing -= cut;
                Assert.Null(Falling());
                continue;
            }

            // The top broke off while a fifth or more of the layer stood.
            Assert.True(standing - cut >= ring.Length / 5, $"the top fell only with {standing - cut} of {ring.Length} cells left");
            Assert.True(sector >= 1, "the first cut alone broke the top off");
            var (low, high) = Bounds(left.Select(i => grid.TransformPoint(VoxelObject.To3D(i, size.x, size.y))));
            // Within six frames the building's mesh and collider lose the cells and the piece shows in their place.
            Assert.True(HoleShows(), "the building's mesh still has the cells");
            Assert.Same(filter.sharedMesh, collider.sharedMesh);
            Assert.NotNull(piece);
            Assert.True(piece!.gameObject.activeInHierarchy);
            Assert.InRange(piece.GetVoxelCount(), left.Length * 9 / 10, left.Length);
            var pieceBounds = piece.meshFiler!.GetComponent<MeshRenderer>()!.bounds;
            float half = building.objectScale * 0.5f;
            AssertNear(high + new Vector3(half), pieceBounds.max);
            Assert.True(pieceBounds.min.Y >= low.Y - half - 1e-3f);
            // Off the half of the ring it stood on, it tips and falls.
            var renderer = piece.meshFiler!.GetComponent<MeshRenderer>()!;
            float y0 = renderer.bounds.max.Y;
            host.RunSeconds(4f);
            Assert.True(!piece || renderer.bounds.max.Y < y0 - 1f, $"{renderer.bounds.max.Y} from {y0}: the top does not fall");
            Assert.Empty(log.Errors);
            return;
        }
        Assert.Fail("the ring was cut through and the top never fell");
    }

    [Fact]
    public void A_falling_piece_that_lands_in_the_water_earns_as_one_fragment_does()
    {
        using var host = GameHost.Headless(GameScenes.BuildList(), new InputScript(), dataFolder: _data.Path).Start(1);
        host.RunFrames(5);
        var building = LevelBuilder.Current!.building;
        // Not won by the cut: the final bombs' pieces would fall in too.
        LevelBuilder.Current.parts.destruction.destructionPercentageRequired = 2f;
        var size = building.data.Size;
        int layer = size.x * size.y;
        for (int i = layer * CutHeight; i < layer * (CutHeight + 1); i++)
            if (building.data.Blocks[i].active) building.SetVoxel(i, new Voxel { color = building.data.Blocks[i].color, active = false });
        building.AddDestruction(2f, building.meshFiler!.transform.TransformPoint(new Vector3(size.x / 2f, size.y / 2f, CutHeight)), Vector3.UnitZ, 0.01f);
        host.RunFrames(10);
        var piece = Falling()!;
        Assert.True(piece.gameObject.activeInHierarchy);

        // Over the water behind the island, clear of everything, its lowest cell a metre above it.
        var ui = GameManager.instance.uiManager;
        float cash = ui.PlayerCash;
        var zone = EngineObject.FindObjectsOfType<RewardTrigger>().Select(z => z.GetComponent<Collider>()!.bounds).OrderBy(b => b.center.Z).Last();
        var body = piece.GetComponent<Rigidbody>()!;
        var shape = piece.meshFiler!.GetComponent<MeshRenderer>()!.bounds;
        body.transform.position += new Vector3(zone.center.X - shape.center.X, zone.max.Y + 1f - shape.min.Y, zone.center.Z - shape.center.Z);
        body.velocity = Vector3.Zero;
        host.RunSeconds(2f);
        Assert.False(piece.meshFiler!.gameObject.activeInHierarchy, "the piece is taken by the water");
        Assert.Equal(cash + ui.rewardPerBaseFragment * UpgradesManager.instance.upgrades[2].GetCurrentActualValue, ui.PlayerCash, 3);
    }

    private static VoxelObject? Falling() =>
        EngineObject.FindObjectsOfType<VoxelObject>(true).SingleOrDefault(v => v.name.EndsWith(" Falling"));

    private static (Vector3 min, Vector3 max) Bounds(IEnumerable<Vector3> points)
    {
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        foreach (var p in points) (min, max) = (Vector3.Min(min, p), Vector3.Max(max, p));
        return (min, max);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
