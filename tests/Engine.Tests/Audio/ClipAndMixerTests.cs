/*
 * Checks sound data from file to mixed output. The first tests encode samples as WAV bytes, load
 * them as an AudioClip and compare, or load broken files and read the error. The mixer tests play
 * a clip in a test world, then call Sync to take over the world's voices and Render to fill a
 * buffer. Sync comes before each Render, so that changes to volume, mute or loop reach the mixer.
 * The mixer runs at the clips' own 1000 Hz, so one output frame is one clip frame.
 */
using Engine;

namespace Engine.Tests.Audio;

public class ClipAndMixerTests
{
    private static float[] Sine(int rate, float seconds, float hz, float amp)
    {
        var s = new float[(int)(rate * seconds)];
        for (int i = 0; i < s.Length; i++) s[i] = amp * MathF.Sin(2f * MathF.PI * hz * i / rate);
        return s;
    }

    [Fact]
    public void A_pcm_wav_reads_back_sample_for_sample()
    {
        // Six interleaved values in two channels make the 3 sample frames expected below.
        // Comparing to three decimals leaves room for 16-bit rounding.
        var stereo = new float[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f };
        var clip = AudioClip.FromWav("t", WavFile.WritePcm16(stereo, 2, 22050));

        Assert.Equal((2, 22050, 3), (clip.channels, clip.frequency, clip.samples));
        for (int i = 0; i < stereo.Length; i++) Assert.Equal(stereo[i], clip.Samples()[i], 3);
    }

    [Fact]
    public void An_adpcm_wav_keeps_the_length_and_follows_the_wave_closely()
    {
        var tone = Sine(16000, 1.3f, 440f, 0.6f);   // several blocks and a partial last one
        var bytes = WavFile.WriteImaAdpcmMono(tone, 16000);
        var clip = AudioClip.FromWav("music", bytes);

        Assert.Equal(tone.Length, clip.samples);
        Assert.Equal(1.3f, clip.length, 3);
        double err = 0, power = 0;
        var back = clip.Samples();
        // Adds up the energy of the error and of the tone. More than 25 dB between them means the
        // error holds less than about 1/316 of the tone's energy.
        for (int i = 0; i < tone.Length; i++) { err += (back[i] - tone[i]) * (back[i] - tone[i]); power += tone[i] * tone[i]; }
        Assert.True(10 * Math.Log10(power / err) > 25, $"signal to noise {10 * Math.Log10(power / err):0.0} dB");
        // 16-bit samples take two bytes each, so this limit is a third of that size. At 20,800
        // samples it is 13,866 bytes instead of 41,600.
        Assert.True(bytes.Length < tone.Length * 2 / 3, "a quarter of the 16-bit size, plus block headers");
    }

    /// <summary>
    /// The second file has a complete RIFF and WAVE header but ends before any chunk.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "not a WAV file")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, "no format chunk")]
    public void A_broken_sound_file_is_refused_with_its_name(byte[] bytes, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("slingbreak-audio-");
        // The root is shared by the whole process. It is put back even on failure, or later tests
        // would look in the deleted folder.
        var before = PackagedData.Root;
        try
        {
            PackagedData.Root = dir.FullName;
            Directory.CreateDirectory(Path.Combine(dir.FullName, "audio"));
            File.WriteAllBytes(Path.Combine(dir.FullName, "audio", "Bad.wav"), bytes);
            var e = Assert.Throws<InvalidDataException>(() => AudioClip.Load("audio/Bad.wav"));
            Assert.Contains("audio/Bad.wav", e.Message);
            Assert.Contains(reason, e.Message);
        }
        finally
        {
            PackagedData.Root = before;
            dir.Delete(true);
        }
    }

    /// <summary>
    /// The caller must dispose the host. The source starts without a call to Play.
    /// </summary>
    private static (GameHost host, AudioSource source) Playing(AudioClip clip, bool loop = false)
    {
        AudioSource source = null!;
        var host = TestWorld.Run(() =>
        {
            source = new GameObject("S").AddComponent<AudioSource>();
            (source.clip, source.loop) = (clip, loop);
        });
        return (host, source);
    }

    /// <summary>
    /// Each sample is its own position divided by the length, so an output value shows where the
    /// mixer is reading: 0.4 is frame 400 of 1000.
    /// </summary>
    private static AudioClip Ramp(int frames, int rate = 1000)
    {
        var clip = AudioClip.Create("ramp", frames, 1, rate);
        clip.SetData(Enumerable.Range(0, frames).Select(i => i / (float)frames).ToArray());
        return clip;
    }

    [Fact]
    public void The_mixer_sounds_a_voice_at_its_gain_and_keeps_reading_while_it_is_muted()
    {
        var clip = Ramp(1000);
        var (host, source) = Playing(clip);
        using var _ = host;
        var mixer = new VoiceMixer(outputRate: 1000);
        source.volume = 0.5f;
        // Left and right alternate, so 100 frames need 200 floats and frame 50 starts at index
        // 100.
        var out1 = new float[2 * 100];
        mixer.Sync(host.World);
        mixer.Render(out1);
        Assert.Equal(0.5f * 50 / 1000f, out1[2 * 50], 4);     // frame 50 of the ramp at half volume, both sides
        Assert.Equal(out1[2 * 50], out1[2 * 50 + 1]);

        source.mute = true;
        mixer.Sync(host.World);
        mixer.Render(new float[2 * 100]);                     // glides to silence over this buffer
        var silent = new float[2 * 100];
        mixer.Sync(host.World);
        mixer.Render(silent);
        Assert.All(silent, s => Assert.Equal(0f, s));

        source.mute = false;
        mixer.Sync(host.World);
        // Frames 300 to 399, in which the gain comes back up. The buffers before it took 0 to 99
        // at half volume, 100 to 199 fading and 200 to 299 silent, so the next one starts at 400.
        // The host runs no frames in between, so the mixer moves the position by itself.
        mixer.Render(new float[2 * 100]);
        var out4 = new float[2 * 100];
        mixer.Sync(host.World);
        mixer.Render(out4);
        Assert.Equal(0.5f * 400 / 1000f, out4[0], 4);         // the read position went on through the silence
    }

    [Fact]
    public void A_looping_voice_runs_on_past_its_end_and_a_finished_one_leaves()
    {
        var (host, source) = Playing(Ramp(100), loop: true);
        using var _ = host;
        var mixer = new VoiceMixer(outputRate: 1000);
        mixer.Sync(host.World);
        var buf = new float[2 * 250];
        mixer.Render(buf);
        Assert.Equal(0.5f, buf[2 * 150], 4);                  // frame 150 is frame 50 of the second pass
        Assert.Equal(1, mixer.ActiveVoices);

        // The 250 frames stopped at frame 50 of the third pass. Only 50 are left, so the next 100
        // run past the end and the voice is dropped.
        source.loop = false;
        mixer.Sync(host.World);
        mixer.Render(new float[2 * 100]);
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void Past_the_voice_limit_the_loudest_voices_sound()
    {
        // A constant signal makes the output 0.01 times the sum of the gains: 0.027 for the three
        // loudest, but 0.055 if all ten sounded.
        var clip = AudioClip.Create("dc", 1000, 1, 1000);
        clip.SetData(Enumerable.Repeat(0.01f, 1000).ToArray());
        var (host, source) = Playing(clip);
        using var _ = host;
        // Ends the voice that started by itself, which would otherwise compete for one of the
        // three places.
        source.Stop();
        for (int i = 1; i <= 10; i++) source.PlayOneShot(clip, i / 10f);
        var mixer = new VoiceMixer(outputRate: 1000, maxVoices: 3);
        mixer.Sync(host.World);
        var buf = new float[2 * 10];
        mixer.Render(buf);

        Assert.Equal(3, mixer.ActiveVoices);
        Assert.Equal(0.01f * (1.0f + 0.9f + 0.8f), buf[0], 4);
    }
}
