namespace SoundGen;

/// Small signal-processing pieces for the game's sounds: noise, filters, envelopes and a reverb.
internal static class Dsp
{
    public const float Tau = MathF.PI * 2f;

    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// Rises in <paramref name="attack"/> seconds, then decays exponentially with time constant <paramref name="decay"/>.
    public static float Env(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / decay);
    }

    /// Scales the samples so their peak is <paramref name="peak"/>.
    public static void Normalize(Span<float> s, float peak)
    {
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// Short fades at both ends so a sound never starts or stops with a click.
    public static void Fade(Span<float> s, int rate, float inSeconds, float outSeconds)
    {
        int a = Math.Min(s.Length, (int)(inSeconds * rate)), b = Math.Min(s.Length, (int)(outSeconds * rate));
        for (int i = 0; i < a; i++) s[i] *= i / (float)a;
        for (int i = 0; i < b; i++) s[s.Length - 1 - i] *= i / (float)b;
    }
}

/// A biquad filter (the usual cookbook low-pass, high-pass and band-pass forms).
internal sealed class Biquad
{
    private float _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;
    private readonly int _rate;
    private readonly char _kind;
    private readonly float _q;

    private Biquad(char kind, int rate, float freq, float q)
    {
        (_kind, _rate, _q) = (kind, rate, q);
        Tune(freq);
    }

    public static Biquad LowPass(int rate, float freq, float q = 0.707f) => new('l', rate, freq, q);
    public static Biquad HighPass(int rate, float freq, float q = 0.707f) => new('h', rate, freq, q);
    public static Biquad BandPass(int rate, float freq, float q) => new('b', rate, freq, q);

    /// Moves the corner or centre frequency, keeping the filter's state (for sweeps).
    public void Tune(float freq)
    {
        freq = Math.Clamp(freq, 10f, _rate * 0.45f);
        float w = Dsp.Tau * freq / _rate, cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * _q);
        float b0, b1, b2;
        switch (_kind)
        {
            case 'l': b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = (1 - cos) / 2; break;
            case 'h': b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = (1 + cos) / 2; break;
            default: b0 = alpha; b1 = 0; b2 = -alpha; break;
        }
        float a0 = 1 + alpha;
        (_b0, _b1, _b2, _a1, _a2) = (b0 / a0, b1 / a0, b2 / a0, -2 * cos / a0, (1 - alpha) / a0);
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        (_x2, _x1, _y2, _y1) = (_x1, x, _y1, y);
        return y;
    }

    public void Process(Span<float> s)
    {
        for (int i = 0; i < s.Length; i++) s[i] = Process(s[i]);
    }
}

/// A small room: four damped feedback combs in parallel, then two all-pass diffusers.
internal sealed class Reverb
{
    private readonly float[][] _comb;
    private readonly float[] _combStore;
    private readonly int[] _combPos;
    private readonly float[][] _allpass;
    private readonly int[] _apPos;
    private readonly float _feedback, _damp;

    public Reverb(int rate, float roomSize = 0.8f, float damp = 0.35f)
    {
        float k = rate / 44100f;
        int[] combs = [1116, 1188, 1277, 1356];
        int[] aps = [556, 441];
        _comb = combs.Select(d => new float[Math.Max(1, (int)(d * k))]).ToArray();
        _combStore = new float[combs.Length];
        _combPos = new int[combs.Length];
        _allpass = aps.Select(d => new float[Math.Max(1, (int)(d * k))]).ToArray();
        _apPos = new int[aps.Length];
        (_feedback, _damp) = (roomSize, damp);
    }

    public float Process(float x)
    {
        float sum = 0f;
        for (int c = 0; c < _comb.Length; c++)
        {
            var buf = _comb[c];
            float y = buf[_combPos[c]];
            _combStore[c] = y * (1 - _damp) + _combStore[c] * _damp;
            buf[_combPos[c]] = x * 0.25f + _combStore[c] * _feedback;
            _combPos[c] = (_combPos[c] + 1) % buf.Length;
            sum += y;
        }
        for (int a = 0; a < _allpass.Length; a++)
        {
            var buf = _allpass[a];
            float b = buf[_apPos[a]];
            buf[_apPos[a]] = sum + b * 0.5f;
            sum = b - sum;
            _apPos[a] = (_apPos[a] + 1) % buf.Length;
        }
        return sum;
    }
}
