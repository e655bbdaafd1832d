using Engine;

namespace Brickfall;

/// The destruction package's sound player: plays catalogue sounds by name, each play on a short-lived
/// emitter of its own, and stops or reports them by name. One instance lives for the whole run.
public sealed class SoundManager : Component
{
    public static SoundManager? instance;

    public List<Sound> sounds = [];

    /// A catalogue on a new object named <paramref name="objectName"/> with the four breaking sounds,
    /// "Destruction1" to "Destruction4", from the packaged data, positional out to <paramref name="maxDistance"/>.
    /// A sound that cannot be loaded stays in the catalogue silent, after one warning naming its file.
    public static SoundManager WithDestructionSounds(string objectName, float maxDistance, AudioMixerGroup? group = null)
    {
        var catalogue = new GameObject(objectName).AddComponent<SoundManager>();
        for (int i = 1; i <= 4; i++)
        {
            string name = $"Destruction{i}", path = $"audio/{name}.wav";
            AudioClip? clip = null;
            try
            {
                clip = AudioClip.Load(path);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
            {
                Log.Warning($"Sound \"{path}\" could not be loaded ({e.Message}); buildings break without it.");
            }
            catalogue.sounds.Add(new Sound
            {
                name = name, clip = clip, volume = 0.8f, use3Daudio = true, maxDis = maxDistance, pitchRandomize = 0.15f, group = group,
            });
        }
        return catalogue;
    }

    protected override void Awake()
    {
        if (!instance) instance = this;
        else if (!ReferenceEquals(instance, this)) Destroy(gameObject);
        DontDestroyOnLoad(gameObject);
    }

    public void Play(string name, string auth)
    {
        if (Find(name) is not { } s) return;
        Prune(s);
        StartEmitter(s, auth, null, false, 1f);
    }

    public void Play(string name, string auth, bool ignoreExisting)
    {
        if (Find(name) is not { } s) return;
        Prune(s);
        if (!ignoreExisting && s.source.Count > 0) return;
        StartEmitter(s, auth, null, false, 1f);
    }

    public void Play(string name, string auth, bool ignoreExisting, Vec3 pos, bool pitchRandomize, float volumescale)
    {
        if (Find(name) is not { } s) return;
        Prune(s);
        if (!ignoreExisting && s.source.Count > 0) return;
        StartEmitter(s, auth, pos, pitchRandomize, volumescale);
    }

    public void Stop(string name)
    {
        if (Find(name) is not { } s) return;
        StopAll(s);
    }

    public void Stop(string name, string auth)
    {
        if (Find(name) is not { } s) return;
        if (!string.Equals(s.auth, auth, StringComparison.Ordinal)) return;
        StopAll(s);
    }

    /// Whether the sound has an emitter that still exists (a finished one counts until it is removed).
    public bool IsPlaying(string name)
    {
        if (Find(name) is not { } s) return false;
        Prune(s);
        return s.source.Count > 0;
    }

    /// Answers for the first name only: a missing name gives false, a known one whether it plays.
    public bool IsPlayingArray(string[] names)
    {
        foreach (var name in names)
        {
            if (Find(name) is not { } s) return false;
            Prune(s);
            return s.source.Count > 0;
        }
        return false;
    }

    private Sound? Find(string name)
    {
        foreach (var s in sounds)
            if (string.Equals(s.name, name, StringComparison.Ordinal)) return s;
        Log.Warning("Sound whit name " + name + " not found!", this);
        return null;
    }

    private static void Prune(Sound s)
    {
        for (int i = s.source.Count - 1; i >= 0; i--)
            if (!s.source[i]) s.source.RemoveAt(i);
    }

    private void StartEmitter(Sound s, string auth, Vec3? pos, bool pitchRandomize, float volumescale)
    {
        var go = new GameObject(s.name + " source");
        go.transform.SetParent(transform, false);
        if (pos is { } world) go.transform.position = world;
        else go.transform.localPosition = Vec3.Zero;
        go.transform.localRotation = Quat.Identity;
        var emitter = go.AddComponent<AudioSource>();
        s.source.Add(emitter);
        emitter.playOnAwake = false;
        emitter.clip = s.clip;
        emitter.volume = pos is null ? s.volume : s.volume * volumescale;
        emitter.pitch = pos is not null && pitchRandomize ? Rng.Range(s.pitch - s.pitchRandomize, s.pitch + s.pitchRandomize) : s.pitch;
        emitter.loop = s.loop;
        s.auth = auth;
        emitter.outputAudioMixerGroup = s.group;
        emitter.rolloffMode = AudioRolloffMode.Linear;
        emitter.maxDistance = s.maxDis;
        if (pos is not null && s.use3Daudio) emitter.spatialBlend = 1f;
        emitter.Play();
        if (!s.loop) Destroy(go, (s.clip?.length ?? 0f) + 0.1f);
    }

    private static void StopAll(Sound s)
    {
        if (s.source.Count == 0) return;
        foreach (var emitter in s.source)
        {
            if (!emitter) continue;
            emitter.Stop();
            Destroy(emitter.gameObject);
        }
        s.source.Clear();
    }
}
