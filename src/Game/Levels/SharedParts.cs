using Engine;
using Game.Presentation;
using Persistence;

namespace Game.Levels;

/// Parts every level scene holds besides its managers: the sound manager with the music and effect
/// clips, the settings panel, and the pause menu. The first sound manager and settings panel
/// persist; copies built by later scenes remove themselves.
public static class SharedParts
{
    public static SoundManager Sound()
    {
        var go = new GameObject("SoundManager");
        var sound = go.AddComponent<SoundManager>();
        sound.bgSoundSource = go.AddComponent<AudioSource>();
        sound.bgSoundSource.playOnAwake = false;
        sound.bgSoundSource.volume = 0.55f;
        sound.sFXSoundSource = go.AddComponent<AudioSource>();
        sound.sFXSoundSource.playOnAwake = false;
        sound.bgClip = TryLoad("audio/Music.wav");
        sound._audioClips = [TryLoad("audio/Button.wav"), TryLoad("audio/Rope.wav"), TryLoad("audio/Break.wav"), TryLoad("audio/Star.wav")];
        return sound;
    }

    /// A clip from the packaged data, or none (with one warning naming the file) when it cannot be read.
    private static AudioClip? TryLoad(string path)
    {
        try
        {
            return AudioClip.Load(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
        {
            Log.Warning($"Sound \"{path}\" could not be loaded ({e.Message}); it stays silent.");
            return null;
        }
    }

    private static readonly ColorRGBA On = new(0.33f, 0.78f, 0.42f), Off = new(0.62f, 0.64f, 0.68f);

    /// The settings button in the top-right corner and its panel of three switches.
    public static GameSettings Settings()
    {
        var canvas = UIFactory.Canvas("SettingsCanvas", sortingOrder: 50);
        var settings = canvas.gameObject.AddComponent<GameSettings>();
        var onSprite = Sprite.Create("SwitchOn", 1, 1, Pixel(On));
        var offSprite = Sprite.Create("SwitchOff", 1, 1, Pixel(Off));

        var button = UIFactory.Button("SettingsButton", canvas.transform, "\u2699", new Vector2(130, 130), Vector2.Zero,
            color: new ColorRGBA(0.25f, 0.3f, 0.4f, 0.85f), fontSize: 80f);
        Corner(button.GetComponent<RectTransform>()!, new Vector2(-90, -90));
        settings.SettingButton = button;

        var panel = UIFactory.Image("SettingsPanel", canvas.transform, new ColorRGBA(0.14f, 0.17f, 0.24f, 0.92f), new Vector2(420, 520));
        panel.cornerRadius = 48f;
        var rt = panel.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(1f, 0.5f);
        rt.pivot = new Vector2(1f, 0.5f);
        rt.anchoredPosition = new Vector2(-40f, 330f);   // shown position; it starts at the mirror below centre
        settings.SettingPanel = rt;

        MyToggle Switch(string label, float y)
        {
            var b = UIFactory.Button(label, panel.transform, label, new Vector2(340, 120), new Vector2(0, y), color: ColorRGBA.white, fontSize: 52f);
            b.GetComponent<UIImage>()!.sprite = onSprite;
            return new MyToggle { button = b, OnSprite = onSprite, OffSprite = offSprite };
        }
        settings.MusicToggle = Switch("Music", 150f);
        settings.SFXToggle = Switch("Sound", 0f);
        settings.HapticToggle = Switch("Vibration", -150f);
        return settings;
    }

    public static PauseMenu Pause() => new GameObject("PauseMenu").AddComponent<PauseMenu>();

    private static void Corner(RectTransform rt, Vector2 offset)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(1f, 1f);
        rt.anchoredPosition = offset;
    }

    private static byte[] Pixel(ColorRGBA c) =>
        [(byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), 255];
}
