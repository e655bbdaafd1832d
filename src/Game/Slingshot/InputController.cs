using Engine;

namespace Game.Slingshot;

/// Samples horizontal drags of the primary pointer as a share of half the screen width.
public sealed class InputController : Component
{
    public static InputController instance = null!;

    public Vec3 prevPosition;
    public float controllSensitivity = 1f;

    /// This frame's horizontal drag relative to half the screen width, times the sensitivity.
    public float horizontal;

    protected override void Awake() => instance = this;

    protected override void Update()
    {
        var pointer = new Vec3(Input.mousePosition, 0f);
        if (Input.GetMouseButtonDown(0)) prevPosition = pointer;
        if (Input.GetMouseButton(0))
        {
            horizontal = (pointer.X - prevPosition.X) * controllSensitivity / (Screen.width * 0.5f);
            prevPosition = pointer;
        }
        else
        {
            horizontal = 0f;
            prevPosition = Vec3.Zero;
        }
    }
}
