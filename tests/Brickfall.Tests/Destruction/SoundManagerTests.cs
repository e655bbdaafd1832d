/*
 * Drives a SoundManager in a headless host and checks its emitters, tags, warnings and timing. The
 * constructor builds a scene with one manager and a three-entry catalogue, and the tests then call
 * Play and Stop and advance time through the host. SoundManager.instance is static and outlives a
 * test, so it is cleared before the host starts and again in Dispose.
 */
using Brickfall;
using Engine;

namespace Brickfall.Tests;

public class SoundManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so messages logged while the host starts
    /// are captured as well.
    /// </summary>
    private readonly MemoryLogSink _log = Log.Capture();
    private readonly GameHost _host;
    private SoundManager _manager = null!;

    public SoundManagerTests()
    {
        // A manager left here by an earlier test would make the new one count as the second, which
        // removes itself.
        SoundManager.instance = null;
        _host = GameHost.Headless([new SceneBuilder("Sounds", _ =>
        {
            _manager = new GameObject("Sounds").AddComponent<SoundManager>();
            // The first Crash lasts 88200 / 44100 = 2 seconds and Hum a tenth of a second. The
            // third entry repeats the name Crash with a clip of 10 samples, so a lookup that took
            // the last match would fail the timing test.
            _manager.sounds =
            [
                new Sound { name = "Crash", clip = AudioClip.Create("crash", 88200, 1, 44100), pitch = 1f, pitchRandomize = 0.2f, volume = 0.5f, use3Daudio = true },
                new Sound { name = "Hum", clip = AudioClip.Create("hum", 4410, 1, 44100), loop = true },
                new Sound { name = "Crash", clip = AudioClip.Create("shadowed", 10, 1, 44100) },
            ];
        })]).Start();
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
        SoundManager.instance = null;
    }

    private Sound Crash => _manager.sounds[0];

    [Fact]
    public void An_unknown_name_warns_and_creates_nothing()
    {
        _manager.Play("Boom", "Game");
        Assert.False(_manager.IsPlaying("Boom"));
        // Play and IsPlaying each look the name up, hence two warnings.
        Assert.Equal(["Sound whit name Boom not found!", "Sound whit name Boom not found!"], _log.Warnings);
        Assert.Equal(0, _manager.transform.childCount);
    }

    [Fact]
    public void Ignore_existing_decides_whether_a_second_emitter_starts_and_whose_tag_counts()
    {
        _manager.Play("Crash", "A");
        _manager.Play("Crash", "B", false);
        Assert.Single(Crash.source);
        Assert.Equal("A", Crash.auth);
        _manager.Play("Crash", "B", true);
        Assert.Equal(2, Crash.source.Count);
        Assert.Equal("Crash source", Crash.source[1].name);

        // The tag belongs to the sound, not to the single emitter: the second start replaced A
        // with B, so stopping as A does nothing and stopping as B ends both emitters.
        _manager.Stop("Crash", "A");
        Assert.True(_manager.IsPlaying("Crash"));
        _manager.Stop("Crash", "B");
        Assert.Empty(Crash.source);
        _host.RunFrames(1);
        Assert.Equal(0, _manager.transform.childCount);
    }

    /// <summary>
    /// The limit is 2 + 0.1 = 2.1 seconds; the checks fall on either side of it, at 2.05 and 2.15.
    /// </summary>
    [Fact]
    public void A_sound_counts_as_playing_until_its_clip_length_and_a_tenth_of_a_second_have_passed()
    {
        _manager.Play("Crash", "Game");
        _host.RunSeconds(2.05f);
        Assert.True(_manager.IsPlaying("Crash"));
        _host.RunSeconds(0.1f);
        Assert.False(_manager.IsPlaying("Crash"));
    }

    [Fact]
    public void A_looping_sound_plays_until_it_is_stopped()
    {
        _manager.Play("Hum", "Game");
        _host.RunSeconds(3f);
        Assert.True(_manager.IsPlaying("Hum"));
        _manager.Stop("Hum");
        Assert.False(_manager.IsPlaying("Hum"));
    }

    [Fact]
    public void Is_playing_array_answers_for_the_first_name_and_a_missing_first_name_is_false()
    {
        _manager.Play("Crash", "Game");
        Assert.False(_manager.IsPlayingArray(["Boom", "Crash"]));
        Assert.True(_manager.IsPlayingArray(["Crash", "Boom"]));
        Assert.False(_manager.IsPlayingArray(["Hum", "Crash"]));
        // One warning, from the first call: in the second call Boom comes after Crash and is not
        // looked up.
        Assert.Equal(["Sound whit name Boom not found!"], _log.Warnings);
    }

    [Fact]
    public void A_positioned_play_scales_the_volume_randomises_the_pitch_and_places_the_emitter()
    {
        // Ignoring existing emitters gives 50 of them, enough draws to test the pitch range of 1 ±
        // 0.2. The volume is the catalogue's 0.5 times the 0.5 passed here, 0.25.
        for (int i = 0; i < 50; i++) _manager.Play("Crash", "Game", true, new Vec3(4, 5, 6), true, 0.5f);
        Assert.All(Crash.source, s => Assert.InRange(s.pitch, 0.8f, 1.2f));
        Assert.Contains(Crash.source, s => s.pitch != 1f);
        var first = Crash.source[0];
        Assert.Equal(0.25f, first.volume);
        Assert.Equal(1f, first.spatialBlend);
        Assert.Equal(AudioRolloffMode.Linear, first.rolloffMode);
        Assert.Equal(new Vec3(4, 5, 6), first.transform.position);
        Assert.True(first.isPlaying);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_its_catalogue()
    {
        var second = new GameObject("More sounds").AddComponent<SoundManager>();
        _host.RunFrames(1);
        Assert.Same(_manager, SoundManager.instance);
        // The variable still holds a reference; the engine object's conversion to bool is what
        // turns false once the object is destroyed.
        Assert.False(second);
        Assert.Equal(3, _manager.sounds.Count);
    }
}
