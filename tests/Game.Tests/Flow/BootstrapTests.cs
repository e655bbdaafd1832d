/*
 * Checks the order in which scenes follow one another at start and restart, and which object the
 * static accessors return when there is none, one or two. Hosts run either the game's own scene
 * list or tiny scenes made on the spot. Scene changes are followed by stepping frames before the
 * active scene is read, since a requested load shows only then.
 */
using Engine;
using Game.Flow;
using Game.Levels;

namespace Game.Tests.Flow;

public class BootstrapTests
{
    private sealed class Music : Singleton<Music>
    {
        public int plays;

        protected override void Awake()
        {
            base.Awake();
            // Checked after base.Awake so that a duplicate which does not hold the instance is not
            // carried into later scenes.
            if (ReferenceEquals(m_Instance, this)) DontDestroyOnLoad(gameObject);
        }
    }

    [Fact]
    public void The_start_scene_opens_level_one_on_its_first_frame_whatever_level_is_stored()
    {
        var dir = Directory.CreateTempSubdirectory("slingbreak-boot-").FullName;
        try
        {
            using var host = GameHost.Headless(
                [.. GameScenes.BuildList(), new SceneBuilder("Level 2", _ => GameScenes.BuildLevel())],
                dataFolder: dir).Start();
            // The added second level gives this stored number a scene to point at, and it is
            // written before the first frame opens a level.
            Prefs.SetInt("LevelNumberPref", 2);
            host.RunFrames(1);
            Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Reload_Scene_goes_through_the_start_scene_back_to_level_one()
    {
        using var host = GameHost.Headless(GameScenes.BuildList()).Start(1);
        new GameObject("restart").AddComponent<ReloadScene>().Reload_Scene();
        // One frame per hop: the first lands in the start scene, the second in level one.
        host.RunFrames(1);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        host.RunFrames(1);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void With_two_GameManagers_the_one_created_last_is_the_accessor()
    {
        GameManager second = null!;
        using var host = GameHost.Headless([new SceneBuilder("L", _ =>
        {
            GameScenes.BuildLevel();
            second = new GameObject("Second").AddComponent<GameManager>();
        })]).Start();
        Assert.Same(second, GameManager.instance);
    }

    [Fact]
    public void Asking_for_a_missing_singleton_makes_exactly_one_object_named_after_the_type()
    {
        using var host = GameHost.Headless([new SceneBuilder("Empty", _ => { })]).Start();
        var first = Music.Instance;
        var second = Music.Instance;
        Assert.Same(first, second);
        Assert.Equal("Music", first.gameObject.name);
        // Counting by name also catches a spare object that comparing the two references would
        // miss.
        Assert.Single(World.Current.SceneObjects(), g => g.name == "Music");
    }

    [Fact]
    public void A_second_singleton_in_a_reloaded_scene_destroys_itself_and_the_first_keeps_playing()
    {
        Music first = null!;
        using var host = GameHost.Headless([
            new SceneBuilder("A", _ => first = new GameObject("Sound").AddComponent<Music>()),
            new SceneBuilder("B", _ => new GameObject("Sound").AddComponent<Music>()),
        ]).Start();
        first.plays = 1;
        SceneManager.LoadScene(1);
        host.RunFrames(2);
        // Only scene A assigns first, so it still refers to the original copy; the second frame
        // leaves time for the duplicate to go.
        Assert.True(first);
        Assert.Same(first, Music.Instance);
        Assert.Single(World.Current.SceneObjects(), g => g.name == "Sound");
        Assert.Equal(1, first.plays);
    }
}
