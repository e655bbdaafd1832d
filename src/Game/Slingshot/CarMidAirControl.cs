using Engine;

namespace Game.Slingshot;

/// Steers the car sideways in its final flight with the finger's sideways drag.
public sealed class CarMidAirControl : Component
{
    public SwereMovement _swereMovement = null!;
    public Rigidbody rb = null!;
    public float sensitivity = 1f;

    /// One step of steering: an acceleration along the car's right, mass-independent.
    public void ControlAfterRamp()
    {
        float a = _swereMovement.GetSwerveAmount_X() * sensitivity;
        rb.AddForce(transform.right * a, ForceMode.Acceleration);
    }
}
