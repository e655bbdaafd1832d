namespace Engine;

/// One point where two colliders touch, in world space. The normal points from the other
/// collider towards this one; a negative separation is how deep they overlap.
public readonly record struct ContactPoint(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider, float separation);
