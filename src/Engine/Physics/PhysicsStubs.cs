namespace Engine;

/// A shape that takes part in physics: solid, or a trigger that only reports overlaps.
public abstract class Collider : Component
{
    public bool isTrigger;
}

/// What a contact callback is told about the other side of a contact.
public sealed class Collision
{
    public Collider collider = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}
