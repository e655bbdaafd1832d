using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

internal sealed partial class PhysicsWorld
{
    /// Groups of bodies that are all debris sleep once every piece has been still for
    /// <see cref="RetireAfterSteps"/> steps. How many debris bodies may be awake at once: beyond
    /// it, the oldest pieces that have been still for as long are retired: held where they lie,
    /// as static bodies, drawn there, holding up what lies on them. A retired piece turns dynamic
    /// again when something moving touches it, when something it touched goes away or moves off,
    /// or when it is pushed, moved or thrown by hand; then it falls as before. The usual engines
    /// cap their debris in the same way.
    public int MaxAwakeDebris { get; set; } = DefaultMaxAwakeDebris;

    public const int DefaultMaxAwakeDebris = 128;

    /// Steps a debris body must have moved slower than its sleep threshold to count as still.
    public const int RetireAfterSteps = 8;

    /// How far around a retired piece its supports are looked for, and a toucher met.
    private const float SupportMargin = 0.02f;

    /// Debris bodies, oldest first; bodies that left the world are dropped as they are met.
    private readonly List<BodyState> _debris = new();
    private readonly HashSet<Island> _islandsSeen = new();
    /// Retired debris, in the order they were retired.
    private readonly List<BodyState> _retired = new();
    private readonly List<IDynamicTreeProxy> _found = new();

    internal void NoteDebris(BodyState s)
    {
        if (s.debrisListed) return;
        s.debrisListed = true;
        _debris.Add(s);
    }

    /// Debris bodies awake and moved by the physics now.
    internal int AwakeDebris
    {
        get
        {
            int n = 0;
            foreach (var s in _debris)
                if (s.inWorld && s.isDebris && s.body.IsActive && s.body.MotionType == MotionType.Dynamic) n++;
            return n;
        }
    }

    /// Debris bodies held still as static bodies now.
    internal int RetiredDebris
    {
        get
        {
            int n = 0;
            foreach (var s in _retired)
                if (s.inWorld && s.retired) n++;
            return n;
        }
    }

    private void RetireRestingDebris()
    {
        WakeDisturbedRetired();
        if (_debris.Count == 0) return;
        int awake = 0, kept = 0;
        for (int i = 0; i < _debris.Count; i++)
        {
            var s = _debris[i];
            if (!s.inWorld || !s.isDebris) { s.debrisListed = false; continue; }
            _debris[kept++] = s;
            var body = s.body;
            if (!body.IsActive || body.MotionType != MotionType.Dynamic) { s.slowSteps = 0; continue; }
            awake++;
            float limit = body.DeactivationThreshold.linear;
            bool slow = body.Velocity.LengthSquared() <= limit * limit
                && body.AngularVelocity.LengthSquared() <= body.DeactivationThreshold.angular * body.DeactivationThreshold.angular;
            s.slowSteps = slow ? Math.Min(s.slowSteps + 1, RetireAfterSteps) : 0;
        }
        _debris.RemoveRange(kept, _debris.Count - kept);

        // Groups of nothing but debris, all of it still for a few steps, sleep at once: the
        // library would wait for its sleep delay, while a piece that rocks now and then anywhere in
        // the heap starts that wait anew for all of them.
        _islandsSeen.Clear();
        for (int i = 0; i < _debris.Count; i++)
        {
            var body = _debris[i].body;
            if (!body.IsActive || body.MotionType != MotionType.Dynamic || body.Island is not { } island || !_islandsSeen.Add(island)) continue;
            if (!Rests(island, out int pieces)) continue;
            _jw.ForceSleepIsland(island);
            awake -= pieces;
        }
        if (awake <= MaxAwakeDebris) return;
        // A heap stays one awake group while any piece of it rocks: its oldest still pieces retire
        // one by one.
        for (int i = 0; i < _debris.Count && awake > MaxAwakeDebris; i++)
        {
            var s = _debris[i];
            if (s.slowSteps < RetireAfterSteps || s.sleepRequested || !s.body.IsActive || s.body.MotionType != MotionType.Dynamic) continue;
            Retire(s);
            awake--;
        }
    }

    /// Whether every moving body of the group is debris that has moved no faster than its sleep
    /// threshold for <see cref="RetireAfterSteps"/> steps (not only at this moment, as a piece
    /// does at the top of a bounce or when what it lay on starts to fall); <paramref name="pieces"/>
    /// counts the debris in it.
    private static bool Rests(Island island, out int pieces)
    {
        pieces = 0;
        foreach (var b in island.Bodies)
        {
            if (b.MotionType == MotionType.Static) continue;
            if (b.Tag is not Rigidbody { rt: { isDebris: true, sleepRequested: false } s } || b.MotionType != MotionType.Dynamic) return false;
            if (s.slowSteps < RetireAfterSteps) return false;
            pieces++;
        }
        return pieces > 0;
    }

    private void Retire(BodyState s)
    {
        HoldEmpty(s);
        // What it touches now holds it up: if any of that goes away or moves off, it falls again.
        var box = GrownBounds(s);
        _found.Clear();
        var sink = new ProxySink(_found);
        _jw.DynamicTree.Query(ref sink, in box);
        var supports = s.supports ??= new List<RigidBodyShape>(4);
        foreach (var proxy in _found)
            if (proxy is RigidBodyShape shape && shape.RigidBody != s.body && shapeOwners.ContainsKey(shape.ShapeId)) supports.Add(shape);
        _retired.Add(s);
    }

    /// Holds a debris body still where it is, as a static body, until it is disturbed: with no
    /// supports to watch, that is when it gets shapes again or is pushed or moved.
    private void HoldEmpty(BodyState s)
    {
        var body = s.body;
        body.MotionType = MotionType.Static;
        // Asleep at once: an awake static body is still looked at in every step.
        if (body.IsActive && body.Island is { } island) _jw.ForceSleepIsland(island);
        s.retired = true;
        s.slowSteps = 0;
        s.supports?.Clear();
    }

    /// Turns a retired piece back into a moving body, awake.
    internal static void Unretire(BodyState s)
    {
        if (!s.retired) return;
        s.retired = false;
        s.slowSteps = 0;
        s.supports?.Clear();
        s.body.MotionType = MotionType.Dynamic;
        s.body.SetActivationState(true);
    }

    /// Retired pieces touched by something moving, or left by something they touched, move again.
    private void WakeDisturbedRetired()
    {
        if (_retired.Count == 0) return;
        int kept = 0;
        for (int i = 0; i < _retired.Count; i++)
        {
            var s = _retired[i];
            if (!s.inWorld || !s.retired) continue;
            if (Disturbed(s)) { Unretire(s); continue; }
            _retired[kept++] = s;
        }
        _retired.RemoveRange(kept, _retired.Count - kept);
    }

    private bool Disturbed(BodyState s)
    {
        var body = s.body;
        float limit = body.DeactivationThreshold.linear, turn = body.DeactivationThreshold.angular;
        foreach (var arbiter in body.Contacts)
        {
            var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType == MotionType.Static || !other.IsActive) continue;
            if (other.Velocity.LengthSquared() > limit * limit || other.AngularVelocity.LengthSquared() > turn * turn) return true;
        }
        if (s.supports is not { Count: > 0 } supports) return false;
        var box = GrownBounds(s);
        foreach (var shape in supports)
        {
            // Gone, or moved off (a moving one that still touches it is met among the contacts).
            if (shape.RigidBody is null || !shapeOwners.ContainsKey(shape.ShapeId)) return true;
            var b = shape.WorldBoundingBox;
            if (b.Max.X < box.Min.X || b.Min.X > box.Max.X || b.Max.Y < box.Min.Y || b.Min.Y > box.Max.Y || b.Max.Z < box.Min.Z || b.Min.Z > box.Max.Z)
                return true;
        }
        return false;
    }

    /// The body's bounds, grown by <see cref="SupportMargin"/>.
    private static JBoundingBox GrownBounds(BodyState s)
    {
        var box = JBoundingBox.SmallBox;
        foreach (var shape in s.body.Shapes) JBoundingBox.CreateMerged(box, shape.WorldBoundingBox, out box);
        var m = new JVector(SupportMargin);
        return new JBoundingBox(box.Min - m, box.Max + m);
    }

    private readonly struct ProxySink(List<IDynamicTreeProxy> found) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy proxy) => found.Add(proxy);
    }
}
