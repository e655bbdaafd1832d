namespace SoundGen;

/// The game's sound effects, each a short mono sound at 44.1 kHz.
internal static class Effects
{
    public const int Rate = 44100;

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// A soft rounded pop for taps on the interface: a falling sine blip with a touch of its octave.
    public static float[] Button()
    {
        var s = Buffer(0.14f);
        double phase = 0;
        var rng = new Random(11);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 520f + 560f * MathF.Exp(-t / 0.018f);
            phase += Dsp.Tau * f / Rate;
            float body = MathF.Sin((float)phase) + 0.25f * MathF.Sin((float)(2 * phase));
            float tick = t < 0.002f ? (float)(rng.NextDouble() * 2 - 1) * (1 - t / 0.002f) * 0.3f : 0f;
            s[i] = body * Dsp.Env(t, 0.0015f, 0.03f) + tick;
        }
        Dsp.Fade(s, Rate, 0f, 0.01f);
        Dsp.Normalize(s, 0.7f);
        return s;
    }

    /// A bright chime for a star of the win panel: two quick bell notes a fifth apart (E6, B6), each
    /// a sine with a soft inharmonic partial and a long ring, over a short sparkle of high noise.
    public static float[] Star()
    {
        var s = Buffer(0.7f);
        var rng = new Random(23);
        var sparkle = Biquad.HighPass(Rate, 6000f);
        (float start, float freq, float gain)[] notes = [(0f, Dsp.Midi(88), 0.8f), (0.07f, Dsp.Midi(95), 1f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float v = 0f;
            foreach (var (start, freq, gain) in notes)
            {
                float u = t - start;
                if (u < 0f) continue;
                float bell = MathF.Sin(Dsp.Tau * freq * u) + 0.3f * MathF.Sin(Dsp.Tau * freq * 2.76f * u) * MathF.Exp(-u / 0.06f);
                v += gain * bell * Dsp.Env(u, 0.002f, 0.22f);
            }
            float noise = sparkle.Process((float)(rng.NextDouble() * 2 - 1)) * MathF.Exp(-t / 0.05f) * 0.25f;
            s[i] = v + noise;
        }
        Dsp.Fade(s, Rate, 0f, 0.05f);
        Dsp.Normalize(s, 0.6f);
        return s;
    }

    /// A rubber band pulled tight: a rising, wavering elastic tone over the stick-slip creak of the band.
    public static float[] Rope()
    {
        var s = Buffer(0.75f);
        var rng = new Random(5);
        var creakFilter = Biquad.BandPass(Rate, 900f, 6f);
        var toneFilter = Biquad.LowPass(Rate, 1800f);
        double phase = 0, nextSlip = 0;
        float slip = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float pull = MathF.Min(1f, t / 0.55f);                        // tension grows over the pull
            float f = 150f + 190f * pull * pull + 6f * MathF.Sin(Dsp.Tau * 7f * t);
            phase += Dsp.Tau * f / Rate;
            // A narrow pulse shape gives the nasal rubbery colour.
            float tone = MathF.Sin((float)phase) + 0.45f * MathF.Sin((float)(2 * phase)) + 0.2f * MathF.Sin((float)(3 * phase));
            tone = toneFilter.Process(tone);

            // Stick-slip: impulses that come faster and ring higher as the band stretches.
            if (t >= nextSlip)
            {
                slip = 0.6f + (float)rng.NextDouble() * 0.4f;
                nextSlip = t + 1.0 / (35 + 110 * pull) * (0.7 + 0.6 * rng.NextDouble());
                creakFilter.Tune(700f + 900f * pull);
            }
            float creak = creakFilter.Process(slip * (float)(rng.NextDouble() * 2 - 1));
            slip *= 0.92f;

            float env = MathF.Min(1f, t / 0.06f) * (t < 0.6f ? 1f : MathF.Exp(-(t - 0.6f) / 0.05f));
            s[i] = env * (0.55f * tone * (0.4f + 0.6f * pull) + 1.6f * creak);
        }
        Dsp.Fade(s, Rate, 0.005f, 0.03f);
        Dsp.Normalize(s, 0.75f);
        return s;
    }

    /// The car smashing into the building: a deep thump, a crunch of metal and brick, a clank, and debris that rains down after.
    public static float[] Break()
    {
        var s = Buffer(1.6f);
        var rng = new Random(23);
        var crunch = Biquad.LowPass(Rate, 3200f);
        var rumbleFilter = Biquad.LowPass(Rate, 180f);
        double thumpPhase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 38f + 70f * MathF.Exp(-t / 0.06f);
            thumpPhase += Dsp.Tau * f / Rate;
            float thump = MathF.Sin((float)thumpPhase) * Dsp.Env(t, 0.002f, 0.22f);
            float noise = (float)(rng.NextDouble() * 2 - 1);
            float hit = crunch.Process(noise) * Dsp.Env(t, 0.001f, 0.09f);
            float clank = (0.5f * MathF.Sin(Dsp.Tau * 430f * t) + 0.35f * MathF.Sin(Dsp.Tau * 1137f * t) + 0.25f * MathF.Sin(Dsp.Tau * 1893f * t))
                * Dsp.Env(t, 0.001f, 0.16f);
            float rumble = rumbleFilter.Process(noise) * Dsp.Env(t, 0.01f, 0.5f) * 3f;
            s[i] = 1.0f * thump + 0.9f * hit + 0.35f * clank + rumble;
        }
        Debris(s, new Random(24), count: 45, start: 0.08f, spread: 1.1f, loudness: 0.35f, brightness: 1f);
        Dsp.Fade(s, Rate, 0f, 0.15f);
        Dsp.Normalize(s, 0.9f);
        return s;
    }

    /// Bricks and blocks crumbling away: a crack, a low collapse and chunks landing, in four variants.
    public static float[] Destruction(int variant)
    {
        var (seconds, chunks, bright, low) = variant switch
        {
            1 => (1.0f, 38, 1.0f, 1.0f),
            2 => (1.2f, 50, 0.8f, 1.2f),
            3 => (0.8f, 30, 1.25f, 0.8f),
            _ => (1.1f, 44, 0.95f, 1.1f),
        };
        var s = Buffer(seconds);
        var rng = new Random(100 + variant);
        var crack = Biquad.HighPass(Rate, 900f * bright);
        var collapse = Biquad.LowPass(Rate, 260f * bright);
        float crackTime = 0.004f + 0.004f * variant;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            float c = crack.Process(noise) * Dsp.Env(t, 0.0005f, crackTime + 0.02f);
            float body = collapse.Process(noise) * Dsp.Env(t, 0.02f, 0.28f * seconds) * 2.5f * low;
            float thud = MathF.Sin(Dsp.Tau * (55f + 8f * variant) * t) * Dsp.Env(t, 0.003f, 0.12f) * 0.6f;
            s[i] = 0.7f * c + body + thud;
        }
        Debris(s, rng, chunks, start: 0.03f, spread: seconds * 0.8f, loudness: 0.5f, brightness: bright);
        Dsp.Fade(s, Rate, 0f, 0.12f);
        Dsp.Normalize(s, 0.85f);
        return s;
    }

    /// Pieces landing: short resonant knocks, many at first and fewer later, high pieces smaller and brighter.
    private static void Debris(float[] s, Random rng, int count, float start, float spread, float loudness, float brightness)
    {
        for (int k = 0; k < count; k++)
        {
            // Squaring the draw crowds the knocks towards the start, as a collapse sounds.
            float u = (float)rng.NextDouble();
            float at = start + spread * u * u;
            float freq = (250f + 2200f * (float)rng.NextDouble()) * brightness;
            float q = 3f + 6f * (float)rng.NextDouble();
            float decay = 0.006f + 0.03f * (float)rng.NextDouble();
            float gain = loudness * (0.3f + 0.7f * (float)rng.NextDouble()) * (1f - 0.6f * u);
            var f = Biquad.BandPass(Rate, freq, q);
            int from = (int)(at * Rate), len = (int)((decay * 6f + 0.01f) * Rate);
            for (int i = 0; i < len && from + i < s.Length; i++)
            {
                float t = i / (float)Rate;
                float x = (float)(rng.NextDouble() * 2 - 1) * Dsp.Env(t, 0.0004f, decay);
                s[from + i] += f.Process(x) * gain * q * 0.6f;
            }
        }
    }
}
