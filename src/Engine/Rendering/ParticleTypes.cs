namespace Engine;

/// A value drawn uniformly between two ends (equal ends give a constant).
public struct MinMax
{
    public float min, max;

    public MinMax(float value) => (min, max) = (value, value);
    public MinMax(float min, float max) => (this.min, this.max) = (min, max);

    public static implicit operator MinMax(float value) => new(value);

    public readonly float Lerp(float t) => min + (max - min) * t;
}

/// A number of particles emitted at once, <see cref="time"/> seconds into the system's cycle,
/// repeated <see cref="cycles"/> times every <see cref="interval"/> seconds.
public struct ParticleBurst
{
    public float time;
    public int count;
    public int cycles;
    public float interval;

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.1f) =>
        (this.time, this.count, this.cycles, this.interval) = (time, count, cycles, interval);
}

public enum ParticleShape
{
    /// From the origin in every direction.
    Point,
    /// From inside a sphere of the shape radius, outwards.
    Sphere,
    /// As the sphere, the upper half only (local +Y).
    Hemisphere,
    /// From a disc of the shape radius, within the shape angle around local +Y.
    Cone,
}

public enum ParticleSimulationSpace
{
    /// Particles move with the system's object.
    Local,
    /// Particles stay where they were emitted when the object moves (trails, splashes).
    World,
}

public enum ParticleStopAction
{
    None,
    /// The object is deactivated when the system and its child systems are done.
    Disable,
    /// The object is destroyed when the system and its child systems are done.
    Destroy,
}

public enum ParticleRenderMode
{
    /// Round soft sprites facing the camera.
    Billboard,
    /// Small lit cubes, voxel debris.
    Cube,
}

/// One live particle. Positions and velocities are in world space or the system's local space,
/// as its simulation space says.
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float startSize;
    public ColorRGBA startColor;
    public Quaternion rotation;
    public Vector3 angularVelocity;   // radians per second about each axis

    public readonly float normalizedAge => lifetime > 0f ? Mathf.Clamp01(age / lifetime) : 1f;
}
