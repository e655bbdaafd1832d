using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

internal sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private int _queryStamp;
    private int _queryMask;
    private DynamicTree.RayCastFilterPre? _rayFilter;

    private bool Accepts(Collider c, int layerMask) =>
        c.rt is { inWorld: true } && (layerMask & (1 << (c.gameObject.layer & 31))) != 0 && (QueriesHitTriggers || !c.isTrigger);

    public void OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results)
    {
        if (!JitterMath.IsFinite(center) || !float.IsFinite(radius) || radius < 0f) return;
        SyncTransforms();
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        _candidates.Clear();
        _jw.DynamicTree.Query(_candidates, in box);
        int stamp = ++_queryStamp;
        var sphere = SupportPrimitives.CreateSphere(radius);
        var origin = center.ToJ();
        var identity = JQuaternion.Identity;
        int start = results.Count;
        foreach (var proxy in _candidates)
        {
            if (proxy is not RigidBodyShape shape || !shapeOwners.TryGetValue(shape.ShapeId, out var c)) continue;
            if (c.rt!.queryStamp == stamp || !Accepts(c, layerMask)) continue;
            var body = shape.RigidBody;
            var orientation = body.Orientation;
            var position = body.Position;
            if (!NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in origin, in position)) continue;
            c.rt.queryStamp = stamp;
            results.Add(c);
        }
        results.Sort(start, results.Count - start, ColliderOrder.Instance);
    }

    private sealed class ColliderOrder : IComparer<Collider>
    {
        public static readonly ColliderOrder Instance = new();
        public int Compare(Collider? x, Collider? y) => x!.rt!.serial.CompareTo(y!.rt!.serial);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!JitterMath.IsFinite(origin) || !JitterMath.IsFinite(direction) || direction.LengthSquared() < 1e-20f || !(maxDistance > 0f)) return false;
        SyncTransforms();
        var dir = Vector3.Normalize(direction);
        _queryMask = layerMask;
        _rayFilter ??= proxy => proxy is RigidBodyShape s && shapeOwners.TryGetValue(s.ShapeId, out var c) && Accepts(c, _queryMask);
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!_jw.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, _rayFilter, null, out var proxy, out var normal, out var lambda)) return false;
        if (proxy is not RigidBodyShape shape || !shapeOwners.TryGetValue(shape.ShapeId, out var collider)) return false;
        hit = new RaycastHit
        {
            point = origin + dir * lambda,
            normal = normal.ToV(),
            distance = lambda,
            collider = collider,
        };
        return true;
    }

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
            if (any) b.Encapsulate(wb); else b = wb;
            any = true;
        }
        if (s.shape is not null) Add(s.shape);
        s.cells?.ForEachShape(Add);
        return b;
    }
}
