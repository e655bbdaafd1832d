using Engine;

namespace Game.Levels;

/// Runs the physics through the kinds of contact a level has (a box and a piece's hull on the
/// triangles of a mesh, on each other), and a sphere query over them, once, far from the level and
/// unseen, while the start panel shows. The first contact of each kind otherwise compiles the
/// collision code in the middle of play: the car's first touch of the building stalled its frame
/// by a tenth of a second.
public sealed class PhysicsWarmUp : Component
{
    /// Where the props stand: far beside the level, out of every camera's sight, and no lower than
    /// its ground, since the lowest static shape sets the depth at which falling bodies stop.
    public static readonly Vector3 Place = new(5000f, 0f, 5000f);

    /// Fixed steps the props live for; each kind of contact starts within the first few.
    public const int Steps = 12;

    private int _steps;

    protected override void Start()
    {
        var floor = new GameObject("Warm-up floor");
        floor.transform.SetParent(transform, false);
        var quad = new Mesh("Warm-up floor") { vertices = [new(-4, 0, -4), new(-4, 0, 4), new(4, 0, 4), new(4, 0, -4)] };
        quad.triangles = [0, 1, 2, 0, 2, 3];
        floor.AddComponent<MeshCollider>().sharedMesh = quad;

        // A box like the car, and pieces like the building's: a hull on a turned child.
        Box("Warm-up box", new Vector3(-1.5f, 0.5f, 0f));
        Piece("Warm-up piece", new Vector3(1.5f, 0.5f, 0f));
        Piece("Warm-up piece on the box", new Vector3(-1.5f, 1.6f, 0f));
        Box("Warm-up box on the piece", new Vector3(1.5f, 1.6f, 0f));
    }

    protected override void FixedUpdate()
    {
        // A blast's sphere query, too, over the props' triangles and hulls: the first bomb compiled
        // the query's code in its frame.
        if (++_steps == 2) Physics.OverlapSphere(transform.position, 4f, _found);
        if (_steps >= Steps) Destroy(gameObject);
    }

    private readonly List<Collider> _found = [];

    private Rigidbody Box(string name, Vector3 at)
    {
        var go = Prop(name, at);
        go.AddComponent<BoxCollider>();
        return go.AddComponent<Rigidbody>();
    }

    private void Piece(string name, Vector3 at)
    {
        var go = Prop(name, at);
        go.AddComponent<Rigidbody>().velocity = new Vector3(0f, -1f, 0f);
        var hull = new GameObject("VoxelModel 1");
        hull.transform.SetParent(go.transform, false);
        hull.transform.localRotation = Rotation.Euler(-90f, 0f, 0f);
        var cube = new Mesh("Warm-up piece")
        {
            vertices = [new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
                        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f)],
        };
        cube.triangles = [0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 3, 6, 2, 3, 7, 6, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5];
        var collider = hull.AddComponent<MeshCollider>();
        collider.convex = true;
        collider.sharedMesh = cube;
    }

    private GameObject Prop(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        go.transform.localPosition = at;
        return go;
    }
}
