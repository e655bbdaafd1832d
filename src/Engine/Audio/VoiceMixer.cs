namespace Engine;

/// Mixes the world's playing voices into one stereo stream for a sound device. The main thread
/// hands over what plays (<see cref="Sync"/>, once per frame); the device's thread pulls samples
/// (<see cref="Render"/>). Each voice keeps its own read position, so loops are seamless and a
/// muted voice goes on advancing; volume changes glide over one buffer so they never click.
/// At most <see cref="maxVoices"/> voices sound at once: the loudest.
public sealed class VoiceMixer
{
    private sealed class Voice
    {
        public long id;
        public float[] data = [];
        public int channels, frames;
        public double cursor, step;
        public float gain, targetGain, pan, targetPan;
        public bool loop, seen, ending, paused;
        public int seekVersion;
    }

    private readonly object _gate = new();
    private readonly Dictionary<long, Voice> _voices = new();
    private readonly List<Voice> _order = new();
    private readonly List<(AudioSource source, AudioVoice voice, float gain)> _candidates = new();

    public int outputRate { get; }
    public int maxVoices { get; }

    public VoiceMixer(int outputRate = 44100, int maxVoices = 32)
    {
        this.outputRate = outputRate;
        this.maxVoices = Math.Max(1, maxVoices);
    }

    /// Voices the mixer is sounding (including ones fading out).
    public int ActiveVoices
    {
        get { lock (_gate) return _order.Count; }
    }

    /// Takes over what the world's sources play now. Main thread.
    public void Sync(World world)
    {
        var listener = AudioListener.Active(world);
        _candidates.Clear();
        var sources = world.Registry<AudioSource>();
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.mainVoice is { } main && EngineObject.Alive(main.clip)) _candidates.Add((s, main, s.Gain(main, listener)));
            foreach (var v in s.oneShotVoices)
                if (EngineObject.Alive(v.clip)) _candidates.Add((s, v, s.Gain(v, listener)));
        }
        if (_candidates.Count > maxVoices)
        {
            // Loudest first; among equals the newest, since a fresh sound matters more than a tail.
            _candidates.Sort(static (a, b) => a.gain != b.gain ? b.gain.CompareTo(a.gain) : b.voice.id.CompareTo(a.voice.id));
            _candidates.RemoveRange(maxVoices, _candidates.Count - maxVoices);
        }
        lock (_gate)
        {
            foreach (var v in _order) v.seen = false;
            foreach (var (source, voice, gain) in _candidates)
            {
                var clip = voice.clip;
                if (!_voices.TryGetValue(voice.id, out var m))
                {
                    m = new Voice
                    {
                        id = voice.id,
                        data = clip.Samples(),
                        channels = clip.channels,
                        frames = clip.samples,
                        cursor = voice.time * clip.frequency,
                        seekVersion = voice.seekVersion,
                        pan = source.Pan(listener),
                        gain = 0f,
                    };
                    // A voice that starts at its beginning starts at full volume: the attack belongs to the sound.
                    if (voice.time <= 0.0) m.gain = gain;
                    _voices[voice.id] = m;
                    _order.Add(m);
                }
                if (m.seekVersion != voice.seekVersion)
                {
                    m.seekVersion = voice.seekVersion;
                    m.cursor = voice.time * clip.frequency;
                }
                m.seen = true;
                m.ending = false;
                m.loop = source.Loops(voice);
                m.paused = voice.paused || AudioListener.For(world).pause;
                m.targetGain = gain;
                m.targetPan = source.Pan(listener);
                m.step = clip.frequency / (double)outputRate * source.PlaybackRate;
            }
            foreach (var v in _order)
            {
                if (v.seen) continue;
                v.ending = true;
                v.targetGain = 0f;
            }
        }
    }

    /// Fills interleaved stereo samples. Device thread; never allocates.
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        lock (_gate)
        {
            for (int vi = _order.Count - 1; vi >= 0; vi--)
            {
                var v = _order[vi];
                if (!Mix(v, stereo, frames) || (v.ending && v.gain <= 0f))
                {
                    _order.RemoveAt(vi);
                    _voices.Remove(v.id);
                }
            }
        }
        for (int i = 0; i < stereo.Length; i++) stereo[i] = SoftClip(stereo[i]);
    }

    /// Adds one voice to the buffer; false once a voice that does not loop has played to its end.
    private static bool Mix(Voice v, Span<float> stereo, int frames)
    {
        float g0 = v.gain, g1 = v.targetGain, p0 = v.pan, p1 = v.targetPan;
        v.gain = g1;
        v.pan = p1;
        if (v.paused) return true;
        if (v.frames <= 0) return false;
        var data = v.data;
        int ch = v.channels;
        double cursor = v.cursor, step = v.step;
        float inv = 1f / frames;
        for (int f = 0; f < frames; f++)
        {
            if (cursor >= v.frames)
            {
                if (!v.loop) { v.cursor = cursor; return false; }
                cursor %= v.frames;
            }
            int i0 = (int)cursor;
            float t = (float)(cursor - i0);
            int i1 = i0 + 1 < v.frames ? i0 + 1 : (v.loop ? 0 : i0);
            float k = f * inv;
            float gain = g0 + (g1 - g0) * k;
            float pan = p0 + (p1 - p0) * k;
            float gl = gain * MathF.Min(1f, 1f - pan), gr = gain * MathF.Min(1f, 1f + pan);
            if (ch == 1)
            {
                float s = data[i0] + (data[i1] - data[i0]) * t;
                stereo[2 * f] += s * gl;
                stereo[2 * f + 1] += s * gr;
            }
            else
            {
                float l = data[2 * i0] + (data[2 * i1] - data[2 * i0]) * t;
                float r = data[2 * i0 + 1] + (data[2 * i1 + 1] - data[2 * i0 + 1]) * t;
                stereo[2 * f] += l * gl;
                stereo[2 * f + 1] += r * gr;
            }
            cursor += step;
        }
        v.cursor = cursor;
        return true;
    }

    /// Leaves the signal untouched up to 0.8 and bends it smoothly towards 1 above, so a pile of
    /// loud voices saturates instead of clipping.
    private static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.8f) return x;
        float y = 0.8f + 0.2f * MathF.Tanh((a - 0.8f) / 0.2f);
        return x < 0f ? -y : y;
    }
}
