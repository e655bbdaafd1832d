using Engine;
using Persistence;

namespace Game.Flow;

/// Tells whether the pointer's press belongs to the screen the player sees. A screen is the level
/// scene as loaded and every change of what covers it: the start panel shown or closed, the win or
/// fail panel, the level list, the settings panel opened or closed, the pause. A press belongs
/// when it began on the current screen, at least <see cref="settleSeconds"/> after that screen
/// appeared. So the second tap of a double tap on "Tap to start", a tap on "Next" that lands in the
/// next level, or a finger held while a panel closes, is nobody's: it never aims, launches or
/// dismisses a panel, and nor does its release; the player lifts and presses again.
public sealed class PressGuard : Component
{
    public static PressGuard? instance { get; private set; }

    /// How long a screen shows before a press on it counts, in real seconds (a pause stops game time).
    public float settleSeconds = 0.25f;

    public UiManager ui = null!;

    private int _screen;
    private float _shownAt;
    private bool _belongs;
    private int _checkedDown = -1;
    private PauseMenu? _pause;

    protected override void Awake()
    {
        instance = this;
        _shownAt = Time.unscaledTime;
        _screen = Screen();
    }

    // Looked at twice a frame besides every query, so a change is seen in the frame it happens.
    protected override void Update() => Check();
    protected override void LateUpdate() => Check();

    /// Whether the press now held, or let go in this frame, belongs to the current screen. True when
    /// there is no guard in the scene.
    public static bool PressBelongs => instance is not { } g || !g || g.Check();

    private bool Check()
    {
        int screen = Screen();
        if (screen != _screen)
        {
            _screen = screen;
            _shownAt = Time.unscaledTime;
            _belongs = false;
        }
        if (Input.GetMouseButtonDown(0) && _checkedDown != Time.frameCount)
        {
            _checkedDown = Time.frameCount;
            _belongs = Time.unscaledTime - _shownAt >= settleSeconds - 1e-4f;
        }
        return _belongs && (Input.GetMouseButton(0) || Input.GetMouseButtonUp(0));
    }

    /// What covers the level now, one bit each.
    private int Screen()
    {
        if (ui is null || !ui) return 0;
        int bits = 0;
        if (ui.startPanel.activeSelf) bits |= 1;
        if (ui.winPanel.activeSelf) bits |= 2;
        if (ui.failPanel.activeSelf) bits |= 4;
        if (ui.levelList is { } list && list && list.gameObject.activeSelf) bits |= 8;
        if (GameSettings.Instance is { } gs && gs && gs.Toggle) bits |= 16;
        if (_pause is null || !_pause) _pause = FindObjectOfType<PauseMenu>();
        if (_pause is { isOpen: true }) bits |= 32;
        return bits;
    }
}
