using System.Globalization;
using Engine;

namespace Game.Presentation;

/// Switches the level's camera rig between its named shots and moves the gameplay camera's framing
/// between the car in the slingshot and the car in flight.
public sealed class CameraManager : Component
{
    public static CameraManager instance = null!;

    public CameraAnimator animator = null!;
    public GameObject? speedFx;
    public VirtualCamera GP_Cam = null!;
    public Vec3 inSlingOffset;
    public Vec3 shootOffset;
    public int customIndex;

    public const float TransitionDuration = 0.1f;
    public const float OffsetSeconds = 0.5f;

    private FramingFollow? GP_transposer;

    protected override void Awake() => instance = this;

    protected override void Start() => GP_transposer = GP_Cam.GetComponent<FramingFollow>();

    public void SetAnimatorState(CamStates camState) => SetAnimatorState(camState.ToString());

    /// For scene wiring: values outside the named states name a state by their digits.
    public void SetAnimatorState(int index) =>
        SetAnimatorState(Enum.IsDefined((CamStates)index) ? ((CamStates)index).ToString() : index.ToString(CultureInfo.InvariantCulture));

    public void SetAnimatorState(string state) => animator.CrossFade(state, TransitionDuration);

    public void SetCustomIndex() => SetAnimatorState(customIndex);

    public void TurnSpeedFx(bool state) => speedFx?.SetActive(state);

    public void Change_GP_Cam_Follow_Offset(bool inSling)
    {
        if (GP_transposer is null) return;
        GP_transposer.TweenTrackedObjectOffset(inSling ? inSlingOffset : shootOffset, OffsetSeconds);
    }
}
