/*
 * Checks AudioSource against the virtual clock, without listening to any output. Each test builds
 * a source inside TestWorld.Run, moves time on with RunSeconds or RunFrames where needed, and then
 * reads the playing state, the voices and the gain. The source variable is assigned in the build
 * callback, so it can be used only after Run has returned.
 */
using Engine;

namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    private const float Frame = 1f / 50f;   // 0.02 s frames keep the virtual clock on round numbers

    /// <summary>
    /// The length is a number of sample frames: 2 s at 1000 Hz is 2000. No samples are filled in,
    /// since these tests look only at timing and gain.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "Tone", int rate = 1000) =>
        AudioClip.Create(name, (int)(seconds * rate), 1, rate);

    private static AudioSource Source(AudioClip? clip, bool playOnAwake = true)
    {
        var s = new GameObject("Speaker").AddComponent<AudioSource>();
        s.clip = clip;
        s.playOnAwake = playOnAwake;
        return s;
    }

    /// <summary>
    /// The times lie on either side of the clip's 2 s end.
    /// </summary>
    [Theory]
    [InlineData(1.9f, true)]
    [InlineData(2.1f, false)]
    public void A_clip_plays_for_its_length_on_the_virtual_clock(float after, bool playing)
    {
        AudioSource source = null!;
        using var host = TestWorld.Run(() => source = Source(Clip(2f)), frameSeconds: Frame);
        host.RunSeconds(after);

        Assert.Equal(playing, source.isPlaying);
        if (playing) Assert.Equal(after, source.time, 3);
    }

    [Fact]
    public void A_looping_clip_wraps_round_and_keeps_playing()
    {
        AudioSource source = null!;
        using var host = TestWorld.Run(() => { source = Source(Clip(1f)); source.loop = true; }, frameSeconds: Frame);
        // 2.5 s through a 1 s clip is two full passes and half of the third.
        host.RunSeconds(2.5f);

        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.time, 3);
    }

    [Fact]
    public void One_shot_voices_overlap_and_end_one_by_one()
    {
        AudioSource source = null!;
        var hit = Clip(1f, "Hit");
        // With no clip, play on awake starts no voice, so the counts below cover only the
        // one-shots.
        using var host = TestWorld.Run(() => source = Source(null), frameSeconds: Frame);
        source.PlayOneShot(hit);
        host.RunSeconds(0.5f);
        source.PlayOneShot(hit, 0.5f);

        host.RunSeconds(0.3f);
        Assert.Equal(2, source.voiceCount);
        Assert.Equal([0.8, 0.3], source.voices.Select(v => Math.Round(v.time, 3)));
        // The first voice would now be at 1.3 s and has ended, while the second is at 0.8 s.
        // Another 0.5 s ends that one too.
        host.RunSeconds(0.5f);
        Assert.Equal(1, source.voiceCount);
        host.RunSeconds(0.5f);
        Assert.False(source.isPlaying);
    }

    public enum Silence { SourceMute, GlobalMuteKey, MixerGroupMute }

    [Theory]
    [InlineData(Silence.SourceMute)]
    [InlineData(Silence.GlobalMuteKey)]
    [InlineData(Silence.MixerGroupMute)]
    public void Muting_silences_without_stopping(Silence how)
    {
        // Whichever way the sound is muted, the voice must keep its place: 1 s before the mute and
        // 1 s after it give a time of 2 s.
        AudioSource source = null!;
        var group = new AudioMixerGroup("Music");
        var input = new InputScript();
        using var host = TestWorld.Run(() => { source = Source(Clip(10f)); source.loop = true; source.outputAudioMixerGroup = group; }, input, Frame);
        host.RunSeconds(1f);
        switch (how)
        {
            case Silence.SourceMute: source.mute = true; break;
            // The key goes through scripted input and takes effect while the frames below run.
            case Silence.GlobalMuteKey: input.Next().KeyPress(KeyCode.M); break;
            case Silence.MixerGroupMute: group.mute = true; break;
        }
        host.RunSeconds(1f);

        var voice = source.voices.Single();
        Assert.Equal(0f, source.Gain(voice, null));
        Assert.True(source.isPlaying);
        Assert.Equal(2f, source.time, 3);

        // Clears all three mutes, whichever was set. AudioListener.muted is static, so leaving it
        // on could silence later tests.
        source.mute = group.mute = AudioListener.muted = false;
        Assert.Equal(1f, source.Gain(voice, null));
    }

    [Fact]
    public void Stop_ends_every_voice_and_disabling_the_source_stops_it()
    {
        AudioSource source = null!;
        using var host = TestWorld.Run(() => source = Source(Clip(5f)), frameSeconds: Frame);
        // Adds a second voice to the clip that started on awake, so Stop has two to end.
        source.PlayOneShot(Clip(5f));
        host.RunFrames(3);
        source.Stop();
        Assert.False(source.isPlaying);

        source.Play();
        source.enabled = false;
        Assert.False(source.isPlaying);
    }

    /// <summary>
    /// Linear falls from 1 at the minimum distance 2 to 0 at the maximum 20, so 11 gives (20 - 11)
    /// / (20 - 2) = 0.5. Logarithmic is minimum over distance, 2 / 8 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Linear, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 2f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 11f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 25f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 8f, 0.25f)]
    public void Positional_sound_rolls_off_with_distance(AudioRolloffMode mode, float distance, float gain)
    {
        AudioSource source = null!;
        AudioListener ears = null!;
        using var host = TestWorld.Run(() =>
        {
            // The listener stays at the origin, so the source's x is the distance.
            ears = new GameObject("Ears").AddComponent<AudioListener>();
            source = Source(Clip(5f));
            (source.spatialBlend, source.rolloffMode, source.minDistance, source.maxDistance) = (1f, mode, 2f, 20f);
            source.transform.position = new Vector3(distance, 0f, 0f);
        });

        var voice = source.voices.Single();
        Assert.Equal(gain, source.Gain(voice, ears), 3);
        Assert.Equal(distance > 0f ? 1f : 0f, source.Pan(ears), 3);   // to the listener's right
        // Without spatial blend, distance no longer matters, even at 25 where the gain was 0.
        source.spatialBlend = 0f;
        Assert.Equal(1f, source.Gain(voice, ears), 3);
    }

    [Fact]
    public void A_clip_destroyed_while_queued_is_skipped()
    {
        AudioSource source = null!;
        var clip = Clip(1f);
        using var host = TestWorld.Run(() => source = Source(clip, playOnAwake: false));
        // The source still holds a reference to the destroyed clip, so both calls below receive an
        // object that is not null but no longer usable. They must start no voice and throw
        // nothing.
        EngineObject.DestroyImmediate(clip);

        source.Play();
        source.PlayOneShot(clip);
        Assert.False(source.isPlaying);
    }
}
