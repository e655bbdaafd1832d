namespace Engine;

/// How the transform of a rigid body shows its motion between physics steps.
public enum RigidbodyInterpolation
{
    /// The transform jumps to the body's pose after each step.
    None = 0,
    /// The transform is drawn between the last two step poses, so motion looks smooth at any frame rate.
    Interpolate = 1,
}
