using Engine;

namespace Brickfall;

// Stand-ins for the engine's mesh holder, renderer, material, mesh collider and rigid body until the
// engine provides them; they carry exactly what a voxel object sets, and go once the engine's own land.

public sealed class Material : Asset
{
}

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }

public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
}

public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;
}

public sealed class MeshRenderer : Component
{
    public Material? sharedMaterial;
    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
}

public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;
    public bool convex;
}

public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public RigidbodyInterpolation interpolation;
    public CollisionDetectionMode collisionDetectionMode;
    public RigidbodyConstraints constraints;
}
