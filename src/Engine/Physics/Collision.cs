namespace Engine;

/// What a contact callback is told about the other side of a contact.
public sealed class Collision
{
    private readonly ContactPoint[] _contacts;

    internal Collision(Collider other, Rigidbody? otherBody, Vector3 relativeVelocity, Vector3 impulse, ContactPoint[] contacts)
    {
        collider = other;
        rigidbody = otherBody;
        this.relativeVelocity = relativeVelocity;
        this.impulse = impulse;
        _contacts = contacts;
    }

    /// The other side's collider.
    public Collider collider { get; }

    /// The other side's rigid body; null when it is static.
    public Rigidbody? rigidbody { get; }

    /// The other side's transform: its body's when it has one, else its collider's.
    public Transform transform => rigidbody is { } rb ? rb.transform : collider.transform;

    public GameObject gameObject => transform.gameObject;

    /// Velocity of the other side relative to this one as they met, before the contact stopped them.
    public Vector3 relativeVelocity { get; }

    /// Total impulse the contact applied to this side in the step it began.
    public Vector3 impulse { get; }

    public int contactCount => _contacts.Length;

    /// The contact points, deepest first.
    public IReadOnlyList<ContactPoint> contacts => _contacts;

    public ContactPoint GetContact(int index) => _contacts[index];

    public int GetContacts(ContactPoint[] buffer)
    {
        int n = Math.Min(buffer.Length, _contacts.Length);
        Array.Copy(_contacts, buffer, n);
        return n;
    }
}
