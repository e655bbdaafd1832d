/*
 * Checks that sphere overlaps and raycasts return the right colliders by distance, by layer mask
 * and after changes made since the last step. Each test builds a world through PhysicsScene.Run,
 * runs one frame, and then calls the static Engine.Physics queries before its host is disposed.
 * Three tests share the row of spheres made by Spheres; the mesh test builds a single triangle of
 * its own. The queries are written Engine.Physics because plain Physics would bind to this
 * namespace.
 */
using Engine;

namespace Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Hands the colliders back in creation order: S1 to S4 at indexes 0 to 3, then Zone at 4. The
    /// caller owns the host and disposes it.
    /// </summary>
    private static GameHost Spheres(out Collider[] all)
    {
        var made = new List<Collider>();
        var host = PhysicsScene.Run(() =>
        {
            // Spheres of radius 0.5 at x = 1, 2, 3, 4 on layers 0, 3, 0, 3; a trigger at x = 2.5.
            for (int i = 1; i <= 4; i++)
            {
                var go = new GameObject($"S{i}") { layer = i % 2 == 0 ? 3 : 0 };
                go.transform.position = new Vector3(i, 0f, 0f);
                made.Add(go.AddComponent<SphereCollider>());
            }
            var zone = new GameObject("Zone");
            zone.transform.position = new Vector3(2.5f, 3f, 0f);
            var z = zone.AddComponent<BoxCollider>();
            z.isTrigger = true;
            made.Add(z);
        });
        all = made.ToArray();
        return host;
    }

    /// <summary>
    /// Reach is measured to a collider's surface, not its centre: from the origin, 2.6 passes the
    /// near side of S3 at 2.5 but not that of S4 at 3.5. A mask of 0 selects no layer, so even a
    /// radius of 10 finds nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.4f, Engine.Physics.AllLayers, "")]
    [InlineData(0f, 0f, 0.6f, Engine.Physics.AllLayers, "S1")]          // reaches the first surface at 0.5
    [InlineData(0f, 0f, 2.6f, Engine.Physics.AllLayers, "S1 S2 S3")]
    [InlineData(0f, 0f, 2.6f, 1 << 3, "S2")]
    [InlineData(0f, 0f, 2.6f, 1 << 0, "S1 S3")]
    [InlineData(2.5f, 2.4f, 0.1f, Engine.Physics.AllLayers, "Zone")]     // triggers count
    [InlineData(2.5f, 0f, 10f, 0, "")]
    public void OverlapSphere_finds_what_lies_within_the_radius_on_the_masked_layers_in_a_fixed_order(float x, float y, float radius, int mask, string expected)
    {
        using var host = Spheres(out _);
        host.RunFrames(1);
        var found = Engine.Physics.OverlapSphere(new Vector3(x, y, 0f), radius, mask);
        // Joined without sorting, so the order is checked as well as the set.
        Assert.Equal(expected, string.Join(" ", found.Select(c => c.name)));
    }

    /// <summary>
    /// Points are in the triangle's own space, in pairs either side of the 0.5 radius. The long
    /// edge is x + z = 2, so (1.3, 0, 1.3) lies 0.6 / √2 ≈ 0.42 from it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.4f, 0.5f, true)]     // over the face
    [InlineData(0.5f, 0.6f, 0.5f, false)]
    [InlineData(2.3f, 0f, -0.3f, true)]      // past a corner: 0.42 from it
    [InlineData(2.4f, 0f, -0.4f, false)]     // 0.57
    [InlineData(1.3f, 0f, 1.3f, true)]       // past the long edge: 0.42 from it
    [InlineData(1.4f, 0f, 1.4f, false)]      // 0.57
    [InlineData(-0.3f, 0.3f, 1f, true)]      // past a short edge, above it: 0.42
    [InlineData(-0.4f, 0.4f, 1f, false)]
    public void OverlapSphere_meets_a_mesh_triangle_where_the_sphere_reaches_its_surface(float x, float y, float z, bool found)
    {
        // One triangle (0,0,0) (2,0,0) (0,0,2), on an object moved and turned a quarter about y.
        var at = new Vector3(5f, 1f, -2f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        using var host = PhysicsScene.Run(() =>
        {
            var go = new GameObject("Triangle");
            go.transform.SetPositionAndRotation(at, turn);
            var mesh = new Mesh("Triangle") { vertices = [new(0, 0, 0), new(2, 0, 0), new(0, 0, 2)] };
            mesh.triangles = [0, 2, 1];
            go.AddComponent<MeshCollider>().sharedMesh = mesh;
        });
        host.RunFrames(1);
        // The centre gets the same turn and move as the object, which leaves its distance to the
        // triangle unchanged.
        var centre = at + Vector3.Transform(new Vector3(x, y, z), turn);
        Assert.Equal(found, Engine.Physics.OverlapSphere(centre, 0.5f).Any(c => c.name == "Triangle"));
    }

    [Fact]
    public void OverlapSphere_sees_colliders_placed_since_the_last_step()
    {
        using var host = Spheres(out var all);
        host.RunFrames(1);
        // No frame runs between this move and the query, so the query itself has to pick up the
        // new pose.
        all[0].transform.position = new Vector3(10f, 0f, 0f);
        Assert.Equal("S1", Assert.Single(Engine.Physics.OverlapSphere(new Vector3(10f, 0f, 0f), 0.1f)).name);
        all[1].enabled = false;
        Assert.DoesNotContain(Engine.Physics.OverlapSphere(new Vector3(2f, 0f, 0f), 0.1f), c => c == all[1]);
    }

    [Fact]
    public void A_ray_stops_at_the_nearest_collider_on_its_layers()
    {
        using var host = Spheres(out var all);
        host.RunFrames(1);

        Assert.True(Engine.Physics.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, out var hit, 100f));
        Assert.Same(all[0], hit.collider);
        Assert.Equal(5.5f, hit.distance, 3);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), hit.point);
        Assert.True(Vector3.Dot(hit.normal, -Vector3.UnitX) > 0.999f);

        // The mask lets the ray pass S1 on layer 0 and hit S2, and the direction need not have
        // unit length.
        Assert.True(Engine.Physics.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX * 3f, 100f, 1 << 3, out hit));
        Assert.Same(all[1], hit.collider);
        // Five units end at x = 0, half a unit short of S1.
        Assert.False(Engine.Physics.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, 5f));
        Assert.False(Engine.Physics.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitY, 100f));
    }
}
