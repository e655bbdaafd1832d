using Engine;

namespace Brickfall;

/// Lets the object it sits on damage the voxel objects it runs into: each contact that begins
/// becomes a destruction request whose strength is the impact speed × <see cref="collisionScale"/>.
public sealed class VoxelCollider : Component
{
    public float collisionScale = 1f;
    public bool onlyDetectRb;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (onlyDetectRb && collision.rigidbody is null) return;
        var other = collision.gameObject;
        var target = other.GetComponentInParent<VoxelObject>() ?? other.GetComponentInChildren<VoxelObject>();
        if (target is null) return;
        target.OnVoxelCollision(collision, collisionScale);
    }
}
