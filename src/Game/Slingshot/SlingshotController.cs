using Engine;

namespace Game.Slingshot;

/// Aims and launches the car. For now it records resets; aiming and launch build on this.
public sealed class SlingshotController : Component
{
    public static SlingshotController instance = null!;

    public int resets;

    protected override void Awake() => instance = this;

    public void ResetCar() => resets++;
}
