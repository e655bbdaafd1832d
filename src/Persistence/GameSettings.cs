using Engine;

namespace Persistence;

/// The settings panel: a button that slides a small panel in, with switches for music, sound
/// effects and vibration. Each switch flips the save record and saves it at once. The panel closes
/// itself three seconds after it was last touched: every press on it, on a switch or beside one,
/// starts the wait again, so a panel in use stays open. One instance serves the whole run.
public sealed class GameSettings : Component
{
    public static GameSettings Instance { get; private set; } = null!;

    public RectTransform SettingPanel = null!;
    public UIButton SettingButton = null!;
    public MyToggle MusicToggle = new(), SFXToggle = new(), HapticToggle = new();
    public bool CanToggle = true;
    public bool Toggle;
    public float PosY;

    public const float SlideSeconds = 0.25f;
    public const float AutoCloseSeconds = 3f;

    public bool toggleStatusBg
    {
        get => SaveData.Instance.Music;
        set { SaveData.Instance.Music = value; SaveSystem.SaveProgress(); }
    }

    public bool toggleStatusSFX
    {
        get => SaveData.Instance.SFX;
        set { SaveData.Instance.SFX = value; SaveSystem.SaveProgress(); }
    }

    public bool toggleStatusHaptic
    {
        get => SaveData.Instance.Haptic;
        set { SaveData.Instance.Haptic = value; SaveSystem.SaveProgress(); }
    }

    protected override void Awake()
    {
        if (Alive(Instance) && !ReferenceEquals(Instance, this))
        {
            DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        // The mute key works through the switches here, so the engine's own mute stays out of it.
        AudioListener.muteKey = KeyCode.None;
    }

    /// The key that switches music and sounds off together, or both on when both are off.
    public KeyCode muteKey = KeyCode.M;

    /// True while music and sounds are both off: the game is silent, the building's breaking too.
    public static bool Muted => !SaveData.Instance.Music && !SaveData.Instance.SFX;

    /// Music and sounds both off, or both on when both are off; saved like the switches, whose
    /// icons follow.
    public void ToggleMute()
    {
        bool on = Muted;
        SaveData.Instance.Music = on;
        SaveData.Instance.SFX = on;
        SaveSystem.SaveProgress();
        LoadSettings();
        GameSound.Current?.SetBgSoundSetting(on);
        ApplyMute();
        Log.Info(on ? "Sound on" : "Sound muted");
    }

    // Sounds outside the game's own sources (the building breaking) fall silent with both switches off.
    private static void ApplyMute() => AudioListener.muted = Muted;

    /// Whether the panel covers a point of the screen: open, or on its way in or out. Closed, it
    /// waits above the screen and covers nothing. A press there is the panel's, not the game's.
    public bool Covers(Vector2 screenPoint) => SettingPanel.gameObject.activeInHierarchy && SettingPanel.ContainsScreenPoint(screenPoint);

    protected override void Update()
    {
        if (muteKey != KeyCode.None && Input.GetKeyDown(muteKey)) ToggleMute();
        // A press on the open panel shows it is in use: its automatic close waits again from now.
        if (Toggle && Input.GetMouseButtonDown(0) && Covers(Input.mousePosition))
        {
            CancelInvoke(nameof(ClosePanel));
            Invoke(nameof(ClosePanel), AutoCloseSeconds);
        }
    }

    protected override void Start()
    {
        // The panel is laid out at its shown position and starts hidden at the mirrored one.
        var p = SettingPanel.anchoredPosition;
        SettingPanel.anchoredPosition = new Vector2(p.X, -p.Y);
        PosY = p.Y;
        SettingButton.onClick.RemoveAllListeners();
        SettingButton.onClick.AddListener(TogglePanel);
        MusicToggle.AddListener(ToggleMusic);
        SFXToggle.AddListener(ToggleSFX);
        HapticToggle.AddListener(ToggleHaptic);
        LoadSettings();
        ApplyMute();
    }

    public void TogglePanel()
    {
        if (!CanToggle) return;
        bool wasOpen = Toggle;
        CanToggle = false;
        Toggle = !Toggle;
        if (wasOpen)
        {
            ClosePanel();
            return;
        }
        SettingPanel.TweenAnchoredPositionY(PosY, SlideSeconds).OnComplete(() => CanToggle = true);
        GameSound.Current?.PlayButton();
        Invoke(nameof(ClosePanel), AutoCloseSeconds);
    }

    public void ClosePanel()
    {
        CancelInvoke();
        Toggle = false;
        SettingPanel.TweenAnchoredPositionY(-PosY, SlideSeconds).OnComplete(() => CanToggle = true);
    }

    public void LoadSettings()
    {
        MusicToggle.SetState(SaveData.Instance.Music);
        SFXToggle.SetState(SaveData.Instance.SFX);
        HapticToggle.SetState(SaveData.Instance.Haptic);
    }

    public void ToggleMusic()
    {
        toggleStatusBg = !SaveData.Instance.Music;
        MusicToggle.SetState(SaveData.Instance.Music);
        // The music switch needs the sound manager, as the scene always provides one.
        GameSound.Current!.SetBgSoundSetting(SaveData.Instance.Music);
        ApplyMute();
    }

    public void ToggleSFX()
    {
        toggleStatusSFX = !SaveData.Instance.SFX;
        SFXToggle.SetState(SaveData.Instance.SFX);
        ApplyMute();
    }

    public void ToggleHaptic()
    {
        toggleStatusHaptic = !SaveData.Instance.Haptic;
        HapticToggle.SetState(SaveData.Instance.Haptic);
    }

    public void InitializeSettings() => SettingButton.gameObject.SetActive(true);
}
