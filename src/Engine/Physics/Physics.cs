namespace Engine;

/// The physics of the current world: settings, the layer collision matrix and queries.
public static class Physics
{
    /// A layer mask with every layer.
    public const int AllLayers = ~0;

    /// The mask that queries use when none is given.
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// Objects on this layer are skipped by queries that use the default mask.
    public const int IgnoreRaycastLayer = 2;

    private static PhysicsWorld Current => PhysicsWorld.For(World.Current);

    public static Vector3 gravity
    {
        get => Current.Gravity;
        set => Current.Gravity = value;
    }

    /// Steps the simulation on worker threads (on by default).
    public static bool multithreaded
    {
        get => Current.Multithreaded;
        set => Current.Multithreaded = value;
    }

    /// Solves contacts in a repeatable order, so the same scene and input give the same motion
    /// also on several threads (on by default).
    public static bool deterministic
    {
        get => Current.Deterministic;
        set => Current.Deterministic = value;
    }

    /// Whether queries report trigger colliders (on by default).
    public static bool queriesHitTriggers
    {
        get => Current.QueriesHitTriggers;
        set => Current.QueriesHitTriggers = value;
    }

    /// Stops (or restarts) contacts between colliders on layers <paramref name="layer1"/> and <paramref name="layer2"/>.
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) =>
        Current.IgnoreLayerCollision(CheckLayer(layer1), CheckLayer(layer2), ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        Current.LayersIgnored(CheckLayer(layer1), CheckLayer(layer2));

    /// Stops (or restarts) contacts between two colliders, whatever their layers. The pair is
    /// forgotten when either leaves the world (is disabled or destroyed).
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true) =>
        Current.IgnoreCollision(collider1, collider2, ignore);

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) =>
        Current.CollisionIgnored(collider1, collider2);

    /// Brings the physics up to date with transforms moved and colliders changed since the last step.
    /// How many debris bodies (<see cref="Rigidbody.isDebris"/>) may be awake at once before the
    /// oldest still ones are held where they lie.
    public static int maxAwakeDebris
    {
        get => Current.MaxAwakeDebris;
        set => Current.MaxAwakeDebris = Math.Max(0, value);
    }

    /// Debris bodies awake now.
    public static int awakeDebrisCount => Current.AwakeDebris;

    /// Debris bodies held still past the cap: static where they lie until something disturbs them.
    public static int retiredDebrisCount => Current.RetiredDebris;

    public static void SyncTransforms() => Current.SyncTransforms();

    /// Every collider on the mask's layers that overlaps the sphere, each once, in the order the
    /// colliders were first enabled.
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        var found = new List<Collider>();
        Current.OverlapSphere(position, radius, layerMask, found);
        return found.ToArray();
    }

    /// As <see cref="OverlapSphere(Vector3, float, int)"/> into a list the caller keeps; returns the count.
    public static int OverlapSphere(Vector3 position, float radius, List<Collider> results, int layerMask = AllLayers)
    {
        results.Clear();
        Current.OverlapSphere(position, radius, layerMask, results);
        return results.Count;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Current.Raycast(origin, direction, maxDistance, layerMask, out hitInfo);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hitInfo) =>
        Current.Raycast(origin, direction, maxDistance, layerMask, out hitInfo);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Current.Raycast(origin, direction, maxDistance, layerMask, out _);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Current.Raycast(ray.origin, ray.direction, maxDistance, layerMask, out hitInfo);

    private static int CheckLayer(int layer, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(layer))] string? what = null) =>
        layer is >= 0 and < 32 ? layer : throw new ArgumentOutOfRangeException(what, layer, "layers are 0 to 31");
}
