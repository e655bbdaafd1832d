namespace SoundGen;

/// The background music: a calm 16-bar loop at 96 beats a minute in C major (40 s), with a warm
/// pad, electric-piano chords, a round bass, a mallet melody and soft drums. It is rendered twice
/// through the reverb and the second pass kept, so the tails of the end run into the start and the
/// loop has no seam.
internal static class Music
{
    public const int Rate = 22050;
    private const float Bpm = 96f;
    private const float Beat = 60f / Bpm;
    private const int Bars = 16;
    private const float Bar = Beat * 4f;
    public const float Length = Bars * Bar;

    // Chords as voicings around middle C, with the bass root below.
    private static readonly (int root, int[] notes)[] Chords =
    [
        (36, [60, 64, 67, 71]),   // Cmaj7
        (45, [57, 60, 64, 67]),   // Am7
        (41, [53, 57, 60, 64]),   // Fmaj7
        (43, [55, 59, 62, 64]),   // G6
        (36, [60, 64, 67, 71]),
        (45, [57, 60, 64, 67]),
        (41, [53, 57, 60, 64]),
        (43, [55, 59, 62, 67]),   // G
        (45, [57, 60, 64, 67]),   // Am7
        (40, [55, 59, 62, 64]),   // Em7
        (41, [53, 57, 60, 64]),   // Fmaj7
        (36, [60, 64, 67, 71]),   // Cmaj7
        (38, [57, 60, 62, 65]),   // Dm7
        (40, [55, 59, 62, 64]),   // Em7
        (41, [53, 57, 60, 64]),   // Fmaj7
        (43, [55, 60, 62, 67]),   // Gsus4, resolving to C at the loop
    ];

    // The melody: (bar, beat, note, beats), from bar 4 on.
    private static readonly (int bar, float beat, int note, float len)[] Melody =
    [
        (4, 0, 76, 1.5f), (4, 1.5f, 79, 0.5f), (4, 2, 81, 1), (4, 3, 79, 1),
        (5, 0, 76, 1), (5, 1, 72, 1), (5, 2, 74, 2),
        (6, 0, 72, 1), (6, 1, 69, 0.5f), (6, 1.5f, 72, 0.5f), (6, 2, 72, 1), (6, 3, 69, 1),
        (7, 0, 67, 1.5f), (7, 1.5f, 69, 0.5f), (7, 2, 74, 2),
        (8, 0, 81, 1), (8, 1, 79, 0.5f), (8, 1.5f, 76, 0.5f), (8, 2, 79, 2),
        (9, 0, 76, 1), (9, 1, 74, 1), (9, 2, 71, 1), (9, 3, 67, 1),
        (10, 0, 69, 1), (10, 1, 72, 1), (10, 2, 77, 1), (10, 3, 76, 1),
        (11, 0, 76, 2), (11, 2, 74, 1), (11, 3, 72, 1),
        (12, 0, 74, 1), (12, 1, 77, 1), (12, 2, 81, 2),
        (13, 0, 79, 1), (13, 1, 76, 1), (13, 2, 71, 2),
        (14, 0, 72, 1), (14, 1, 69, 0.5f), (14, 1.5f, 72, 0.5f), (14, 2, 77, 1), (14, 3, 76, 1),
        (15, 0, 74, 2), (15, 2, 67, 1), (15, 3, 71, 1),
    ];

    public static float[] Render()
    {
        int loop = (int)(Length * Rate);
        var dry = new float[loop * 2];   // bass and kick stay out of the reverb
        var wet = new float[loop * 2];
        for (int pass = 0; pass < 2; pass++)
        {
            // Both passes draw the same humanising numbers, so the tails crossing the seam match exactly.
            var rng = new Random(7);
            float t0 = pass * Length;
            for (int b = 0; b < Bars; b++)
            {
                var (root, notes) = Chords[b];
                float bar = t0 + b * Bar;
                foreach (var n in notes) Pad(wet, n, bar, Bar, 0.05f);

                if (b < 2)
                {
                    // The opening bars arpeggiate the chord gently.
                    for (int k = 0; k < 8; k++)
                        Keys(wet, notes[k < 4 ? k : 7 - k], bar + k * Beat * 0.5f + Jitter(rng), Beat * 0.9f, 0.09f);
                }
                else
                {
                    foreach (var n in notes) Keys(wet, n, bar + Jitter(rng), Beat * 1.4f, 0.085f * Vel(rng));
                    foreach (var n in notes) Keys(wet, n, bar + 2.5f * Beat + Jitter(rng), Beat * 1.3f, 0.06f * Vel(rng));
                }

                if (b >= 2)
                {
                    Bass(dry, root, bar, Beat * 1.4f, 0.32f);
                    Bass(dry, root, bar + 1.5f * Beat, Beat * 0.45f, 0.22f);
                    Bass(dry, root + 7, bar + 2f * Beat, Beat * 0.9f, 0.26f);
                    Bass(dry, root, bar + 3f * Beat, Beat * 0.45f, 0.22f);
                    Bass(dry, root + 12, bar + 3.5f * Beat, Beat * 0.45f, 0.18f);
                }

                Kick(dry, bar, 0.5f);
                if (b >= 2) Kick(dry, bar + 2f * Beat, 0.42f);
                if (b % 2 == 1 && b >= 2) Kick(dry, bar + 2.5f * Beat, 0.25f);
                if (b >= 4)
                {
                    Snare(wet, bar + Beat + Jitter(rng), 0.14f);
                    Snare(wet, bar + 3f * Beat + Jitter(rng), 0.14f);
                }
                if (b == 15) { Snare(wet, bar + 3.5f * Beat, 0.08f); Snare(wet, bar + 3.75f * Beat, 0.1f); }
                if (b >= 2)
                    for (int k = 0; k < 8; k++)
                        Hat(wet, bar + k * Beat * 0.5f + Jitter(rng), (k % 2 == 1 ? 0.05f : 0.028f) * Vel(rng), rng);
            }
            foreach (var (bar, beat, note, len) in Melody)
                Bell(wet, note, t0 + bar * Bar + beat * Beat + Jitter(rng), len * Beat, 0.2f * Vel(rng));
        }

        var room = new Reverb(Rate, 0.82f, 0.4f);
        var lowCut = Biquad.HighPass(Rate, 40f);
        var mix = new float[loop * 2];
        for (int i = 0; i < mix.Length; i++)
            mix[i] = lowCut.Process(dry[i] + wet[i] + 0.55f * room.Process(wet[i]));
        var result = mix.AsSpan(loop, loop).ToArray();
        Dsp.Normalize(result, 0.8f);
        return result;
    }

    private static float Jitter(Random rng) => (float)(rng.NextDouble() - 0.5) * 0.012f;

    private static float Vel(Random rng) => 0.85f + 0.3f * (float)rng.NextDouble();

    private static void Add(float[] into, float start, float seconds, Func<float, float> voice)
    {
        int from = (int)(start * Rate), len = (int)(seconds * Rate);
        for (int i = 0; i < len; i++)
        {
            int at = from + i;
            if (at < 0) continue;
            if (at >= into.Length) break;
            into[at] += voice(i / (float)Rate);
        }
    }

    private static float Release(float t, float hold, float release) => t < hold ? 1f : MathF.Max(0f, 1f - (t - hold) / release);

    /// A soft electric piano: a sine carrier whose brightness (FM index) fades after the strike.
    private static void Keys(float[] into, int note, float start, float hold, float gain)
    {
        float f = Dsp.Midi(note);
        Add(into, start, hold + 0.3f, t =>
        {
            float index = 1.1f * MathF.Exp(-t / 0.22f) + 0.15f;
            float mod = MathF.Sin(Dsp.Tau * f * t) * index;
            float tone = MathF.Sin(Dsp.Tau * f * t + mod) + 0.12f * MathF.Sin(Dsp.Tau * 4f * f * t) * MathF.Exp(-t / 0.12f);
            return gain * tone * Dsp.Env(t, 0.004f, 1.3f) * Release(t, hold, 0.3f);
        });
    }

    /// A warm pad: two slightly detuned sines and a soft octave, swelling in and out.
    private static void Pad(float[] into, int note, float start, float hold, float gain)
    {
        float f = Dsp.Midi(note);
        float d = f * 0.0025f;
        Add(into, start, hold + 0.9f, t =>
        {
            float swell = MathF.Min(1f, t / 0.7f) * Release(t, hold, 0.9f);
            float trem = 1f + 0.08f * MathF.Sin(Dsp.Tau * 0.6f * t);
            float tone = MathF.Sin(Dsp.Tau * (f - d) * t) + MathF.Sin(Dsp.Tau * (f + d) * t) + 0.25f * MathF.Sin(Dsp.Tau * 2f * f * t);
            return gain * 0.5f * tone * swell * trem;
        });
    }

    /// A round plucked bass with a little of its second and third harmonics, so small speakers carry it.
    private static void Bass(float[] into, int note, float start, float hold, float gain)
    {
        float f = Dsp.Midi(note);
        Add(into, start, hold + 0.08f, t =>
        {
            float tone = MathF.Sin(Dsp.Tau * f * t) + 0.35f * MathF.Sin(Dsp.Tau * 2f * f * t) * MathF.Exp(-t / 0.2f) + 0.12f * MathF.Sin(Dsp.Tau * 3f * f * t) * MathF.Exp(-t / 0.1f);
            return gain * tone * Dsp.Env(t, 0.006f, 0.7f) * Release(t, hold, 0.08f);
        });
    }

    /// A soft mallet, like a marimba: the note with a quickly fading inharmonic overtone.
    private static void Bell(float[] into, int note, float start, float hold, float gain)
    {
        float f = Dsp.Midi(note);
        Add(into, start, hold + 0.6f, t =>
        {
            float tone = MathF.Sin(Dsp.Tau * f * t) * Dsp.Env(t, 0.002f, 0.55f)
                + 0.3f * MathF.Sin(Dsp.Tau * 3.93f * f * t) * Dsp.Env(t, 0.001f, 0.07f)
                + 0.15f * MathF.Sin(Dsp.Tau * 2f * f * t) * Dsp.Env(t, 0.002f, 0.2f);
            return gain * tone * Release(t, hold + 0.3f, 0.3f);
        });
    }

    private static void Kick(float[] into, float start, float gain)
    {
        double phase = 0;
        Add(into, start, 0.4f, t =>
        {
            float f = 45f + 75f * MathF.Exp(-t / 0.035f);
            phase += Dsp.Tau * f / Rate;
            return gain * MathF.Sin((float)phase) * Dsp.Env(t, 0.002f, 0.16f);
        });
    }

    private static void Snare(float[] into, float start, float gain)
    {
        var rng = new Random((int)(start % Length * 1000));
        var band = Biquad.BandPass(Rate, 1900f, 0.9f);
        Add(into, start, 0.3f, t =>
        {
            float noise = band.Process((float)(rng.NextDouble() * 2 - 1)) * Dsp.Env(t, 0.001f, 0.1f);
            float body = MathF.Sin(Dsp.Tau * 185f * t) * Dsp.Env(t, 0.001f, 0.05f) * 0.5f;
            return gain * (1.6f * noise + body);
        });
    }

    private static void Hat(float[] into, float start, float gain, Random rng)
    {
        var high = Biquad.HighPass(Rate, 6500f);
        Add(into, start, 0.08f, t => gain * high.Process((float)(rng.NextDouble() * 2 - 1)) * Dsp.Env(t, 0.0008f, 0.022f));
    }
}
