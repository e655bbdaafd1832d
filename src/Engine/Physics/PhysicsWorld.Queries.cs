/*
 * Answers spatial questions about the physics world: which colliders touch a sphere, what a ray
 * meets first, and what box encloses a collider. Each query first calls SyncTransforms, so shapes
 * moved or changed by hand are up to date; during a step that call returns at once. The sphere and
 * ray queries walk Jitter's dynamic tree, map each shape back to its collider and apply one shared
 * test of layer and trigger. They keep their stamp and mask in fields of the world, so two queries
 * must not overlap.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Raised once per sphere query; a collider whose state carries the current value is already in
    /// the results, so no set has to be cleared between queries.
    /// </summary>
    private int _queryStamp;
    private int _queryMask;
    private DynamicTree.RayCastFilterPre? _rayFilter;

    /// <summary>
    /// The layer is cut to five bits before the shift: layer 3 tests mask bit 8, and so would layer
    /// 35.
    /// </summary>
    private bool Accepts(Collider c, int layerMask) =>
        c.rt is { inWorld: true } && (layerMask & (1 << (c.gameObject.layer & 31))) != 0 && (QueriesHitTriggers || !c.isTrigger);

    /// <summary>
    /// Appends to results without clearing it. A non-finite centre or a negative or non-finite
    /// radius adds nothing, while a radius of zero still queries a point.
    /// </summary>
    public void OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results)
    {
        if (!JitterMath.IsFinite(center) || !float.IsFinite(radius) || radius < 0f) return;
        SyncTransforms();
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        int start = results.Count;
        // Each shape is judged as the tree meets it, and a collider found once skips the rest of
        // its shapes: a blast's sphere holds a building's thousands of triangles, and listing them
        // first made the query 10–20 ms.
        var sink = new SphereSink
        {
            world = this,
            results = results,
            stamp = ++_queryStamp,
            layerMask = layerMask,
            sphere = SupportPrimitives.CreateSphere(radius),
            origin = center.ToJ(),
            radius = radius,
        };
        _jw.DynamicTree.Query(ref sink, in box);
        // Only the newly added range is sorted, by serial, so the order doesn't depend on how the
        // tree was walked and the caller's earlier entries stay put.
        results.Sort(start, results.Count - start, ColliderOrder.Instance);
    }

    private struct SphereSink : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public PhysicsWorld world;
        public List<Collider> results;
        public int stamp, layerMask;
        public SupportPrimitives.Sphere sphere;
        public JVector origin;
        public float radius;

        public void Add(in IDynamicTreeProxy proxy)
        {
            // Found by its body's tag where it can be: most shapes met are the building's triangles.
            if (proxy is not RigidBodyShape shape || world.OwnerOf(shape, shape.RigidBody) is not { } c) return;
            // The stamp is set only after a hit, so a shape that misses leaves the collider's
            // other shapes to be tried.
            if (c.rt!.queryStamp == stamp || !world.Accepts(c, layerMask)) return;
            var body = shape.RigidBody;
            var orientation = body.Orientation;
            var position = body.Position;
            if (shape is TriangleShape triangle)
            {
                // A mesh's triangles are many: the nearest point of each is found directly.
                var t = triangle.Mesh.Indices[triangle.Index];
                var v = triangle.Mesh.Vertices;
                // Mesh vertices are in the body's frame, so the corners are brought into the
                // world, where the sphere's centre is.
                var a = JVector.Transform(v[t.IndexA], orientation) + position;
                var b = JVector.Transform(v[t.IndexB], orientation) + position;
                var d = JVector.Transform(v[t.IndexC], orientation) + position;
                var nearest = NearestOnTriangle(origin.ToV(), a.ToV(), b.ToV(), d.ToV());
                if (Vector3.DistanceSquared(nearest, origin.ToV()) > radius * radius) return;
            }
            else
            {
                var identity = JQuaternion.Identity;
                if (!NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in origin, in position)) return;
            }
            c.rt.queryStamp = stamp;
            results.Add(c);
        }
    }

    /// The point of triangle abc nearest to p (by the regions of the triangle's corners and edges).
    internal static Vector3 NearestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // With a=(0,0,0), b=(4,0,0), c=(0,4,0) and p=(2,-3,0), d1=8, d3=-8 and vc=-192, so edge ab
        // answers with a + ab * 8/16 = (2,0,0).
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // No corner or edge claimed p, so it projects inside the face, and va, vb and vc, divided
        // by their sum, weigh the corners.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    private sealed class ColliderOrder : IComparer<Collider>
    {
        public static readonly ColliderOrder Instance = new();
        public int Compare(Collider? x, Collider? y) => x!.rt!.serial.CompareTo(y!.rt!.serial);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        // The negated comparison also turns away a NaN distance; infinity passes and is capped
        // below.
        if (!JitterMath.IsFinite(origin) || !JitterMath.IsFinite(direction) || direction.LengthSquared() < 1e-20f || !(maxDistance > 0f)) return false;
        SyncTransforms();
        var dir = Vector3.Normalize(direction);
        _queryMask = layerMask;
        // Created once and reused, it reads the mask from the field at call time, so the field
        // must be set before the cast. Filtering here lets the ray pass through rejected shapes to
        // those behind.
        _rayFilter ??= proxy => proxy is RigidBodyShape s && shapeOwners.TryGetValue(s.ShapeId, out var c) && Accepts(c, _queryMask);
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!_jw.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, _rayFilter, null, out var proxy, out var normal, out var lambda)) return false;
        if (proxy is not RigidBodyShape shape || !shapeOwners.TryGetValue(shape.ShapeId, out var collider)) return false;
        // The direction was normalized, so lambda is a distance in world units.
        hit = new RaycastHit
        {
            point = origin + dir * lambda,
            normal = normal.ToV(),
            distance = lambda,
            collider = collider,
        };
        return true;
    }

    /// <summary>
    /// Needs a collider that has been added, as its state is read unchecked. One without shapes
    /// gives a zero-sized box at its transform's position.
    /// </summary>
    public Bounds WorldBounds(Collider c)
    {
        SyncTransforms();
        var s = c.rt!;
        bool any = false;
        var b = new Bounds(c.transform.position, Vector3.Zero);
        void Add(RigidBodyShape shape)
        {
            var box = shape.WorldBoundingBox;
            var wb = Bounds.FromMinMax(box.Min.ToV(), box.Max.ToV());
            // The first box replaces the starting point, which may lie outside the shapes and
            // would stretch the result.
            if (any) b.Encapsulate(wb); else b = wb;
            any = true;
        }
        if (s.shape is not null) Add(s.shape);
        s.cells?.ForEachShape(Add);
        if (s.partCells is not null)
            foreach (var p in s.partCells) p.cells.ForEachShape(Add);
        return b;
    }
}
