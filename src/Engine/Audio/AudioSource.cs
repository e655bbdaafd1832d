namespace Engine;

public enum AudioRolloffMode
{
    Logarithmic,
    Linear,
}

/// One sound playing from a source: its clip, how far into it the play has got and how loud it is
/// relative to the source. The main clip and every one-shot each have one.
public sealed class AudioVoice
{
    private static long _nextId;

    /// Unique for the whole run, so an output can tell a new voice from one it is already playing.
    public long id { get; } = Interlocked.Increment(ref _nextId);
    public AudioClip clip { get; }
    public bool isOneShot { get; }
    public float volumeScale { get; }

    /// Seconds into the clip, on the virtual clock of the engine.
    public double time { get; internal set; }

    /// Grows when the play position is set from outside, so an output moves its own read position.
    public int seekVersion { get; internal set; }

    internal int startedFrame;
    internal bool paused;

    /// Paused with its source: the position stands still.
    public bool isPaused => paused;

    internal AudioVoice(AudioClip clip, bool oneShot, float volumeScale, int frame) =>
        (this.clip, isOneShot, this.volumeScale, startedFrame) = (clip, oneShot, volumeScale, frame);

}

/// An emitter of sound: plays its clip (looped or once) and any number of overlapping one-shots,
/// with volume, pitch, mute, positional roll-off and a mixer group. Play positions advance on the
/// engine's unscaled clock, whether or not a sound device is there, so headless runs can ask what
/// is playing and how far it has got.
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;

    /// Silences the source without stopping it: play positions keep advancing.
    public bool mute;
    public bool playOnAwake = true;

    /// 0 plays the same everywhere, 1 is fully positional (roll-off and panning from the listener).
    public float spatialBlend;
    public float panStereo;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    public float minDistance = 1f;
    public float maxDistance = 500f;
    public AudioMixerGroup? outputAudioMixerGroup;

    private AudioVoice? _main;
    private readonly List<AudioVoice> _oneShots = new();

    internal AudioVoice? mainVoice => _main;
    internal List<AudioVoice> oneShotVoices => _oneShots;

    /// The main clip or a one-shot is playing (a paused source is not playing).
    public bool isPlaying => (_main is { paused: false }) || _oneShots.Count > 0;

    /// Seconds into the main clip; 0 when it is not playing.
    public float time
    {
        get => _main is null ? 0f : (float)_main.time;
        set
        {
            if (_main is null) return;
            _main.time = Math.Clamp(value, 0f, _main.clip.length);
            _main.seekVersion++;
        }
    }

    /// The position in the main clip in sample frames.
    public int timeSamples
    {
        get => _main is null ? 0 : (int)(_main.time * _main.clip.frequency);
        set { if (_main is not null) time = value / (float)_main.clip.frequency; }
    }

    /// Every voice that is playing: the main clip first, then the one-shots in the order they began.
    public IEnumerable<AudioVoice> voices
    {
        get
        {
            if (_main is not null) yield return _main;
            foreach (var v in _oneShots) yield return v;
        }
    }

    public int voiceCount => (_main is null ? 0 : 1) + _oneShots.Count;

    /// Starts the clip from its beginning, replacing the main clip if it was playing.
    public void Play()
    {
        if (clip is null || !Alive(clip))
        {
            _main = null;
            return;
        }
        _main = new AudioVoice(clip, false, 1f, World().Clock.frameCount);
    }

    /// Plays a clip once on top of whatever else plays, at the source's volume times <paramref name="volumeScale"/>.
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !Alive(oneShot) || oneShot.length <= 0f) return;
        _oneShots.Add(new AudioVoice(oneShot, true, MathF.Max(0f, volumeScale), World().Clock.frameCount));
    }

    /// Stops the main clip and every one-shot.
    public void Stop()
    {
        _main = null;
        _oneShots.Clear();
    }

    public void Pause()
    {
        if (_main is not null) _main.paused = true;
    }

    public void UnPause()
    {
        if (_main is not null) _main.paused = false;
    }

    protected internal override void OnEnable()
    {
        World().Registry<AudioSource>().Add(this);
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable()
    {
        World().Registry<AudioSource>().Remove(this);
        Stop();
    }

    protected internal override void Update() => Advance(World());

    internal void Advance(World world)
    {
        if (AudioListener.For(world).pause) return;
        var c = world.Clock;
        double dt = c.unscaledDeltaTime * Math.Clamp(pitch, 0f, 3f);
        if (_main is { } m && !m.paused && m.startedFrame < c.frameCount)
        {
            m.time += dt;
            double len = m.clip.length;
            if (m.time >= len)
            {
                if (loop && len > 0) m.time %= len;
                else _main = null;
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            if (v.startedFrame >= c.frameCount) continue;
            v.time += dt;
            if (v.time >= v.clip.length) _oneShots.RemoveAt(i);
        }
    }

    /// True for a voice whose clip is looping (the main clip with <see cref="loop"/> set).
    public bool Loops(AudioVoice v) => !v.isOneShot && loop;

    /// How loud a voice of this source is for a listener, 0 to 1: volumes, mixer group, mute, master
    /// volume and distance roll-off.
    public float Gain(AudioVoice v, AudioListener? listener)
    {
        var g = AudioListener.For(World());
        if (mute || g.muted || v.paused) return 0f;
        float gain = Math.Clamp(volume, 0f, 1f) * v.volumeScale * g.volume;
        if (outputAudioMixerGroup is not null) gain *= outputAudioMixerGroup.EffectiveVolume;
        float blend = Math.Clamp(spatialBlend, 0f, 1f);
        if (blend > 0f && listener is not null)
        {
            float d = Vector3.Distance(transform.position, listener.transform.position);
            gain *= 1f + (Attenuation(d) - 1f) * blend;
        }
        return gain;
    }

    /// The share of the volume heard at a distance, by the roll-off mode.
    public float Attenuation(float distance)
    {
        float min = MathF.Max(minDistance, 1e-4f), max = MathF.Max(maxDistance, min);
        if (distance <= min) return 1f;
        if (rolloffMode == AudioRolloffMode.Linear)
            return max <= min ? 0f : Math.Clamp((max - distance) / (max - min), 0f, 1f);
        return min / MathF.Min(distance, max);
    }

    /// Left (−1) to right (+1), from the stereo pan and, for positional sound, the side of the listener it is on.
    public float Pan(AudioListener? listener)
    {
        float blend = Math.Clamp(spatialBlend, 0f, 1f);
        float pan = Math.Clamp(panStereo, -1f, 1f) * (1f - blend);
        if (blend > 0f && listener is not null)
        {
            var to = transform.position - listener.transform.position;
            float len = to.Length();
            if (len > 1e-4f) pan += Vector3.Dot(to / len, listener.transform.right) * blend;
        }
        return Math.Clamp(pan, -1f, 1f);
    }

    /// The effective speed of playback.
    public float PlaybackRate => Math.Clamp(pitch, 0f, 3f);

    private World World() => gameObject.world ?? Engine.World.Current;
}
