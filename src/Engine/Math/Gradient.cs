/*
 * Evaluates a colour ramp by sampling two independent key tracks, one for colour and one for
 * alpha, and joining the results. SetKeys sorts both tracks by time, and Sample relies on that
 * order as it scans for the first key at or after the requested time.
 */
namespace Engine;

/// A colour ramp: colour keys and alpha keys at times 0–1, blended linearly (or held with <see cref="GradientMode.Fixed"/>).
public sealed class Gradient
{
    public readonly record struct ColorKey(ColorRGBA color, float time);
    public readonly record struct AlphaKey(float alpha, float time);

    private ColorKey[] _colors = [new(ColorRGBA.white, 0f), new(ColorRGBA.white, 1f)];
    private AlphaKey[] _alphas = [new(1f, 0f), new(1f, 1f)];

    public GradientMode mode = GradientMode.Blend;

    public ColorKey[] colorKeys => _colors;
    public AlphaKey[] alphaKeys => _alphas;

    public void SetKeys(ColorKey[] colors, AlphaKey[] alphas)
    {
        if (colors.Length == 0 || alphas.Length == 0) throw new ArgumentException("a gradient needs at least one colour key and one alpha key");
        // Sorting goes into new arrays, so the caller's arrays keep their order; keys with equal
        // times stay in the order given.
        _colors = colors.OrderBy(k => k.time).ToArray();
        _alphas = alphas.OrderBy(k => k.time).ToArray();
    }

    public ColorRGBA Evaluate(float time)
    {
        time = Mathf.Clamp01(time);
        var c = Sample(_colors, time, k => k.time, (a, b, t) => ColorRGBA.LerpUnclamped(a.color, b.color, t), k => k.color);
        float alpha = Sample(_alphas, time, k => k.time, (a, b, t) => a.alpha + (b.alpha - a.alpha) * t, k => k.alpha);
        // The alpha track replaces whatever alpha the colour keys carry.
        return c.WithAlpha(alpha);
    }

    private TValue Sample<TKey, TValue>(TKey[] keys, float time, Func<TKey, float> at, Func<TKey, TKey, float, TValue> lerp, Func<TKey, TValue> value)
    {
        if (time <= at(keys[0])) return value(keys[0]);
        for (int i = 1; i < keys.Length; i++)
        {
            if (time > at(keys[i])) continue;
            // Fixed mode takes the key that ends the interval: with keys at 0, 0.5 and 1, time 0.3
            // gives the key at 0.5.
            if (mode == GradientMode.Fixed) return value(keys[i]);
            float span = at(keys[i]) - at(keys[i - 1]);
            // Keys at 0.2 and 0.6 with time 0.3 give t = 0.1 / 0.4 = 0.25.
            return lerp(keys[i - 1], keys[i], span <= 0f ? 1f : (time - at(keys[i - 1])) / span);
        }
        return value(keys[^1]);
    }
}

public enum GradientMode
{
    Blend,
    Fixed,
}
