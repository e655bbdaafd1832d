namespace Engine;

/// How hard the physics tries not to let a fast body pass through others.
public enum CollisionDetectionMode
{
    /// Contacts are found at the poses of each step.
    Discrete = 0,
    /// Contacts are predicted along the body's motion, so fast bodies stop at surfaces.
    Continuous = 1,
    ContinuousDynamic = 2,
    ContinuousSpeculative = 3,
}
