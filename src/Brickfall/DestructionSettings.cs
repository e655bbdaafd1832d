namespace Brickfall;

/// How a destruction pass takes voxels away.
public enum DestructionType
{
    PassiveVoxelRemoval = 0,
    ActiveVoxelRemoval = 1,
    FragmentationRemoval = 2,
    PreCalculatedFragments = 3,
}

public sealed class DestructionGeneralSettings
{
    public float minCollisionMag = 0.35f;
    public float collisionStrength = 30f;
    public float collisionForce = 0.1f;
    public bool physicsOnCollision;
    public float maxVoxelDistance = 10f;
    /// Seconds a piece that breaks loose passes through the building it came out of (0: never).
    /// It is set loose where its cells were, inside a collider that holds them until the rebuild,
    /// and its hull is wider than the piece: touching at once, it would wedge in the hole and be
    /// pushed out by dozens of contacts for a second or more.
    public float breakAwayTime = 0.5f;
    /// World height below which a piece on its way out may be stopped while it still moves: nothing
    /// it could touch or be paid for lies lower (in a level, the bottom of the water's reward zones
    /// and of the island). Above it only a piece at rest is stopped.
    public float stopBelowHeight = float.NegativeInfinity;
}

public sealed class DestructionSoundSettings
{
    public List<string> collisionClip = ["Destruction1"];
    public float soundVolumeScale = 100f;
}

public sealed class DestructionFragmentNRSettings
{
    public int minFragmentSize = 2;
    public int maxFragmentSize = 10;
}

public sealed class DestructionFragmentRSettings
{
    public float relativeFragmentScale = 0.5f;
}

public sealed class DestructionPreFragmentSettings
{
    public bool useJobFragmentation = true;
    public float fragSphereRadiusMin = 2f;
    public float fragSphereRadiusMax = 5f;
}
