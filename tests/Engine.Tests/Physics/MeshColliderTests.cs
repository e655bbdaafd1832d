using Engine;

namespace Engine.Tests.Physics;

public class MeshColliderTests
{
    [Fact]
    public void A_ball_rests_on_a_triangle_mesh_and_falls_once_the_mesh_is_swapped_for_a_lower_one()
    {
        MeshCollider floor = null!;
        Rigidbody ball = null!;
        using var host = PhysicsScene.Run(() =>
        {
            floor = new GameObject("VoxelModel").AddComponent<MeshCollider>();
            floor.sharedMesh = PhysicsScene.Floor(5f);
            ball = PhysicsScene.Ball("Ball", new Vector3(0.3f, 2f, 0.2f));
        });
        host.RunFrames(100);
        Assert.InRange(ball.transform.position.Y, 0.47f, 0.51f);

        floor.sharedMesh = PhysicsScene.Floor(5f, -3f);
        host.RunFrames(1);
        Assert.True(ball.velocity.Y < -0.05f, "the old floor is gone in the very next step");
        host.RunFrames(100);
        Assert.InRange(ball.transform.position.Y, -2.53f, -2.49f);
    }

    [Fact]
    public void A_turned_and_offset_convex_child_collides_where_its_vertices_are()
    {
        Rigidbody body = null!;
        Transform child = null!;
        using var host = PhysicsScene.Run(() =>
        {
            PhysicsScene.Ground();
            var root = new GameObject("Fragment");
            root.transform.position = new Vector3(0f, 3f, 0f);
            root.transform.localScale = new Vector3(0.5f);
            // A 1 × 1 × 3 bar, upright in its own frame; the child lays it along the z axis and off to the side.
            var go = new GameObject("Bar");
            go.transform.SetParent(root.transform, false);
            go.transform.localPosition = new Vector3(2f, 0f, 0f);
            go.transform.localRotation = Rotation.Euler(-90f, 0f, 0f);
            child = go.transform;
            var v = new Vector3[8];
            for (int k = 0; k < 8; k++) v[k] = new Vector3(k & 1, 3 * ((k >> 1) & 1), (k >> 2) & 1);
            var mesh = new Mesh("Bar") { vertices = v };
            mesh.triangles = [0, 1, 2, 4, 5, 6, 0, 4, 3];
            var mc = go.AddComponent<MeshCollider>();
            mc.convex = true;
            mc.sharedMesh = mesh;
            body = root.AddComponent<Rigidbody>();
            body.interpolation = RigidbodyInterpolation.None;
        });
        host.RunFrames(150);

        Assert.True(body.IsSleeping());
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var p = child.TransformPoint(new Vector3(k & 1, 3 * ((k >> 1) & 1), (k >> 2) & 1));
            lowest = MathF.Min(lowest, p.Y);
            highest = MathF.Max(highest, p.Y);
        }
        Assert.InRange(lowest, -0.03f, 0.01f);   // lying on one long side, half a unit thick
        Assert.InRange(highest - lowest, 0.49f, 0.51f);
        var middle = child.TransformPoint(new Vector3(0.5f, 1.5f, 0.5f));
        Assert.True(Vector3.Distance(middle, body.worldCenterOfMass) < 1e-3f, $"centre of mass {body.worldCenterOfMass}, bar's middle {middle}");
    }

    [Fact]
    public void A_convex_mesh_collider_is_the_hull_of_its_vertices()
    {
        Rigidbody body = null!;
        using var host = PhysicsScene.Run(() =>
        {
            PhysicsScene.Ground();
            var go = new GameObject("Fragment");
            go.transform.position = new Vector3(0f, 2f, 0f);
            var mesh = new Mesh("Cube")
            {
                // A unit cube from (0,0,0) to (1,1,1) with a centre vertex that the hull ignores.
                vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0), new(0, 0, 1), new(1, 0, 1), new(0, 1, 1), new(1, 1, 1), new(0.5f, 0.5f, 0.5f)],
            };
            mesh.triangles = [0, 1, 2, 4, 5, 6, 0, 4, 8];
            var mc = go.AddComponent<MeshCollider>();
            mc.convex = true;
            mc.sharedMesh = mesh;
            body = go.AddComponent<Rigidbody>();
        });
        host.RunFrames(150);
        Assert.InRange(body.transform.position.Y, -0.02f, 0.01f);   // its lowest face is at the origin
        Assert.Equal(new Vector3(0.5f), body.centerOfMass);
    }

    public static TheoryData<string, Vector3[], int[], bool> BadMeshes => new()
    {
        { "has no triangles", [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [], false },
        { "not a number", [new(0, 0, 0), new(float.NaN, 0, 0), new(0, 1, 0)], [0, 1, 2], false },
        { "not a number", [new(0, 0, 0), new(float.PositiveInfinity, 0, 0), new(0, 1, 0), new(0, 0, 1)], [0, 1, 2, 0, 2, 3], true },
        { "fewer than four points", [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 2], true },
        { "fewer than four points", [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1)], [0, 1, 2, 1, 3, 2], true },
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void A_mesh_that_makes_no_shape_gets_one_warning_naming_the_object_and_the_step_carries_on(string problem, Vector3[] vertices, int[] triangles, bool convex)
    {
        using var log = Log.Capture();
        Rigidbody body = null!;
        using var host = PhysicsScene.Run(() =>
        {
            var go = new GameObject("Broken");
            go.transform.position = new Vector3(0f, 5f, 0f);
            var mesh = new Mesh("Shard") { vertices = vertices };
            mesh.triangles = triangles;
            var mc = go.AddComponent<MeshCollider>();
            mc.convex = convex;
            mc.sharedMesh = mesh;
            if (convex) body = go.AddComponent<Rigidbody>();
        });
        host.RunFrames(30);

        var warning = Assert.Single(log.Warnings);
        Assert.Contains("\"Broken\"", warning);
        Assert.Contains("\"Shard\"", warning);
        Assert.Contains(problem, warning);
        Assert.Empty(Engine.Physics.OverlapSphere(new Vector3(0f, 5f, 0f), 3f));
        if (convex)
        {
            var p = body.transform.position;
            Assert.True(float.IsFinite(p.Y) && p.Y < 4f, "falls as a body without a shape");
        }
    }

    [Fact]
    public void A_mesh_collider_without_a_mesh_has_no_shape_and_no_warning()
    {
        using var log = Log.Capture();
        using var host = PhysicsScene.Run(() => new GameObject("Empty").AddComponent<MeshCollider>());
        host.RunFrames(3);
        Assert.Empty(log.Warnings);
        Assert.Empty(Engine.Physics.OverlapSphere(Vector3.Zero, 3f));
    }

    /// A grid of n × n unit squares in the XZ plane, two triangles each.
    private static (Vector3[] v, int[] t) Grid(int n, Func<int, int, float>? height = null)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float y = height?.Invoke(x, z) ?? 0f;
                int b = v.Count;
                v.AddRange([new(x, y, z), new(x, y, z + 1), new(x + 1, y, z + 1), new(x + 1, y, z)]);
                t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
            }
        return (v.ToArray(), t.ToArray());
    }

    /// A 64 × 64 floor of unit squares as the mesh collider of one object, after its first step.
    private static GameHost GridBuilding(out MeshCollider building, out Vector3[] v, out int[] t)
    {
        MeshCollider made = null!;
        var (gv, gt) = Grid(64);
        var host = PhysicsScene.Run(() =>
        {
            made = new GameObject("VoxelModel").AddComponent<MeshCollider>();
            var m = new Mesh("Building") { indexFormat = IndexFormat.UInt32, vertices = gv };
            m.triangles = gt;
            made.sharedMesh = m;
        });
        host.RunFrames(1);
        (building, v, t) = (made, gv, gt);
        return host;
    }

    [Fact]
    public void Replacing_the_mesh_rebuilds_only_the_cells_whose_triangles_changed()
    {
        using var host = GridBuilding(out var building, out var v, out var t);
        var cells = building.rt!.cells!;
        int before = cells.CellCount;
        Assert.True(before > 8, $"{before} cells");
        // The squares of each cell merge into a few rectangles of two triangles each.
        Assert.InRange(cells.ShapeCount, 2 * before, 64 * 64 * 2 / 4);

        // The same triangles in another order change nothing.
        var shuffled = (int[])t.Clone();
        var rng = new Random(3);
        for (int i = shuffled.Length / 3 - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            for (int k = 0; k < 3; k++) (shuffled[3 * i + k], shuffled[3 * j + k]) = (shuffled[3 * j + k], shuffled[3 * i + k]);
        }
        var same = new Mesh("Building") { indexFormat = IndexFormat.UInt32, vertices = v };
        same.triangles = shuffled;
        building.sharedMesh = same;
        Engine.Physics.SyncTransforms();
        Assert.Equal(0, cells.LastRebuilt);

        // One raised square rebuilds the cells its two triangles lie in, nothing else.
        var (v2, t2) = Grid(64, (x, z) => x == 10 && z == 20 ? 0.5f : 0f);
        var edited = new Mesh("Building") { indexFormat = IndexFormat.UInt32, vertices = v2 };
        edited.triangles = t2;
        building.sharedMesh = edited;
        Engine.Physics.SyncTransforms();
        Assert.InRange(cells.LastRebuilt, 1, 4);   // the cells the square touches, up to four
        Assert.Equal(before, cells.CellCount);
        Assert.True(Engine.Physics.Raycast(new Vector3(10.37f, 5f, 20.13f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.True(Engine.Physics.Raycast(new Vector3(11.71f, 5f, 20.13f), -Vector3.UnitY, out hit, 10f));
        Assert.Equal(5f, hit.distance, 3);
    }

    /// Rectangles of the floor y = 0 facing up, each given as (x0, z0, x1, z1).
    [Fact]
    public void A_collider_of_a_mesh_made_of_parts_rebuilds_only_the_part_that_was_replaced()
    {
        MeshCollider made = null!;
        var whole = new Mesh("Building");
        whole.SetPartCount(2);
        whole.SetPart(0, Floor((0, 0, 8, 8)));
        whole.SetPart(1, Floor((8, 0, 16, 8)));
        using var host = PhysicsScene.Run(() =>
        {
            made = new GameObject("VoxelModel").AddComponent<MeshCollider>();
            made.sharedMesh = whole;
        });
        host.RunFrames(1);
        var parts = made.rt!.partCells!;
        Assert.Equal(2, parts.Count);
        Assert.True(made.HoldsMesh);
        // Points off the squares' diagonals: a ray down a triangle's edge may slip between the two.
        Assert.True(Engine.Physics.Raycast(new Vector3(12.6f, 5f, 2.2f), -Vector3.UnitY, out _, 10f));

        // The second part loses a corner; the first keeps its shapes untouched.
        var firstShapes = new List<object>();
        parts[0].cells.ForEachShape(firstShapes.Add);
        whole.SetPart(1, Floor((8, 0, 16, 4), (8, 4, 12, 8)));
        made.sharedMesh = whole;
        Engine.Physics.SyncTransforms();
        var kept = new List<object>();
        parts[0].cells.ForEachShape(kept.Add);
        Assert.Equal(firstShapes, kept);
        Assert.InRange(parts[1].cells.LastRebuilt, 1, parts[1].cells.CellCount);
        for (int i = 0; i < 20 && !made.HoldsMesh; i++) host.RunFrames(1);
        Assert.True(made.HoldsMesh);
        Assert.False(Engine.Physics.Raycast(new Vector3(14.3f, 5f, 6.1f), -Vector3.UnitY, out _, 10f));
        Assert.True(Engine.Physics.Raycast(new Vector3(4.2f, 5f, 6.3f), -Vector3.UnitY, out _, 10f));

        // A part that goes gives up its shapes.
        whole.SetPart(1, null);
        made.sharedMesh = whole;
        for (int i = 0; i < 20 && !made.HoldsMesh; i++) host.RunFrames(1);
        Assert.Equal(0, parts[1].cells.ShapeCount);
        Assert.False(Engine.Physics.Raycast(new Vector3(10.3f, 5f, 2.2f), -Vector3.UnitY, out _, 10f));
    }

    private static Mesh Floor(params (int x0, int z0, int x1, int z1)[] rects)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        foreach (var (x0, z0, x1, z1) in rects)
        {
            int b = v.Count;
            v.AddRange([new(x0, 0, z0), new(x0, 0, z1), new(x1, 0, z1), new(x1, 0, z0)]);
            t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var m = new Mesh("Building") { indexFormat = IndexFormat.UInt32, vertices = v.ToArray() };
        m.triangles = t.ToArray();
        return m;
    }

    [Fact]
    public void A_surface_meshed_anew_rebuilds_only_the_cells_where_its_area_changed()
    {
        // A voxel surface is meshed anew after every edit, and the mesher may split an unchanged
        // area into other rectangles: one long strip can become many. The cells must not care.
        using var host = GridBuilding(out var building, out _, out _);
        var cells = building.rt!.cells!;
        int before = cells.CellCount, shapes = cells.ShapeCount;

        // The whole floor as one rectangle: it is cut at the cell walls into the same pieces.
        building.sharedMesh = Floor((0, 0, 64, 64));
        Engine.Physics.SyncTransforms();
        Assert.Equal(0, cells.LastRebuilt);
        Assert.Equal((before, shapes), (cells.CellCount, cells.ShapeCount));

        // As strips along x, with a one-square hole at (10, 20): the cells around the hole change.
        building.sharedMesh = Floor((0, 0, 10, 64), (10, 0, 11, 20), (10, 21, 11, 64), (11, 0, 64, 64));
        Engine.Physics.SyncTransforms();
        Assert.InRange(cells.LastRebuilt, 1, 4);   // the cells the hole touches, up to four
        Assert.False(Engine.Physics.Raycast(new Vector3(10.37f, 5f, 20.13f), -Vector3.UnitY, out _, 10f));
        Assert.True(Engine.Physics.Raycast(new Vector3(11.71f, 5f, 20.13f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(5f, hit.distance, 3);

        // Nothing changed since: nothing is rebuilt, whatever the split.
        building.sharedMesh = Floor((0, 0, 64, 20), (0, 20, 10, 21), (11, 20, 64, 21), (0, 21, 64, 64));
        Engine.Physics.SyncTransforms();
        Assert.Equal(0, cells.LastRebuilt);
    }

    [Fact]
    public void A_large_change_is_spread_over_the_next_steps_and_ends_as_one_build_would()
    {
        using var host = GridBuilding(out var building, out _, out _);
        var cells = building.rt!.cells!;

        // Every other square raised: 4,096 squares that cannot merge, far more than one step adds.
        var (v, t) = Grid(64, (x, z) => (x + z) % 2 == 0 ? 0f : 0.5f);
        var chequer = new Mesh("Building") { indexFormat = IndexFormat.UInt32, vertices = v };
        chequer.triangles = t;
        building.sharedMesh = chequer;
        Engine.Physics.SyncTransforms();
        Assert.True(cells.PendingCells > 0);
        Assert.True(cells.ShapeCount < t.Length / 3);

        // No step adds or removes more than its share, however large the cells' changes.
        int steps = 0, limit = 2 * t.Length / 3 / MeshCells.ShapesPerStep;
        while (cells.PendingCells > 0 && steps <= limit)
        {
            int count = cells.ShapeCount;
            host.RunFrames(1);
            Assert.InRange(cells.ShapeCount - count, -MeshCells.ShapesPerStep, MeshCells.ShapesPerStep);
            steps++;
        }
        Assert.Equal(0, cells.PendingCells);
        Assert.InRange(steps, 2, limit);
        // The same mesh built at once, as a collider's first build is, gives the same shapes.
        var fresh = new GameObject("Fresh").AddComponent<MeshCollider>();
        fresh.sharedMesh = chequer;
        Engine.Physics.SyncTransforms();
        Assert.Equal(fresh.rt!.cells!.ShapeCount, cells.ShapeCount);
        // Probes off the squares' diagonals, where a ray can slip between two triangles.
        Assert.True(Engine.Physics.Raycast(new Vector3(1.3f, 5f, 0.6f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.True(Engine.Physics.Raycast(new Vector3(0.3f, 5f, 0.6f), -Vector3.UnitY, out hit, 10f));
        Assert.Equal(5f, hit.distance, 3);
    }

    [Fact]
    public void A_change_taken_back_while_its_cells_are_half_built_ends_as_the_mesh_is()
    {
        using var host = GridBuilding(out var building, out var v, out var t);
        var cells = building.rt!.cells!;
        var flat = building.sharedMesh!;
        int shapes = cells.ShapeCount;

        var (cv, ct) = Grid(64, (x, z) => (x + z) % 2 == 0 ? 0f : 0.5f);
        var chequer = new Mesh("Building") { indexFormat = IndexFormat.UInt32, vertices = cv };
        chequer.triangles = ct;
        building.sharedMesh = chequer;
        host.RunFrames(2);
        Assert.True(cells.PendingCells > 0);

        // Back to the flat floor: cells that took in part of the chequer must still lose it.
        var again = new Mesh("Building") { indexFormat = IndexFormat.UInt32, vertices = v };
        again.triangles = t;
        building.sharedMesh = again;
        for (int i = 0; i < 400 && cells.PendingCells > 0; i++) host.RunFrames(1);
        Assert.Equal(0, cells.PendingCells);
        Assert.Equal(shapes, cells.ShapeCount);
        for (int x = 0; x < 8; x++)
            for (int z = 0; z < 8; z++)
            {
                Assert.True(Engine.Physics.Raycast(new Vector3(x + 0.3f, 5f, z + 0.6f), -Vector3.UnitY, out var hit, 10f));
                Assert.Equal(5f, hit.distance, 3);
            }
    }

    [Fact]
    public void A_cell_a_body_waits_over_is_made_whole_in_the_next_step_however_many_shapes_it_has()
    {
        using var host = GridBuilding(out var building, out _, out _);
        var cells = building.rt!.cells!;
        var patch = QuarterChequer();
        building.sharedMesh = patch;
        building.Prioritize(new Bounds(new Vector3(1.5f, 0.5f, 1.5f), new Vector3(1f)));
        host.RunFrames(1);
        Assert.True(cells.PendingCells > 0, "the rest of the change waits");
        // Over the whole cell under the body, each quarter square at its new height.
        for (float x = 0.1f; x < 3f; x += 0.25f)
            for (float z = 0.15f; z < 3f; z += 0.25f)
            {
                Assert.True(Engine.Physics.Raycast(new Vector3(x, 5f, z), -Vector3.UnitY, out var hit, 10f), $"no surface at ({x}, {z})");
                float y = ((int)(x * 4) + (int)(z * 4)) % 2 == 0 ? 0f : 0.5f;
                Assert.Equal(5f - y, hit.distance, 3);
            }
    }

    /// A patch 4 × 4 of quarter squares, every other one raised half a unit: none merge, so the
    /// cells of a 64 × 64 floor's size hold hundreds of shapes each.
    private static Mesh QuarterChequer()
    {
        var (pv, pt) = Grid(16, (x, z) => (x + z) % 2 == 0 ? 0f : 0.5f);
        for (int i = 0; i < pv.Length; i++) pv[i] *= new Vector3(0.25f, 1f, 0.25f);
        var patch = new Mesh("Building") { indexFormat = IndexFormat.UInt32, vertices = pv };
        patch.triangles = pt;
        return patch;
    }

    [Fact]
    public void Cells_of_more_shapes_than_a_step_takes_stop_touching_at_once_and_go_a_share_a_step()
    {
        using var host = GridBuilding(out var building, out _, out _);
        var cells = building.rt!.cells!;
        building.sharedMesh = QuarterChequer();
        for (int i = 0; i < 400 && !building.HoldsMesh; i++) host.RunFrames(1);
        Assert.True(building.HoldsMesh);
        Assert.True(cells.ShapeCount > 2 * MeshCells.ShapesPerStep * cells.CellCount / 4, $"{cells.ShapeCount} shapes in {cells.CellCount} cells");

        building.sharedMesh = Floor((40, 40, 48, 48));
        host.RunFrames(1);
        for (float x = 0.1f; x < 4f; x += 0.5f)
            Assert.False(Engine.Physics.Raycast(new Vector3(x, 5f, 2.3f), -Vector3.UnitY, out _, 10f), $"the patch still stands at x = {x}");
        for (int i = 0; i < 400 && cells.PendingCells > 0; i++)
        {
            int count = cells.ShapeCount;
            host.RunFrames(1);
            Assert.InRange(count - cells.ShapeCount, -MeshCells.ShapesPerStep, MeshCells.ShapesPerStep);
        }
        Assert.Equal(0, cells.PendingCells);
        Assert.Equal(2 * cells.CellCount, cells.ShapeCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // the collider goes while cells still wait to leave
    public void Cells_that_vanish_give_up_their_shapes_over_the_next_steps(bool destroyMidway)
    {
        using var host = GridBuilding(out var building, out _, out _);
        var cells = building.rt!.cells!;
        int shapes = cells.ShapeCount;
        Assert.True(shapes > 2 * MeshCells.ShapesPerStep, $"{shapes} shapes");

        // All but one corner of the floor goes, far more shapes than one step takes out.
        building.sharedMesh = Floor((0, 0, 8, 8));
        host.RunFrames(1);
        Assert.True(cells.PendingCells > 0);
        Assert.InRange(cells.ShapeCount, shapes - 2 * MeshCells.ShapesPerStep, shapes - 1);
        if (destroyMidway)
        {
            EngineObject.Destroy(building.gameObject);
            host.RunFrames(1);
            Assert.False(Engine.Physics.Raycast(new Vector3(40.3f, 5f, 40.6f), -Vector3.UnitY, out _, 10f));
            return;
        }

        int steps = 1;
        while (cells.PendingCells > 0 && steps < 100)
        {
            host.RunFrames(1);
            steps++;
        }
        Assert.InRange(steps, 2, 2 * shapes / MeshCells.ShapesPerStep);
        Assert.False(Engine.Physics.Raycast(new Vector3(40.3f, 5f, 40.6f), -Vector3.UnitY, out _, 10f));
        Assert.True(Engine.Physics.Raycast(new Vector3(3.3f, 5f, 4.6f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(5f, hit.distance, 3);
        // What stays: the corner's cells, one rectangle of two triangles each.
        Assert.Equal(2 * cells.CellCount, cells.ShapeCount);
    }

    [Fact]
    public void A_mesh_edited_in_place_is_picked_up_before_the_next_step()
    {
        MeshCollider floor = null!;
        using var host = PhysicsScene.Run(() =>
        {
            floor = new GameObject("Floor").AddComponent<MeshCollider>();
            floor.sharedMesh = PhysicsScene.Floor(2f);
        });
        host.RunFrames(1);
        floor.sharedMesh!.vertices = PhysicsScene.Floor(2f, 1f).vertices;
        host.RunFrames(1);
        Assert.True(Engine.Physics.Raycast(new Vector3(0.2f, 5f, 0.1f), -Vector3.UnitY, out var hit));
        Assert.Equal(4f, hit.distance, 3);
    }
    /// Up-facing unit squares filling each rectangle (y, x0, z0, x1, z1), except those in the hole.
    private static Mesh Plates((int x0, int z0, int x1, int z1) hole, params (float y, int x0, int z0, int x1, int z1)[] rects)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        foreach (var (y, x0, z0, x1, z1) in rects)
            for (int z = z0; z < z1; z++)
                for (int x = x0; x < x1; x++)
                {
                    if (y > 0f && x >= hole.x0 && x < hole.x1 && z >= hole.z0 && z < hole.z1) continue;
                    int b = v.Count;
                    v.AddRange([new(x, y, z), new(x, y, z + 1), new(x + 1, y, z + 1), new(x + 1, y, z)]);
                    t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
                }
        var m = new Mesh("Building") { indexFormat = IndexFormat.UInt32, vertices = v.ToArray() };
        m.triangles = t.ToArray();
        return m;
    }

    [Theory]
    [InlineData(false)]   // the plate goes whole: its cells vanish
    [InlineData(true)]    // a hole opens under the box: the cells around it change, the box's first
    public void A_body_on_surface_the_mesh_lost_falls_at_once_and_what_stands_still_holds(bool hole)
    {
        // A floor, and a plate above it of far more shapes than one step brings up to date.
        MeshCollider building = null!;
        Rigidbody box = null!, beside = null!;
        var none = (0, 0, 0, 0);
        using var host = PhysicsScene.Run(() =>
        {
            building = new GameObject("VoxelModel").AddComponent<MeshCollider>();
            building.sharedMesh = Plates(none, (0f, 0, 0, 64, 64), (8f, 0, 0, 64, 64));
            box = PhysicsScene.Box("Box", new Vector3(20.3f, 8.5f, 20.6f));
            beside = PhysicsScene.Box("Beside", new Vector3(26f, 8.5f, 17.9f));
        });
        host.RunFrames(30);
        Assert.Equal(8.5f, box.position.Y, 1);
        float resting = beside.position.Y;

        // With the hole, the far half of the plate is raised a little too, and its cells come first.
        building.sharedMesh = hole
            ? Plates((19, 19, 27, 23), (8.25f, 0, 32, 64, 64), (0f, 0, 0, 64, 64), (8f, 0, 0, 64, 32))
            : Plates(none, (0f, 0, 0, 64, 64));
        if (hole) building.Prioritize(new Bounds(box.position, new Vector3(1.5f)));
        host.RunFrames(5);
        Assert.True(building.rt!.cells!.PendingCells > 0, "the change is done within five steps; the plate is too small to show anything");
        // Free fall gives g·dt²·(1 + 2 + … + 5) in five steps.
        float free = 9.81f * PhysicsScene.Step * PhysicsScene.Step * 15f;
        Assert.True(box.position.Y < 8.5f - 0.8f * free, $"the box is held at {box.position.Y}");
        // Beside the hole, on a triangle the hole cuts into whose cell has not had its turn yet.
        if (hole) Assert.True(MathF.Abs(beside.position.Y - resting) < 0.01f, $"the box beside sank to {beside.position.Y}");

        host.RunFrames(100);
        Assert.Equal(0.5f, box.position.Y, 1);
        // What is left of the plate holds what rests on it, before its cells are redone and after.
        Assert.Equal(hole ? 8.5f : 0.5f, beside.position.Y, 1);
        Assert.Equal(0, building.rt.cells.PendingCells);
    }
}
