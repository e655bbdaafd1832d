/*
 * Stores one ray hit and looks up body and transform through its collider.
 */
namespace Engine;

/// Where a ray met a collider.
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    /// <summary>
    /// A child collider yields its body's transform, not its own.
    /// </summary>
    public readonly Transform transform => rigidbody is { } rb ? rb.transform : collider.transform;
}
