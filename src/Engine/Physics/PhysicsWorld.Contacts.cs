using System.Runtime.ExceptionServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

internal sealed partial class PhysicsWorld
{
    /// Contacts closer than this count as touching; the solver lets shapes sink about as far.
    private const float ContactOffset = 0.02f;

    private readonly uint[] _ignoredLayers = new uint[32];
    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly Dictionary<long, Pair> _triggerPairs = new();
    private readonly List<(Collider a, Collider b)> _triggerHits = new();
    private readonly List<Pair> _events = new();
    private readonly List<Component> _receivers = new();
    private int _stamp;

    private sealed class Pair(Collider a, Collider b, long key)
    {
        public readonly Collider a = a, b = b;   // a has the lower serial
        public readonly long key = key;
        public int stamp;
        public bool entered;
        public bool ended;
        public readonly List<RawContact> points = new(4);
        public Vector3 impulse;   // on b
        // The shapes of the library contact the step's first point came from, and whether others followed.
        public UInt128 firstShapes;
        public bool manyContacts;

        /// Puts the points of several library contacts (a body against a mesh's many triangles) in
        /// the order of their shapes, and sums the impulse in that order: the library keeps its
        /// contacts in the order its threads found them, so the first point and the last bits of
        /// the impulse would otherwise change from run to run.
        public void Order()
        {
            if (!manyContacts) return;
            manyContacts = false;
            points.Sort(static (x, y) => x.order != y.order ? x.order.CompareTo(y.order) : x.slot.CompareTo(y.slot));
            impulse = Vector3.Zero;
            foreach (var p in points) impulse += p.impulse;
        }
    }

    /// One contact point as seen from the pair's b side: the normal points from a towards b.
    /// <paramref name="order"/> and <paramref name="slot"/> name the library contact it came from.
    private readonly record struct RawContact(Vector3 point, Vector3 normal, float separation, UInt128 order, int slot, Vector3 impulse);

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if (ignore) { _ignoredLayers[a] |= 1u << b; _ignoredLayers[b] |= 1u << a; }
        else { _ignoredLayers[a] &= ~(1u << b); _ignoredLayers[b] &= ~(1u << a); }
        _filterStamp++;
        _layersKeptApart = 0;
        foreach (uint row in _ignoredLayers) _layersKeptApart += System.Numerics.BitOperations.PopCount(row);
        if (ignore) _pruneKeptApart = true;
    }

    /// Pairs of colliders kept apart one by one, by their serials (<see cref="KeyOf"/>).
    private readonly HashSet<long> _ignoredPairs = new();

    public void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        if (a == b) return;
        foreach (var c in (ReadOnlySpan<Collider>)[a, b])
            if (c.rt is not { inWorld: true })
            {
                Log.Warning($"{c.Describe()} is not enabled, so no pair of it can be kept apart or let together", c);
                return;
            }
        long key = KeyOf(a, b, out _, out _);
        _filterStamp++;
        if (ignore)
        {
            if (!_ignoredPairs.Add(key)) return;
            (a.rt!.keptApartFrom ??= new(1)).Add(b.rt!);
            (b.rt!.keptApartFrom ??= new(1)).Add(a.rt!);
            _pruneKeptApart = true;
            return;
        }
        if (!_ignoredPairs.Remove(key)) return;
        a.rt!.keptApartFrom!.Remove(b.rt!);
        b.rt!.keptApartFrom!.Remove(a.rt!);
        // The broadphase dropped the pair for good when it turned it away; a body's shapes put back
        // into the tree look for what they overlap anew, even where nothing has moved since.
        foreach (var c in (ReadOnlySpan<Collider>)[a, b])
            if (c.rt!.owner is { rt: { } body }) body.shapesDirty = true;
    }

    public bool CollisionIgnored(Collider a, Collider b) =>
        _ignoredPairs.Count > 0 && a != b && a.rt is not null && b.rt is not null && _ignoredPairs.Contains(KeyOf(a, b, out _, out _));

    /// Whether the two colliders may touch, by their layers and by the pairs kept apart.
    private bool MayTouch(Collider a, Collider b) =>
        (_ignoredLayers[a.gameObject.layer & 31] & (1u << (b.gameObject.layer & 31))) == 0
        && !KeptApart(a.rt!, b.rt!);

    /// Whether the pair is kept apart. Most colliders are kept apart from none or a few (a piece
    /// from the building it breaks away from), so the shorter list is looked through.
    private bool KeptApart(ColliderState a, ColliderState b)
    {
        if (a.keptApartFrom is not { Count: > 0 } fromA || b.keptApartFrom is not { Count: > 0 } fromB) return false;
        var (shorter, other) = fromA.Count <= fromB.Count ? (fromA, b) : (fromB, a);
        if (shorter.Count > 8) return _ignoredPairs.Contains(KeyOf(a.serial, b.serial));
        foreach (var s in shorter)
            if (s == other) return true;
        return false;
    }

    /// Set when layers were newly kept apart: before the next step, their bodies let go of each
    /// other even where they already touch (the library keeps a touching pair's contact without
    /// asking again).
    private bool _pruneKeptApart;

    private void PruneKeptApart()
    {
        if (!_pruneKeptApart) return;
        _pruneKeptApart = false;
        var doomed = _doomedContacts;
        doomed.Clear();
        var contacts = _jw.RawData.Contacts;
        for (int k = 0; k < contacts.Length; k++)
        {
            ref var cd = ref contacts[k];
            if (_untouched.Count > 0 && (_untouched.ContainsKey(cd.Key.Key1) || _untouched.ContainsKey(cd.Key.Key2)))
                doomed.Add((cd.Key.Key1, cd.Key.Key2));
            else if (shapeOwners.TryGetValue(cd.Key.Key1, out var c1) && shapeOwners.TryGetValue(cd.Key.Key2, out var c2)
                && !MayTouch(c1, c2))
                doomed.Add((cd.Key.Key1, cd.Key.Key2));
        }
        _untouched.Clear();
        foreach (var (k1, k2) in doomed)
        {
            if (!_jw.GetArbiter(k1, k2, out var arbiter)) continue;
            var (b1, b2) = (arbiter.Body1, arbiter.Body2);
            _jw.Remove(arbiter);
            // A body that rested on the other wakes, and falls.
            foreach (var b in (ReadOnlySpan<Jitter2.Dynamics.RigidBody>)[b1, b2])
                if (b.MotionType == Jitter2.Dynamics.MotionType.Dynamic && b.Tag is Rigidbody { rt.sleepRequested: false }) b.SetActivationState(true);
        }
        doomed.Clear();
    }

    /// Contacts to be dropped before the next step, kept between steps.
    private readonly List<(ulong, ulong)> _doomedContacts = new();

    /// Static shapes that stopped touching since the last step, their contacts to be dropped, and
    /// whose they were. (The type of the shape owners: a new one would be compiled in the frame of
    /// the first hit.)
    private readonly Dictionary<ulong, Collider> _untouched = new();

    /// A static shape that stays in the world for now but no longer touches anything and is no
    /// longer found by rays: without an owner, the pair filter turns it away, and its contacts go
    /// before the next step (a body that rested on it wakes).
    internal void Untouch(RigidBodyShape shape)
    {
        if (!shapeOwners.Remove(shape.ShapeId, out var owner)) return;
        _untouched[shape.ShapeId] = owner;
        _pruneKeptApart = true;
    }

    /// A static shape that touches again (or still) for <paramref name="owner"/>.
    internal void Retouch(RigidBodyShape shape, Collider owner)
    {
        shapeOwners[shape.ShapeId] = owner;
        if (_untouched.Count > 0) _untouched.Remove(shape.ShapeId);
    }

    public bool LayersIgnored(int a, int b) => (_ignoredLayers[a] & (1u << b)) != 0;

    private static long KeyOf(int x, int y) => x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;

    private static long KeyOf(Collider x, Collider y, out Collider a, out Collider b)
    {
        (a, b) = x.rt!.serial < y.rt!.serial ? (x, y) : (y, x);
        return ((long)a.rt!.serial << 32) | (uint)b.rt!.serial;
    }

    /// Drops every pair of a collider that leaves the world; its partners get no exit for it.
    private void ForgetPairs(Collider c)
    {
        _filterStamp++;
        var state = c.rt!;
        if (state.keptApartFrom is { Count: > 0 } apart)
        {
            foreach (var other in apart)
            {
                _ignoredPairs.Remove(KeyOf(state.serial, other.serial));
                other.keptApartFrom!.Remove(state);
            }
            apart.Clear();
        }
        if (_pairs.Count > 0) Forget(_pairs, c);
        if (_triggerPairs.Count > 0) Forget(_triggerPairs, c);

        static void Forget(Dictionary<long, Pair> pairs, Collider c)
        {
            List<long>? doomed = null;
            foreach (var (k, p) in pairs)
                if (p.a == c || p.b == c) (doomed ??= new()).Add(k);
            if (doomed is null) return;
            foreach (var k in doomed) pairs.Remove(k);
        }
    }

    private void BeginContacts()
    {
        _stamp++;
        _triggerHits.Clear();
    }

    /// Which shape pairs the broadphase keeps at all: never two shapes of one body, and never two
    /// static shapes (neighbouring triangle cells of a mesh, a mesh lying on a static floor), which
    /// can never touch each other and would otherwise be revisited in every step. Both facts hold
    /// for a shape's whole life in the tree, as a static body never becomes another kind. The
    /// library asks this again of every kept pair in every step, tens of thousands of times in the
    /// steps of a blast, so it finds the two colliders by their bodies' tags where it can, and
    /// reads their layers only once some layers are kept apart: a pair of layers kept apart then
    /// leaves the library's list of pairs instead of being turned away every step.
    private bool TreePairs(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == bb) return false;
        var ta = ba?.Tag;
        var tb = bb?.Tag;
        if (ta is StaticTag && tb is StaticTag) return false;
        if (_layersKeptApart == 0 && _ignoredPairs.Count == 0) return true;
        if (tb is StaticTag staticB) return MayTouchStatic(sa, ba, staticB);
        if (ta is StaticTag staticA) return MayTouchStatic(sb, bb, staticA);
        return OwnerOf(sa, ba) is not { } ca || OwnerOf(sb, bb) is not { } cb || MayTouch(ca, cb);
    }

    /// Changes whenever the answer of <see cref="MayTouch"/> may change: pairs or layers kept apart
    /// or let together, and at every step (an object may have changed its layer in between).
    private int _filterStamp;

    /// The last answer for a moving shape against a static collider, on this thread.
    private sealed class StaticPairMemo
    {
        public PhysicsWorld? world;
        public int stamp;
        public RigidBodyShape? shape;
        public StaticTag? tag;
        public bool mayTouch;
    }

    [ThreadStatic] private static StaticPairMemo? t_staticPair;

    /// Whether a moving shape may touch a static collider. A piece that moves through a building
    /// meets hundreds of its collider's cells one after another when the tree looks for its
    /// overlaps, each with the same answer: it is worked out once for the run of them. The tree
    /// may look on several threads, so each keeps its own.
    private bool MayTouchStatic(RigidBodyShape moving, RigidBody? body, StaticTag tag)
    {
        var memo = t_staticPair ??= new StaticPairMemo();
        if (memo.world == this && memo.stamp == _filterStamp && memo.shape == moving && memo.tag == tag) return memo.mayTouch;
        bool mayTouch = OwnerOf(moving, body) is not { } c || MayTouch(c, tag.collider);
        (memo.world, memo.stamp, memo.shape, memo.tag, memo.mayTouch) = (this, _filterStamp, moving, tag, mayTouch);
        return mayTouch;
    }

    /// The collider a shape stands for: a static body's tag names it, a body of one collider has
    /// only that one's shape, and the shapes of other bodies are looked up.
    private Collider? OwnerOf(RigidBodyShape shape, RigidBody? body) => body?.Tag switch
    {
        StaticTag tag => tag.collider,
        Rigidbody { rt.colliders: [var only] } => only,
        _ => shapeOwners.GetValueOrDefault(shape.ShapeId),
    };

    /// How many layer pairs are kept apart now.
    private int _layersKeptApart;

    /// The tag of a static body this world makes: the collider it stands for (a mesh collider's
    /// cells share their collider's).
    internal sealed class StaticTag(Collider collider)
    {
        public readonly Collider collider = collider;
    }

    /// Which shape pairs are tested at all: not two shapes of one collider or one body, and not
    /// layers that the matrix keeps apart.
    private sealed class PairFilter(PhysicsWorld pw) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return false;
            var owners = pw.shapeOwners;
            if (!owners.TryGetValue(sa.ShapeId, out var ca) || !owners.TryGetValue(sb.ShapeId, out var cb)) return false;
            if (ca == cb) return false;
            var oa = ca.rt!.owner;
            if (oa is not null && oa == cb.rt!.owner) return false;
            return pw.MayTouch(ca, cb);
        }
    }

    /// Triggers are noted and never become contacts; solid contacts go through the library's
    /// filter that keeps bodies from catching on the inner edges of triangle meshes.
    private sealed class ContactFilter(PhysicsWorld pw) : INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter _edges = new();

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var owners = pw.shapeOwners;
            if (owners.TryGetValue(shapeA.ShapeId, out var ca) && owners.TryGetValue(shapeB.ShapeId, out var cb) && (ca.isTrigger || cb.isTrigger))
            {
                if (penetration >= 0f)
                    lock (pw._triggerHits) pw._triggerHits.Add((ca, cb));
                return false;
            }
            return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    private void GatherContacts()
    {
        // Contacts of sleeping bodies are not looked at: their pairs carry on unchanged (below).
        var contacts = _jw.RawData.ActiveContacts;
        for (int k = 0; k < contacts.Length; k++)
        {
            ref var cd = ref contacts[k];
            uint used = TouchingSlots(ref cd, out bool pushed);
            if (used == 0) continue;
            if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2) || c1 == c2) continue;
            var p1 = cd.Body1.Data.Position;
            var p2 = cd.Body2.Data.Position;

            float deepest = float.NegativeInfinity;
            for (int slot = 0; slot < 4; slot++)
            {
                if ((cd.UsageMask & (1u << slot)) == 0) continue;
                ref var c = ref Slot(ref cd, slot);
                var n = c.Normal;
                float pen = JVector.Dot(p1 + c.RelativePosition1 - (p2 + c.RelativePosition2), n);
                deepest = MathF.Max(deepest, pen);
            }
            if (!pushed && deepest < -ContactOffset) continue;   // predicted only, not touching yet

            long key = KeyOf(c1, c2, out var a, out _);
            if (!_pairs.TryGetValue(key, out var pair))
            {
                pair = new Pair(a, a == c1 ? c2 : c1, key) { entered = true };
                _pairs.Add(key, pair);
            }
            var shapes = new UInt128(Math.Min(cd.Key.Key1, cd.Key.Key2), Math.Max(cd.Key.Key1, cd.Key.Key2));
            if (pair.stamp != _stamp)
            {
                pair.stamp = _stamp;
                pair.points.Clear();
                pair.impulse = Vector3.Zero;
                pair.firstShapes = shapes;
                pair.manyContacts = false;
            }
            else if (pair.firstShapes != shapes)
            {
                pair.manyContacts = true;
            }
            // The library's normal points from its first body towards its second.
            float towardsB = a == c1 ? 1f : -1f;
            for (int slot = 0; slot < 4; slot++)
            {
                if ((used & (1u << slot)) == 0) continue;
                ref var c = ref Slot(ref cd, slot);
                var n = c.Normal.ToV();
                var q1 = (p1 + c.RelativePosition1).ToV();
                var q2 = (p2 + c.RelativePosition2).ToV();
                float pen = Vector3.Dot(q1 - q2, n);
                var push = n * (towardsB * c.Impulse);
                pair.points.Add(new RawContact((q1 + q2) * 0.5f, n * towardsB, -pen, shapes, slot, push));
                pair.impulse += push;
            }
        }

        foreach (var pair in _pairs.Values)
        {
            if (pair.stamp == _stamp)
            {
                if (pair.entered) _events.Add(pair);
                continue;
            }
            // Nothing separates a pair that sleeps: its contact sleeps with it.
            if (Asleep(pair))
            {
                pair.stamp = _stamp;
                continue;
            }
            pair.ended = true;
            _events.Add(pair);
        }
        foreach (var pair in _events)
            if (pair.ended) _pairs.Remove(pair.key);
    }

    /// The slots of a contact that touch: the valid ones, and those that pushed the bodies apart in
    /// this step's solve and broke off after it. <paramref name="pushed"/> tells whether any of them
    /// pushed: a hard hit is stopped within one step, by points that may end it past their break
    /// limit, or short of the surface on points that were only predicted. Without them the hit would
    /// be seen a step later at the speed the body is left with, or never.
    private static uint TouchingSlots(ref ContactData cd, out bool pushed)
    {
        uint valid = cd.UsageMask & ContactData.MaskContactAll;
        uint solved = (cd.UsageMask >> 4) & ContactData.MaskContactAll;
        uint used = valid;
        pushed = false;
        for (int slot = 0; slot < 4; slot++)
        {
            uint bit = 1u << slot;
            if (((valid | solved) & bit) == 0 || !(Slot(ref cd, slot).Impulse > 0f)) continue;
            if ((solved & bit) != 0) pushed = true;
            used |= bit;
        }
        return used;
    }

    private static ref ContactData.Contact Slot(ref ContactData cd, int slot)
    {
        switch (slot)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    private int _triggerEventsStart;

    private void GatherTriggers()
    {
        _triggerEventsStart = _events.Count;
        foreach (var (x, y) in _triggerHits)
        {
            if (x.rt is not { inWorld: true } || y.rt is not { inWorld: true }) continue;
            long key = KeyOf(x, y, out var a, out var b);
            if (!_triggerPairs.TryGetValue(key, out var pair))
            {
                pair = new Pair(a, b, key) { entered = true };
                _triggerPairs.Add(key, pair);
            }
            pair.stamp = _stamp;
        }
        foreach (var pair in _triggerPairs.Values)
        {
            if (pair.stamp == _stamp)
            {
                if (pair.entered) _events.Add(pair);
                continue;
            }
            // Nothing tests a pair whose sides both rest: a sleeping body stays inside the zone.
            if (!Awake(pair.a) && !Awake(pair.b))
            {
                pair.stamp = _stamp;
                continue;
            }
            pair.ended = true;
            _events.Add(pair);
        }
        for (int i = _triggerEventsStart; i < _events.Count; i++)
            if (_events[i].ended) _triggerPairs.Remove(_events[i].key);
    }

    private static bool Awake(Collider c) => c.rt!.owner is { rt: { inWorld: true } s } && s.body.IsActive;

    /// A body sleeps on one side and nothing is awake on the other. A side whose body was removed
    /// counts as static, so a pair left with no body at all ends.
    private static bool Asleep(Pair pair)
    {
        bool sleeperA = Sleeping(pair.a, out bool awakeA), sleeperB = Sleeping(pair.b, out bool awakeB);
        return (sleeperA || sleeperB) && !awakeA && !awakeB;

        static bool Sleeping(Collider c, out bool awake)
        {
            awake = false;
            if (c.rt!.owner is not { rt: { inWorld: true } s }) return false;
            awake = s.body.IsActive;
            return !awake;
        }
    }

    /// Sends the step's contact and trigger events, in a fixed order, to the components of each
    /// collider's object and of its body's object. Colliders removed by an earlier callback get
    /// nothing more; an exception in one callback does not stop the others, and is rethrown after.
    private void DeliverContacts()
    {
        GatherContacts();
        GatherTriggers();
        if (_events.Count == 0) return;
        var events = _events.ToArray();
        int triggerStart = _triggerEventsStart;
        _events.Clear();
        // Keep each list's order fixed whatever order the library kept its contacts in.
        Array.Sort(events, 0, triggerStart, PairOrder.Instance);
        Array.Sort(events, triggerStart, events.Length - triggerStart, PairOrder.Instance);

        List<ExceptionDispatchInfo>? errors = null;
        for (int i = 0; i < events.Length; i++)
        {
            var pair = events[i];
            bool trigger = i >= triggerStart;
            bool enter = !pair.ended;
            pair.entered = false;
            if (trigger)
            {
                SendTrigger(pair.a, pair.b, enter, ref errors);
                SendTrigger(pair.b, pair.a, enter, ref errors);
            }
            else
            {
                pair.Order();
                SendCollision(pair, pair.a, enter, ref errors);
                SendCollision(pair, pair.b, enter, ref errors);
            }
        }
        errors?[0].Throw();
    }

    private sealed class PairOrder : IComparer<Pair>
    {
        public static readonly PairOrder Instance = new();
        public int Compare(Pair? x, Pair? y) => x!.key.CompareTo(y!.key);
    }

    private static bool Present(Collider c) => c.rt is { inWorld: true } && c.gameObject.activeInHierarchy;

    private void SendCollision(Pair pair, Collider self, bool enter, ref List<ExceptionDispatchInfo>? errors)
    {
        var other = self == pair.a ? pair.b : pair.a;
        if (!Present(self) || enter && !Present(other)) return;
        var collision = MakeCollision(pair, self, other);
        CollectReceivers(self);
        foreach (var r in _receivers)
        {
            if (r.destroyed || !r.gameObject.activeInHierarchy) continue;
            try
            {
                if (enter) r.OnCollisionEnter(collision);
                else r.OnCollisionExit(collision);
            }
            catch (Exception e)
            {
                (errors ??= new()).Add(ExceptionDispatchInfo.Capture(e));
            }
            if (!Present(self)) break;
        }
    }

    private void SendTrigger(Collider self, Collider other, bool enter, ref List<ExceptionDispatchInfo>? errors)
    {
        if (!Present(self) || enter && !Present(other)) return;
        CollectReceivers(self);
        foreach (var r in _receivers)
        {
            if (r.destroyed || !r.gameObject.activeInHierarchy) continue;
            try
            {
                if (enter) r.OnTriggerEnter(other);
                else r.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                (errors ??= new()).Add(ExceptionDispatchInfo.Capture(e));
            }
            if (!Present(self)) break;
        }
    }

    /// The components of the collider's object, then those of its body's object when that is another one.
    private void CollectReceivers(Collider self)
    {
        _receivers.Clear();
        _receivers.AddRange(self.gameObject.components);
        if (self.rt!.owner is { } rb && rb.gameObject != self.gameObject) _receivers.AddRange(rb.gameObject.components);
        _receivers.RemoveAll(static c => c is Transform);
    }

    private static Collision MakeCollision(Pair pair, Collider self, Collider other)
    {
        bool selfIsB = self == pair.b;
        var otherBody = other.rt!.owner;
        var mine = self.rt!.owner?.rt?.stepVelocity ?? Vector3.Zero;
        var theirs = otherBody?.rt?.stepVelocity ?? Vector3.Zero;

        var points = new ContactPoint[pair.points.Count];
        for (int i = 0; i < points.Length; i++)
        {
            var p = pair.points[i];
            points[i] = new ContactPoint(p.point, selfIsB ? p.normal : -p.normal, self, other, p.separation);
        }
        // Deepest first; equal depths keep the library's slot order.
        var order = new int[points.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (x, y) => points[x].separation != points[y].separation ? points[x].separation.CompareTo(points[y].separation) : x.CompareTo(y));
        var sorted = new ContactPoint[points.Length];
        for (int i = 0; i < order.Length; i++) sorted[i] = points[order[i]];
        return new Collision(other, otherBody, theirs - mine, selfIsB ? pair.impulse : -pair.impulse, sorted);
    }
}
