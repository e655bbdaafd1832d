using Engine;

namespace Engine.Tests.Physics;

/// Small scenes for physics tests: a ground, boxes and balls, and a recorder of contact callbacks.
internal static class PhysicsScene
{
    public const float Step = 0.02f;

    /// One fixed step per frame.
    public static GameHost Run(Action build) => TestWorld.Run(build, frameSeconds: Step);

    /// A static ground slab whose top face is at y = 0.
    public static GameObject Ground(float size = 40f)
    {
        var go = new GameObject("Ground");
        go.transform.position = new Vector3(0f, -0.5f, 0f);
        go.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
        return go;
    }

    public static Rigidbody Box(string name, Vector3 position, float size = 1f, float mass = 1f)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = new Vector3(size);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    public static Rigidbody Ball(string name, Vector3 position, float radius = 0.5f)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = radius;
        return go.AddComponent<Rigidbody>();
    }

    /// A two-triangle square in the XZ plane at height y, facing up.
    public static Mesh Floor(float half, float y = 0f)
    {
        var m = new Mesh("Floor")
        {
            vertices = [new(-half, y, -half), new(-half, y, half), new(half, y, half), new(half, y, -half)],
        };
        m.triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }
}

/// Writes down every contact and trigger callback its object receives.
public sealed class ContactLog : Component
{
    public readonly List<string> events = new();
    public readonly List<Collision> enters = new();
    public readonly List<Collider> triggerEnters = new();
    public Action<Collision>? onEnter;

    protected internal override void OnCollisionEnter(Collision collision)
    {
        events.Add($"enter {collision.collider.name}");
        enters.Add(collision);
        onEnter?.Invoke(collision);
    }

    protected internal override void OnCollisionExit(Collision collision) => events.Add($"exit {collision.collider.name}");

    protected internal override void OnTriggerEnter(Collider other)
    {
        events.Add($"trigger enter {other.name}");
        triggerEnters.Add(other);
    }

    protected internal override void OnTriggerExit(Collider other) => events.Add($"trigger exit {other.name}");
}
