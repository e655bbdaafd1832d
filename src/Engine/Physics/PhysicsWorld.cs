using System.Diagnostics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Engine;

/// The physics simulation of one world, installed the first time a collider or rigid body there is
/// enabled. Before each step it takes in transforms moved by hand and changed colliders; after it,
/// it writes the bodies' poses to their transforms and delivers contacts and trigger overlaps.
internal sealed partial class PhysicsWorld : IFixedStepSystem
{
    /// Smallest size of a shape along any axis, so flat or zero-sized colliders still collide.
    public const float MinExtent = 1e-4f;

    /// Friction of every body, as the default surface of the usual engines.
    public const float Friction = 0.6f;

    /// A body this far below the lowest static shape has fallen out of the world (through a floor
    /// it passed in one step, or past its edge): it is put to sleep there instead of falling forever.
    public const float FallDepth = 100f;

    /// <see cref="FallDepth"/> below the lowest point of any static shape built so far; without
    /// static shapes there is nothing to fall out of.
    private float _fallLine = float.NegativeInfinity;
    private bool _fallReported;

    private readonly World _world;
    private readonly JWorld _jw;
    private readonly List<Rigidbody?> _bodies = new();
    private readonly List<Collider?> _colliders = new();
    private int _bodyHoles, _colliderHoles;
    private readonly List<Collider> _resolveQueue = new();
    /// Which collider each physics shape belongs to; read by the collision filters on worker threads
    /// while the step runs, written only between steps.
    internal readonly Dictionary<ulong, Collider> shapeOwners = new();
    private int _serial;
    private bool _stepping;

    public Vector3 Gravity
    {
        get => _jw.Gravity.ToV();
        set => _jw.Gravity = value.ToJ();
    }

    public bool Multithreaded { get; set; } = true;

    public bool Deterministic
    {
        get => _jw.SolveMode == Jitter2.SolveMode.Deterministic;
        set => _jw.SolveMode = value ? Jitter2.SolveMode.Deterministic : Jitter2.SolveMode.Regular;
    }

    public bool QueriesHitTriggers { get; set; } = true;

    internal JWorld Jitter => _jw;

    private PhysicsWorld(World world)
    {
        _world = world;
        _jw = new JWorld
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        _jw.DynamicTree.Filter = TreePairs;
        _jw.BroadPhaseFilter = new PairFilter(this);
        _jw.NarrowPhaseFilter = new ContactFilter(this);
    }

    public static PhysicsWorld For(World world)
    {
        if (world.InstalledPhysics is PhysicsWorld pw) return pw;
        pw = new PhysicsWorld(world);
        world.InstallPhysics(pw);
        return pw;
    }

    public void Dispose()
    {
        foreach (var c in _colliders) if (c?.rt is { } s) s.inWorld = false;
        foreach (var b in _bodies) if (b?.rt is { } s) s.inWorld = false;
        _jw.Dispose();
    }

    // ---------------------------------------------------------------- membership

    public void AddCollider(Collider c)
    {
        c.rt = new ColliderState(this, _serial++);
        _colliders.Add(c);
        QueueResolve(c);
    }

    public void RemoveCollider(Collider c)
    {
        var s = c.rt!;
        Detach(c);
        s.inWorld = false;
        int i = _colliders.IndexOf(c);
        if (i >= 0) { _colliders[i] = null; _colliderHoles++; }
        ForgetPairs(c);
    }

    public void QueueResolve(Collider c)
    {
        var s = c.rt!;
        if (s.queued) return;
        s.queued = true;
        _resolveQueue.Add(c);
    }

    public void AddBody(Rigidbody rb, Vector3 velocity, Vector3 angularVelocity)
    {
        var body = _jw.CreateRigidBody();
        var s = rb.rt = new BodyState(this, body, _serial++);
        body.Tag = rb;
        body.Friction = Friction;
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.useGravity;
        body.AllowedMotion = MotionOf(rb.constraints);
        body.EnableCcd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete;
        ApplySleep(rb, s);
        s.isDebris = rb.isDebris;
        if (s.isDebris) NoteDebris(s);
        var t = rb.transform;
        PlaceBody(s, t.position, t.rotation);
        s.syncedVersion = t.version;
        if (velocity != Vector3.Zero) body.Velocity = velocity.ToJ();
        if (angularVelocity != Vector3.Zero) body.AngularVelocity = angularVelocity.ToJ();
        _bodies.Add(rb);
        // Colliders below it that were static, or belonged to a body further up, now join it.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
            if (c.rt is { inWorld: true }) QueueResolve(c);
    }

    public void RemoveBody(Rigidbody rb)
    {
        var s = rb.rt!;
        foreach (var shape in s.shapes) shapeOwners.Remove(shape.ShapeId);
        s.shapes.Clear();
        _jw.Remove(s.body);
        s.inWorld = false;
        foreach (var c in s.colliders)
        {
            if (c.rt is not { inWorld: true } cs) continue;
            cs.owner = null;
            cs.shape = null;
            QueueResolve(c);
        }
        s.colliders.Clear();
        int i = _bodies.IndexOf(rb);
        if (i >= 0) { _bodies[i] = null; _bodyHoles++; }
    }

    /// The enabled rigid body nearest above the collider (on its own object first), if any.
    public static Rigidbody? FindBody(Collider c)
    {
        if (c.StandsAlone) return null;
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { destroyed: false, rt.inWorld: true } rb) return rb;
        }
        return null;
    }

    private void Detach(Collider c, bool keepCells = false)
    {
        var s = c.rt!;
        if (s.owner is { rt: { inWorld: true } os })
        {
            if (s.shape is not null && os.shapes.Remove(s.shape))
                os.body.RemoveShape(s.shape, MassInertiaUpdateMode.Preserve);
            os.colliders.Remove(c);
            os.shapesDirty = true;
        }
        if (s.shape is not null) shapeOwners.Remove(s.shape.ShapeId);
        s.shape = null;
        s.owner = null;
        if (s.staticBody is not null)
        {
            _jw.Remove(s.staticBody);
            s.staticBody = null;
        }
        if (!keepCells) s.ClearCells(this);
    }

    /// Finds where a changed or newly enabled collider belongs and (re)builds its shape there.
    private void Resolve(Collider c)
    {
        var s = c.rt!;
        s.queued = false;
        if (!s.inWorld) return;
        var owner = FindBody(c);
        // Triangle cells are kept across rebuilds, so that only the changed ones are made anew.
        Detach(c, keepCells: owner is null && c.StandsAlone);
        s.syncedVersion = c.transform.version;
        if (owner is not null)
        {
            s.owner = owner;
            owner.rt!.colliders.Add(c);
            owner.rt.shapesDirty = true;
            return;
        }
        if (c.StandsAlone && c is MeshCollider mc)
        {
            if (!ReferenceEquals(FindBodyIgnoringMesh(c), null))
                Log.Warning($"{c.Describe()} is not convex, so it cannot move with the rigid body above it; it collides as static triangles that follow the object", c);
            BuildCells(mc);
            return;
        }
        BuildStatic(c);
    }

    private static Rigidbody? FindBodyIgnoringMesh(Collider c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
            foreach (var comp in t.gameObject.components)
                if (comp is Rigidbody { destroyed: false, rt.inWorld: true } rb) return rb;
        return null;
    }

    private void BuildStatic(Collider c)
    {
        var s = c.rt!;
        var t = c.transform;
        s.builtScale = t.lossyScale;
        var build = c.BuildShape(s.builtScale);
        (c as MeshCollider)?.NoteBuilt();
        if (build is not { } b) return;
        var shape = Place(b, Vector3.Zero, Quaternion.Identity, Vector3.Zero);
        var body = _jw.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Tag = s.staticTag ??= new StaticTag(c);
        body.Friction = Friction;
        if (PoseFinite(c, t)) { body.Position = t.position.ToJ(); body.Orientation = t.rotation.ToJ(); }
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        s.staticBody = body;
        s.shape = shape;
        NoteStatic(shape);
        shapeOwners[shape.ShapeId] = c;
    }

    private void BuildCells(MeshCollider c)
    {
        var s = c.rt!;
        var t = c.transform;
        var scale = t.lossyScale;
        c.NoteBuilt();
        if (!c.Validate(out var mesh))
        {
            s.ClearCells(this);
            c.priorities?.Clear();
            return;
        }
        if (mesh.parts is { } parts)
        {
            BuildPartCells(c, mesh, parts, scale);
            return;
        }
        if (s.partCells is not null)
        {
            foreach (var p in s.partCells) p.cells.Clear(this);
            s.partCells = null;
            s.partsWaiting?.Clear();
        }
        s.cells ??= new MeshCells();
        if (scale != s.builtScale) s.cells.Clear(this);
        s.builtScale = scale;
        var pos = PoseFinite(c, t) ? t.position : Vector3.Zero;
        var rot = PoseFinite(c, t) ? t.rotation : Quaternion.Identity;
        if (s.cells.Build(this, c, mesh.vertices, mesh.triangles, scale, pos, rot, c.priorities) == 0 && s.cells.PendingCells == 0)
            c.Warn("has only triangles without area");
        c.priorities?.Clear();
        if (s.cells.PendingCells > 0 && !_waitingCells.Contains(s.cells)) _waitingCells.Add(s.cells);
    }

    // A mesh made of parts: each part has cells of its own, and only the parts that are new or
    // changed since the last build are looked at, so a rebuild of a building kept in chunks costs
    // what the changed chunks hold. See MeshPartCells for how the parts wait their turn.
    private void BuildPartCells(MeshCollider c, Mesh mesh, IReadOnlyList<Mesh?> parts, Vector3 scale)
    {
        var s = c.rt!;
        if (s.cells is not null)
        {
            s.cells.Clear(this);
            s.cells = null;
        }
        if (MeshPartCells.Build(this, c, parts, scale) && !_waitingParts.Contains(c)) _waitingParts.Add(c);
        if (mesh.indexCount == 0) c.Warn("has only triangles without area");
    }

    /// Colliders of meshes made of parts with changed parts not yet built into cells.
    private readonly List<MeshCollider> _waitingParts = new();

    /// Triangles of changed parts that may still be built into cells in this step.
    internal int partBudget = MeshPartCells.TrianglesPerStep;

    /// The pose a static collider's cells are built in.
    internal (Vector3 position, Quaternion rotation) CellPose(Collider c)
    {
        var t = c.transform;
        return PoseFinite(c, t) ? (t.position, t.rotation) : (Vector3.Zero, Quaternion.Identity);
    }

    /// A mesh cell set that has shapes waiting for their share of a step.
    internal void NoteWaiting(MeshCells cells)
    {
        if (cells.PendingCells > 0 && !_waitingCells.Contains(cells)) _waitingCells.Add(cells);
    }

    /// Keeps the depth below which bodies have fallen out of the world in step with the static shapes.
    internal void NoteStatic(RigidBodyShape shape)
    {
        float line = shape.WorldBoundingBox.Min.Y - FallDepth;
        if (float.IsNegativeInfinity(_fallLine) || line < _fallLine) _fallLine = line;
    }

    /// Turns a collider's shape into a shape of a body whose frame holds the collider at
    /// (<paramref name="at"/>, <paramref name="turn"/>) and whose centre of mass is <paramref name="com"/>.
    private static RigidBodyShape Place(ShapeBuild b, Vector3 at, Quaternion turn, Vector3 com)
    {
        var rotation = Quaternion.Normalize(turn * b.Rotation);
        var translation = at + Vector3.Transform(b.Offset, turn) - com;
        if (translation.LengthSquared() < 1e-12f && JitterMath.NearlyIdentity(rotation)) return b.Shape;
        return new TransformedShape(b.Shape, translation.ToJ(), rotation.ToMatrix());
    }

    private static bool PoseFinite(EngineObject what, Transform t)
    {
        if (JitterMath.IsFinite(t.position) && JitterMath.IsFinite(t.rotation)) return true;
        Log.Warning($"\"{what.name}\" stands at a pose that is not a number ({t.position}, {t.rotation}); the physics keeps its last pose", what);
        return false;
    }

    /// Builds the shapes, mass and inertia of a body from its colliders.
    private void RebuildBody(Rigidbody rb)
    {
        var s = rb.rt!;
        var body = s.body;
        Unretire(s);
        foreach (var shape in s.shapes) shapeOwners.Remove(shape.ShapeId);
        if (s.shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);
        s.shapes.Clear();
        var t = rb.transform;
        var bodyPos = t.position;
        var bodyRot = t.rotation;
        var inverse = Quaternion.Inverse(bodyRot);
        s.builtScale = t.lossyScale;

        var parts = _rebuildParts;
        parts.Clear();
        double volume = 0;
        Vector3 weighted = Vector3.Zero;
        for (int i = 0; i < s.colliders.Count; i++)
        {
            var c = s.colliders[i];
            var cs = c.rt!;
            var ct = c.transform;
            cs.relPosition = Vector3.Transform(ct.position - bodyPos, inverse);
            cs.relRotation = Quaternion.Normalize(inverse * ct.rotation);
            cs.syncedVersion = ct.version;
            cs.builtScale = ct.lossyScale;
            var build = c.BuildShape(cs.builtScale);
            (c as MeshCollider)?.NoteBuilt();
            cs.shape = null;
            if (build is not { } b) continue;
            var m = c.isTrigger ? default : MassProperties.Of(b, cs.relPosition, cs.relRotation);
            parts.Add((c, b, cs.relPosition, cs.relRotation, m));
            volume += m.volume;
            weighted += m.center * m.volume;
        }
        var com = volume > 1e-12 ? weighted / (float)volume : Vector3.Zero;
        var inertia = MassProperties.Zero;
        foreach (var (c, b, at, turn, m) in parts)
        {
            var shape = Place(b, at, turn, com);
            s.shapes.Add(shape);
            c.rt!.shape = shape;
            shapeOwners[shape.ShapeId] = c;
            if (!c.isTrigger) inertia = inertia.Add(m.About(com));
        }
        parts.Clear();
        // Placed before the shapes go in: a new body stands at the origin, and every shape added
        // there would first be sorted into the broadphase beside everything else made this step.
        s.centerOfMass = com;
        PlaceBody(s, bodyPos, bodyRot);
        if (s.shapes.Count > 0) body.AddShapes(s.shapes, MassInertiaUpdateMode.Preserve);
        var tensor = inertia.ScaledTensor(rb.mass, volume);
        body.SetMassInertia(in tensor, rb.mass, false);
        s.shapesDirty = false;
        // A piece whose colliders have all gone (taken by the water, say) touches nothing any more
        // and nobody sees it: it is held where it is instead of falling on out of sight.
        if (s.shapes.Count > 0) s.hadShapes = true;
        else if (s.hadShapes && s.isDebris && !rb.isKinematic) HoldEmpty(s);
    }

    /// The shapes of the body being rebuilt, kept between rebuilds (a blast sets dozens of bodies loose in one step).
    private readonly List<(Collider c, ShapeBuild b, Vector3 at, Quaternion turn, MassProperties m)> _rebuildParts = new();

    /// Puts a body where its transform stands, dropping interpolation history.
    private static void PlaceBody(BodyState s, Vector3 position, Quaternion rotation)
    {
        s.body.Position = (position + Vector3.Transform(s.centerOfMass, rotation)).ToJ();
        s.body.Orientation = rotation.ToJ();
        s.prevPosition = s.position = position;
        s.prevRotation = s.rotation = rotation;
        s.interpolatedSettled = false;
    }

    public static MotionAxes MotionOf(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    public static void ApplySleep(Rigidbody rb, BodyState s)
    {
        s.body.DeactivationThreshold = (rb.sleepThreshold, rb.sleepThreshold);
        s.body.DeactivationTime = TimeSpan.FromSeconds(rb.sleepDelay);
    }

    /// Puts a body (with what rests against it) to sleep at once, its velocities cleared.
    public static void Sleep(BodyState s)
    {
        if (s.body.Island is { } island) s.world._jw.ForceSleepIsland(island);
        // Also overrides a wake-up that moving the body scheduled for the next step.
        s.body.SetActivationState(false);
    }

    public static void SetVelocity(BodyState s, Vector3 v, bool angular)
    {
        if (s.retired)
        {
            if (v == Vector3.Zero) return;
            Unretire(s);
        }
        if (angular) s.body.AngularVelocity = v.ToJ();
        else s.body.Velocity = v.ToJ();
        if (v != Vector3.Zero && !s.sleepRequested) s.body.SetActivationState(true);
    }

    // ---------------------------------------------------------------- before the step

    /// Takes in colliders that changed and transforms that were moved by hand since the last step.
    public void SyncTransforms()
    {
        if (_stepping) return;
        for (int i = 0; i < _resolveQueue.Count; i++) Resolve(_resolveQueue[i]);
        _resolveQueue.Clear();

        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i] is { } rb) SyncBody(rb);

        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c?.rt is not { inWorld: true, owner: null } s || s.queued) continue;
            var t = c.transform;
            if (t.version == s.syncedVersion && !c.SourceChanged()) continue;
            if (FindBody(c) is not null || t.lossyScale != s.builtScale || c.SourceChanged()) { Resolve(c); continue; }
            s.syncedVersion = t.version;
            if (!PoseFinite(c, t)) continue;
            if (s.staticBody is { } body)
            {
                body.Position = t.position.ToJ();
                body.Orientation = t.rotation.ToJ();
                if (s.shape is { } shape) NoteStatic(shape);
            }
            s.cells?.SetPose(this, t.position, t.rotation);
            if (s.partCells is not null)
                foreach (var p in s.partCells) p.cells.SetPose(this, t.position, t.rotation);
        }
        // Colliders resolved just now may have marked bodies.
        for (int i = 0; i < _resolveQueue.Count; i++) Resolve(_resolveQueue[i]);
        _resolveQueue.Clear();
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i] is { rt.shapesDirty: true } rb) RebuildBody(rb);
        Compact();
    }

    private void SyncBody(Rigidbody rb)
    {
        var s = rb.rt!;
        var t = rb.transform;
        bool moved = t.version != s.syncedVersion;
        if (moved && t.lossyScale != s.builtScale) s.shapesDirty = true;
        if (moved || s.shapesDirty)
        {
            // Children may have been moved, re-scaled or re-parented within the body.
            var inverse = Quaternion.Inverse(t.rotation);
            for (int i = s.colliders.Count - 1; i >= 0; i--)
            {
                var c = s.colliders[i];
                var cs = c.rt!;
                var ct = c.transform;
                if (ct.version == cs.syncedVersion && !c.SourceChanged()) continue;
                cs.syncedVersion = ct.version;
                if (FindBody(c) != rb) { QueueResolve(c); continue; }
                var rel = Vector3.Transform(ct.position - t.position, inverse);
                var relRot = inverse * ct.rotation;
                if (Vector3.DistanceSquared(rel, cs.relPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(relRot, cs.relRotation)) < 1f - 1e-7f
                    || ct.lossyScale != cs.builtScale || c.SourceChanged())
                    s.shapesDirty = true;
            }
        }
        else
        {
            for (int i = 0; i < s.colliders.Count; i++)
                if (s.colliders[i].SourceChanged()) s.shapesDirty = true;
        }
        s.syncedVersion = t.version;
        if (s.shapesDirty) { RebuildBody(rb); return; }
        if (moved && PoseFinite(rb, t))
        {
            // A retired piece put somewhere by hand is a moving body there.
            Unretire(s);
            PlaceBody(s, t.position, t.rotation);
        }
    }

    private void Compact()
    {
        if (_bodyHoles > 64 && _bodyHoles * 4 > _bodies.Count) { _bodies.RemoveAll(b => b is null); _bodyHoles = 0; }
        if (_colliderHoles > 64 && _colliderHoles * 4 > _colliders.Count) { _colliders.RemoveAll(c => c is null); _colliderHoles = 0; }
    }

    // ---------------------------------------------------------------- the step

    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        long t0 = Stopwatch.GetTimestamp();
        SyncTransforms();
        ContinueCells();
        PruneKeptApart();
        RetireRestingDebris();
        PrepareBodies(dt);
        BeginContacts();
        _filterStamp++;
        long t1 = Stopwatch.GetTimestamp();
        _stepping = true;
        try
        {
            _jw.Step(dt, Multithreaded);
        }
        finally
        {
            _stepping = false;
        }
        long t2 = Stopwatch.GetTimestamp();
        ReadBodies();
        DeliverContacts();
        long t3 = Stopwatch.GetTimestamp();
        NoteStep(t1 - t0, t2 - t1, t3 - t2);
    }

    private PhysicsTimings _timings;

    public PhysicsTimings TakeTimings()
    {
        var t = _timings;
        _timings = default;
        return t;
    }

    /// Adds one step to the frame's physics timings, the library's step split by its own clock.
    private void NoteStep(long before, long library, long after)
    {
        static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        var t = _jw.DebugTimings;
        double broad = t[(int)JWorld.Timings.BroadPhase] + t[(int)JWorld.Timings.UpdateBodies];
        double narrow = t[(int)JWorld.Timings.NarrowPhase] + t[(int)JWorld.Timings.AddArbiter] + t[(int)JWorld.Timings.RemoveArbiter];
        double step = Ms(library);
        broad = Math.Min(broad, step);
        narrow = Math.Min(narrow, step - broad);
        _timings += new PhysicsTimings(Ms(before), broad, narrow, step - broad - narrow, Ms(after));
    }

    /// Mesh colliders whose cells are still being brought up to date, a share each step.
    private readonly List<MeshCells> _waitingCells = new();

    /// Brings every waiting cell up to date now, whatever it costs (for measuring a whole rebuild).
    internal void FinishCells()
    {
        foreach (var cells in _waitingCells) cells.Continue(this, int.MaxValue);
        _waitingCells.Clear();
    }

    /// Shapes that cells may still add and remove in this step; a rebuild made when a collider
    /// changes spends from it too, so that one step never does more than its share.
    internal int cellBudget = MeshCells.ShapesPerStep;

    private void ContinueCells()
    {
        for (int i = _waitingParts.Count - 1; i >= 0; i--)
            if (!MeshPartCells.Continue(this, _waitingParts[i])) _waitingParts.RemoveAt(i);
        partBudget = MeshPartCells.TrianglesPerStep;
        // Cells someone waits for (below a falling piece) in any part of a mesh made of parts go
        // before the other parts' work.
        foreach (var cells in _waitingCells)
            if (cellBudget > 0 && cells.IsPart && cells.UrgentWaiting) cellBudget -= cells.ContinueUrgent(this, cellBudget);
        for (int i = _waitingCells.Count - 1; i >= 0; i--)
        {
            if (cellBudget > 0) cellBudget -= _waitingCells[i].Continue(this, cellBudget, out _);
            if (_waitingCells[i].PendingCells == 0) _waitingCells.RemoveAt(i);
        }
        cellBudget = MeshCells.ShapesPerStep;
    }

    private void PrepareBodies(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i] is not { } rb) continue;
            var s = rb.rt!;
            var body = s.body;
            if (rb.isKinematic) PrepareKinematic(s, dt);
            else ApplyForces(rb, s, dt);

            var w = body.AngularVelocity.ToV();
            float max = rb.maxAngularVelocity;
            if (w.LengthSquared() > max * max) body.AngularVelocity = (w * (max / w.Length())).ToJ();

            if (s.dampingDt != dt || s.dampingDrag != rb.drag || s.dampingAngular != rb.angularDrag)
            {
                (s.dampingDt, s.dampingDrag, s.dampingAngular) = (dt, rb.drag, rb.angularDrag);
                body.Damping = (Math.Clamp(rb.drag * dt, 0f, 1f), Math.Clamp(rb.angularDrag * dt, 0f, 1f));
            }
            s.stepVelocity = body.Velocity.ToV();
            s.wasActive = body.IsActive || !s.sleepRequested && s.wasActive;
        }
    }

    private static void ApplyForces(Rigidbody rb, BodyState s, float dt)
    {
        var body = s.body;
        var dv = (s.force * dt + s.impulse) / rb.mass + s.velocityChange + s.acceleration * dt;
        var angular = s.torque * dt + s.angularImpulse;
        var dw = s.angularVelocityChange + s.angularAcceleration * dt;
        if (angular != Vector3.Zero)
        {
            // Through the inverse inertia, turned into the world frame.
            var q = body.Orientation;
            var local = JVector.ConjugatedTransform(angular.ToJ(), q);
            var inv = body.InverseInertia;
            var wl = JVector.Transform(local, inv);
            dw += JVector.Transform(wl, q).ToV();
        }
        s.force = s.impulse = s.velocityChange = s.acceleration = Vector3.Zero;
        s.torque = s.angularImpulse = s.angularVelocityChange = s.angularAcceleration = Vector3.Zero;
        if (dv == Vector3.Zero && dw == Vector3.Zero) return;
        Unretire(s);
        body.Velocity = (body.Velocity.ToV() + dv).ToJ();
        body.AngularVelocity = (body.AngularVelocity.ToV() + dw).ToJ();
        s.sleepRequested = false;
        body.SetActivationState(true);
    }

    private static void PrepareKinematic(BodyState s, float dt)
    {
        var body = s.body;
        if (s.moveTarget is { } target)
        {
            var com = target + Vector3.Transform(s.centerOfMass, s.rotateTarget ?? s.rotation);
            body.Velocity = ((com - body.Position.ToV()) / dt).ToJ();
            s.moveTarget = null;
        }
        else if (body.Velocity.LengthSquared() > 0f && s.stepVelocity != Vector3.Zero) body.Velocity = JVector.Zero;
        if (s.rotateTarget is { } turn)
        {
            var delta = turn * Quaternion.Inverse(body.Orientation.ToQ());
            if (delta.W < 0f) delta = -delta;
            float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            var axis = new Vector3(delta.X, delta.Y, delta.Z);
            body.AngularVelocity = axis.LengthSquared() > 1e-12f ? (Vector3.Normalize(axis) * (angle / dt)).ToJ() : JVector.Zero;
            s.rotateTarget = null;
        }
    }

    /// Writes the bodies' new poses to their transforms (interpolating ones wait for the frame).
    private void ReadBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i] is not { } rb) continue;
            var s = rb.rt!;
            var body = s.body;
            bool active = body.IsActive;
            if (!active && !s.wasActive) { s.sleepRequested = false; continue; }
            s.wasActive = active;
            s.sleepRequested = false;
            var rot = body.Orientation.ToQ();
            var pos = body.Position.ToV();
            if (!JitterMath.IsFinite(pos) || !JitterMath.IsFinite(rot) || !JitterMath.IsFinite(body.Velocity.ToV()) || !JitterMath.IsFinite(body.AngularVelocity.ToV()))
            {
                Log.Warning($"rigid body on \"{rb.name}\" reached a pose that is not a number; it is put to sleep at its last good pose", rb);
                body.Position = (s.position + Vector3.Transform(s.centerOfMass, s.rotation)).ToJ();
                body.Orientation = s.rotation.ToJ();
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                Sleep(s);
                s.prevPosition = s.position;
                s.prevRotation = s.rotation;
                continue;
            }
            rot = Quaternion.Normalize(rot);
            s.prevPosition = s.position;
            s.prevRotation = s.rotation;
            s.position = pos - Vector3.Transform(s.centerOfMass, rot);
            s.rotation = rot;
            s.interpolatedSettled = false;
            if (pos.Y < _fallLine && active)
            {
                // Pieces sinking out of a level are normal: only the first one is worth a line.
                if (!s.fellOut && !_fallReported)
                    Log.Warning($"rigid body on \"{rb.name}\" fell {FallDepth} m below the lowest static collider; it is put to sleep there, and so is every body that follows it", rb);
                _fallReported |= !s.fellOut;
                s.fellOut = true;
                Sleep(s);
            }
            if (rb.interpolation == RigidbodyInterpolation.None) WritePose(rb, s, s.position, s.rotation);
        }
    }

    public void AfterFixedSteps(float alpha)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i] is not { interpolation: RigidbodyInterpolation.Interpolate } rb) continue;
            var s = rb.rt!;
            if (s.interpolatedSettled) continue;
            var pos = Vector3.Lerp(s.prevPosition, s.position, alpha);
            var rot = Quaternion.Slerp(s.prevRotation, s.rotation, alpha);
            WritePose(rb, s, pos, rot);
            s.interpolatedSettled = s.prevPosition == s.position && s.prevRotation == s.rotation;
        }
    }

    private static void WritePose(Rigidbody rb, BodyState s, Vector3 pos, Quaternion rot)
    {
        var t = rb.transform;
        if (t.version != s.syncedVersion) return;   // moved by hand since the step began: the hand wins
        int before = t.version;
        t.SetPositionAndRotation(pos, rot);
        int moved = t.version - before;
        s.syncedVersion = t.syncedVersion = t.version;
        // Objects under the body moved with it; one moved by hand stays marked as such.
        for (int i = 0; i < s.colliders.Count; i++) s.colliders[i].rt!.syncedVersion += moved;
    }
}
