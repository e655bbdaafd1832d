using Cubeload;
using Cubeload.Interfaces;
using Engine;

namespace Brickfall;

/// Turns a .vox file into a building in the scene: reads the file on its first frame, converts each
/// model into a voxel grid, gives each a mesh object with colliders (and optionally a rigid body) and
/// starts the first mesh build. Holds every setting and every piece of run-time state that
/// destruction reads and changes.
public sealed partial class VoxelObject : Component
{
    public enum PivotType { Standard = 0, Center = 1, Min = 2 }

    public enum GenerationType { Normal = 0, Safe = 1, Fast = 2 }

    // ---- file and building ----
    public string? path;
    public bool notBuildOnStart;
    public bool buildEntire = true;
    public int buildModel;
    public float objectScale = 1f;
    public PivotType pivotType = PivotType.Standard;
    public Material? material;
    public bool debug;
    public bool exportMesh;

    // ---- colliders and physics ----
    public bool createCollider = true;
    public bool useConvexCollider;
    public bool addVoxelCollider;
    public float collisionScale = 1f;
    public bool startWithPhysics;
    public float totalMass = 10f;
    public float drag;
    public float angularDrag = 0.05f;
    public RigidbodyConstraints constraints = RigidbodyConstraints.None;
    public RigidbodyInterpolation interpolation = RigidbodyInterpolation.Interpolate;
    public CollisionDetectionMode collisionMode = CollisionDetectionMode.Discrete;

    // ---- meshing ----
    public GenerationType generationType = GenerationType.Safe;
    public bool scheduleParallel;
    public Allocator allocator = Allocator.Persistent;
    public bool use32BitInt;
    public int loadingTime = 1;
    public bool delayRecalculation = true;
    public bool isResetable;

    // ---- destruction ----
    public bool destructible;
    public DestructionType destructionType = DestructionType.PreCalculatedFragments;
    public bool relativeSize;
    public GameObject? particle;
    public DestructionGeneralSettings destructionGS = new();
    public DestructionSoundSettings destructionSS = new();
    public DestructionFragmentNRSettings destructionFNRS = new();
    public DestructionFragmentRSettings destructionFRS = new();
    public DestructionPreFragmentSettings destructionPFS = new();
    public bool destroyWhenFullyDestroyed = true;
    public bool destroyDestructionPercentage;
    public float destructionPercentage;
    public Transform? fragmentParent;
    /// A fragment file's text, given in place of the file beside the model: for a building made in
    /// memory rather than read from the packaged data.
    public string? fragmentCut;
    public CallbackList<Vec3, float> onDestruction = new();
    public CallbackList onFullyDestructed = new();
    public CallbackList<Vec3, float, float> onDestructionPercentage = new();
}
