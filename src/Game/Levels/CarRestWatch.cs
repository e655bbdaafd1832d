using Engine;
using Game.Flow;
using Game.Slingshot;

namespace Game.Levels;

/// Ends a shot whose car has come to rest where nothing ends it: on a loose fragment or a ledge
/// after the ramp (the car's own stop check is off once it has ridden the ramp), or held at the
/// start of the ramp path at no speed. It does what a "Finish" touch does.
public sealed class CarRestWatch : Component
{
    public Car car = null!;
    public float restSpeed = 0.3f;
    public float restSeconds = 2f;
    /// Longest a car may stay out after leaving the ramp: no flight lasts this long, so a car still
    /// out (rocking on a pile of fragments, sliding on a ledge) has missed.
    public float flightSeconds = 10f;

    private float _still, _afterRamp;

    protected override void Update()
    {
        var state = GameManager.instance.currentGameState;
        // A shot that hit or touched a "Finish" is already ending (the car is no longer watched).
        bool inShot = state is GameState.Running or GameState.FinalMomentum && car.transform.parent is null && car.isShooted;
        bool stuck = car.followingSpline
            ? car._splineFollower.followSpeed < restSpeed
            : car._rigidbody.velocity.Length() < restSpeed && (car.goneForRamp || state == GameState.FinalMomentum);
        _still = inShot && stuck ? _still + Time.deltaTime : 0f;
        _afterRamp = inShot && car.goneForRamp ? _afterRamp + Time.deltaTime : 0f;
        if (_still < restSeconds && _afterRamp < flightSeconds) return;
        _afterRamp = float.NegativeInfinity;
        _still = float.NegativeInfinity;   // once per shot: cleared when the car is back in the seat
        car._splineFollower.follow = false;
        car.followingSpline = false;
        car.CarStopped();
    }

    protected override void LateUpdate()
    {
        if (car.transform.parent is null) return;
        if (float.IsNegativeInfinity(_still)) _still = 0f;
        if (float.IsNegativeInfinity(_afterRamp)) _afterRamp = 0f;
    }
}
