using Engine;

namespace Engine.Tests.Audio;

/// The sounds in the packaged data are what the game and the destruction package ask for by name.
public class ShippedSoundsTests
{
    [Theory]
    [InlineData("audio/Music.wav", 30f, 120f)]
    [InlineData("audio/Button.wav", 0.05f, 0.5f)]
    [InlineData("audio/Rope.wav", 0.3f, 1.5f)]
    [InlineData("audio/Break.wav", 0.5f, 3f)]
    [InlineData("audio/Destruction1.wav", 0.3f, 2f)]
    [InlineData("audio/Destruction2.wav", 0.3f, 2f)]
    [InlineData("audio/Destruction3.wav", 0.3f, 2f)]
    [InlineData("audio/Destruction4.wav", 0.3f, 2f)]
    public void Each_sound_loads_is_small_and_is_neither_silent_nor_clipped(string path, float minSeconds, float maxSeconds)
    {
        Assert.True(new FileInfo(PackagedData.Resolve(path)).Length < 1024 * 1024, $"{path} must stay under 1 MiB");
        var clip = AudioClip.Load(path);

        Assert.InRange(clip.length, minSeconds, maxSeconds);
        var s = clip.Samples();
        float peak = s.Max(MathF.Abs);
        double rms = Math.Sqrt(s.Average(x => (double)x * x));
        Assert.InRange(peak, 0.3f, 0.99f);
        Assert.True(rms > 0.02, $"{path} is nearly silent (RMS {rms:0.000})");
    }

    [Fact]
    public void The_music_loops_without_a_seam()
    {
        var s = AudioClip.Load("audio/Music.wav").Samples();
        // How sharply the wave bends across the loop point, against how sharply it bends anywhere:
        // a seam shows as a bend that the music itself hardly ever makes.
        var bends = new float[s.Length - 2];
        for (int i = 1; i < s.Length - 1; i++) bends[i - 1] = MathF.Abs(s[i + 1] - 2 * s[i] + s[i - 1]);
        Array.Sort(bends);
        float rare = bends[(int)(bends.Length * 0.99)];
        Assert.True(MathF.Abs(s[0] - 2 * s[^1] + s[^2]) < rare);
        Assert.True(MathF.Abs(s[1] - 2 * s[0] + s[^1]) < rare);
    }
}
