using Engine;

namespace Game.Slingshot;

/// The trigger zone at the start of a ramp path: a car that enters is handed to the path.
public sealed class SplineTrigger : Component
{
    public SplinePath _splineComputer = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Car.CarTag)) return;
        if (other.GetComponent<Car>() is { } car) car.FollowSpline(_splineComputer);
    }
}
