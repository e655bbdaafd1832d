namespace Engine;

/// How a force given to a rigid body is turned into a change of velocity over the next step.
public enum ForceMode
{
    /// A continuous force in newtons: the velocity changes by force / mass × step time.
    Force = 0,
    /// An instant kick in newton-seconds: the velocity changes by impulse / mass.
    Impulse = 1,
    /// An instant change of velocity, whatever the mass.
    VelocityChange = 2,
    /// A continuous acceleration, whatever the mass: the velocity changes by acceleration × step time.
    Acceleration = 5,
}
