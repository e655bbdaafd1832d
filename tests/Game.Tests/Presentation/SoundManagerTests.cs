/*
 * Runs the game headless from its full scene list and checks the music, the effects and the save
 * file. Every test has its own FreshGameData folder, since xUnit makes a new instance of the class
 * for each one and disposes it afterwards. Settings reach the sound through the static SaveData.
 */
using Engine;
using Game.Flow;
using Game.Levels;
using Game.Presentation;
using Persistence;

namespace Game.Tests.Presentation;

public sealed class SoundManagerTests : IDisposable
{
    private readonly FreshGameData _data = new("sound");

    public void Dispose() => _data.Dispose();

    private static GameHost Game() => GameHost.Headless(GameScenes.BuildList()).Start();

    [Fact]
    public void Restarting_keeps_the_one_music_track_playing_without_a_restart()
    {
        using var host = Game();
        host.RunFrames(60);
        var music = SoundManager.Instance.bgSoundSource;
        Assert.True(music.isPlaying);
        // Taken after 60 frames: a track that began again would be far behind this time three
        // frames after the reload.
        float before = music.time;
        new GameObject("restart").AddComponent<ReloadScene>().Reload_Scene();
        host.RunFrames(3);
        Assert.Single(EngineObject.FindObjectsOfType<SoundManager>());
        Assert.Same(music, SoundManager.Instance.bgSoundSource);
        Assert.True(music.time > before);
    }

    [Fact]
    public void Music_off_in_the_save_starts_the_music_muted()
    {
        SaveData.Instance.Music = false;
        SaveSystem.SaveProgress();
        // Drops the copy in memory, so the game has to take the setting from the save.
        SaveData.Unload();
        using var host = Game();
        host.RunFrames(3);
        var music = SoundManager.Instance.bgSoundSource;
        Assert.True(music.isPlaying);
        Assert.True(music.mute);
    }

    [Fact]
    public void Effects_off_silences_PlaySound_and_leaves_the_music_alone()
    {
        using var host = Game();
        host.RunFrames(3);
        var sound = SoundManager.Instance;
        // No frame runs between this change and the call, so PlaySound must look at the setting
        // itself.
        SaveData.Instance.SFX = false;
        sound.PlaySound(ClipName.Break, 1f);
        Assert.False(sound.sFXSoundSource.isPlaying);
        Assert.False(sound.bgSoundSource.mute);
        SaveData.Instance.SFX = true;
        sound.PlaySound(ClipName.Break, 1f);
        Assert.True(sound.sFXSoundSource.isPlaying);
    }

    [Fact]
    public void A_headless_first_start_writes_a_verified_save_file()
    {
        using var host = Game();
        host.RunFrames(3);
        var text = File.ReadAllText(Path.Combine(_data.Path, "SavedGame.json"));
        // Checks only the form of the hash, 64 lower-case hex digits.
        Assert.Matches("\"HashOfSaveData\": \"[0-9a-f]{64}\"", text);
    }
}
