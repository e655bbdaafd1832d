/*
 * Owns one audio source for music and one for effects. Awake decides which instance survives and
 * publishes it through Instance and GameSound.Current; Start then begins the music. The music
 * switch acts by muting, while each effect also checks the saved switch when played.
 */
using Engine;
using Persistence;

namespace Game.Presentation;

/// Plays the looping music and the game's few effects, obeying the player's switches. One instance
/// serves the whole run; copies in later scenes remove themselves.
public sealed class SoundManager : Component, IGameSound
{
    public static SoundManager Instance { get; private set; } = null!;

    public AudioSource bgSoundSource = null!;
    public AudioSource sFXSoundSource = null!;
    public AudioClip? bgClip;
    public AudioClip?[] _audioClips = [];

    protected override void Awake()
    {
        if (Alive(Instance) && !ReferenceEquals(Instance, this))
        {
            // The copy goes with its whole object, before it can replace the published instance.
            DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        GameSound.Current = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        // Music already playing is left alone rather than restarted.
        if (bgSoundSource.isPlaying) return;
        bgSoundSource.clip = bgClip;
        bgSoundSource.loop = true;
        bgSoundSource.Play();
        SetBgSoundSetting(SaveData.Instance.Music);
    }

    /// <summary>
    /// Muting leaves the source playing, so switching back on needs no new Play.
    /// </summary>
    public void SetBgSoundSetting(bool toggle) => bgSoundSource.mute = !toggle;

    public void SetSfxSoundSetting(bool toggle) => sFXSoundSource.mute = !toggle;

    public void PlaySound(ClipName clipName, float volume)
    {
        if (!SaveData.Instance.SFX) return;
        // The enum value is the list index, so both orders must match; a null entry plays nothing.
        var clip = _audioClips[(int)clipName];
        if (clip is not null) sFXSoundSource.PlayOneShot(clip, volume);
    }

    public void PlaySound(int index) => PlaySound((ClipName)index, 1f);

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (SaveData.Instance.SFX) sFXSoundSource.PlayOneShot(clip, volume);
    }

    void IGameSound.PlayButton() => PlaySound(ClipName.Button, 1f);
}
