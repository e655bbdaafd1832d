using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// What the physics keeps for one enabled collider. A copied collider starts without any.
internal sealed class ColliderState(PhysicsWorld world, int serial) : ICloneForCopy
{
    public readonly PhysicsWorld world = world;
    public readonly int serial = serial;
    public bool inWorld = true;
    public bool queued;

    /// The body it belongs to, or null while static.
    public Rigidbody? owner;
    /// Its own static body, when static and not a triangle mesh.
    public JBody? staticBody;
    /// The tag of its static body, or of its cells' bodies.
    public PhysicsWorld.StaticTag? staticTag;
    /// The shape it has in a body (its owner's or its own static one).
    public RigidBodyShape? shape;
    /// Triangle cells of a non-convex mesh.
    public MeshCells? cells;
    /// Triangle cells of each part of a non-convex mesh made of parts, each with the part it was
    /// built from: a changed part rebuilds its own cells only.
    public List<PartCells>? partCells;

    /// The parts changed since they were built, in the order they are to be built.
    public List<int>? partsWaiting;

    internal sealed class PartCells
    {
        public readonly MeshCells cells = new() { IsPart = true };
        public Mesh? built;
        public int builtVersion = -1;
        public bool waiting;
    }

    /// Cells of the mesh still waiting for their share of a step.
    public int PendingCells
    {
        get
        {
            int n = (cells?.PendingCells ?? 0) + (partsWaiting?.Count ?? 0);
            if (partCells is not null)
                foreach (var p in partCells) n += p.cells.PendingCells;
            return n;
        }
    }

    public void ClearCells(PhysicsWorld pw)
    {
        cells?.Clear(pw);
        partsWaiting?.Clear();
        if (partCells is null) return;
        foreach (var p in partCells)
        {
            p.cells.Clear(pw);
            (p.built, p.builtVersion, p.waiting) = (null, -1, false);
        }
    }

    public int syncedVersion = -1;
    public Vector3 builtScale;
    /// Pose relative to the owner's transform when the owner's shapes were built.
    public Vector3 relPosition;
    public Quaternion relRotation = Quaternion.Identity;

    public Mesh? builtMesh;
    public int builtMeshVersion = -1;
    public int queryStamp;

    /// The colliders it is kept apart from, one by one; each pair is also in the world's set.
    public List<ColliderState>? keptApartFrom;

    // A copy of a live collider starts with no state and gets its own once it is enabled.
    object ICloneForCopy.CloneForCopy(Func<object?, object?> remap) => null!;
}
