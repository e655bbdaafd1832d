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

    private float _still;

    protected override void Update()
    {
        var state = GameManager.instance.currentGameState;
        bool inShot = state is GameState.Running or GameState.FinalMomentum && car.transform.parent is null;
        bool stuck = car.followingSpline
            ? car._splineFollower.followSpeed < restSpeed
            : car._rigidbody.velocity.Length() < restSpeed && (car.goneForRamp || state == GameState.FinalMomentum);
        _still = inShot && stuck ? _still + Time.deltaTime : 0f;
        if (_still < restSeconds) return;
        _still = float.NegativeInfinity;   // once per shot: cleared when the car is back in the seat
        car._splineFollower.follow = false;
        car.followingSpline = false;
        car.CarStopped();
    }

    protected override void LateUpdate()
    {
        if (car.transform.parent is not null && float.IsNegativeInfinity(_still)) _still = 0f;
    }
}
