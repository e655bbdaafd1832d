/*
 * Assembles the player in one call as two linked objects: the root carries the body, capsule and
 * mover, and its child carries the camera, so the view follows wherever physics moves the root.
 */
using Engine;

namespace Brickfall.Demo;

/// Builds the demo player: a capsule body standing at its feet, with the camera at eye height in its
/// head. Weapons go under the head.
public static class PlayerRig
{
    public const int PlayerLayer = 8;
    public const float EyeHeight = 1.62f;

    public static FirstPersonMovement Build(Vec3 feet, float yaw = 0f)
    {
        var player = new GameObject("Player") { layer = PlayerLayer };
        player.transform.position = feet;

        var body = player.AddComponent<Rigidbody>();
        body.mass = 75f;
        // Without this, contacts could tip the upright capsule over, and the head with it.
        body.constraints = RigidbodyConstraints.FreezeRotation;
        body.interpolation = RigidbodyInterpolation.Interpolate;
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 1.8f;
        // Half the height of 1.8, so the capsule spans 0 to 1.8 above the root and the root's
        // position is the feet.
        capsule.center = new Vec3(0f, 0.9f, 0f);

        var head = new GameObject("Head") { layer = PlayerLayer, tag = Camera.MainCameraTag };
        head.transform.SetParent(player.transform, false);
        head.transform.localPosition = new Vec3(0f, EyeHeight, 0f);
        // The starting yaw turns only the head; the root keeps its default rotation.
        head.transform.localRotation = Rotation.Euler(0f, yaw, 0f);
        var camera = head.AddComponent<Camera>();
        camera.fieldOfView = 70f;
        camera.nearClipPlane = 0.05f;
        camera.farClipPlane = 400f;

        var mover = player.AddComponent<FirstPersonMovement>();
        mover.head = head.transform;
        // Clears bit 8 (256) from the mask, so the player's own capsule is not among the ground
        // layers.
        mover.groundLayers = Physics.DefaultRaycastLayers & ~(1 << PlayerLayer);
        return mover;
    }
}
