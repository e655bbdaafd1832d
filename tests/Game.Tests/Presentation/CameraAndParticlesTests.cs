/*
 * Drives the camera manager, its blending rig and the particle spawner inside a TestLevel that
 * advances only when a test asks for frames or seconds. The expectations therefore depend on how
 * much time has been run before each check. CameraManager.instance and
 * ParticlesController.instance are static and are read after the level has run a frame. The
 * particle tests get their level from Spawner and count the clones with Spawned.
 */
using Engine;
using Game.Presentation;

namespace Game.Tests.Presentation;

public class CameraAndParticlesTests
{
    [Fact]
    public void Asking_for_endPoint_twice_restarts_the_cross_fade_and_stays_there()
    {
        using var level = new TestLevel();
        level.Frames(1);
        var rig = level.Parts.rig;
        var cm = CameraManager.instance;
        cm.SetAnimatorState(CamStates.endPoint);
        level.Seconds(0.5f);
        Assert.True(rig.isBlending);
        // The rig is already in this state and half a second into the blend. No frame is run
        // before the next check, so the call itself must put the progress back to 0.
        cm.SetAnimatorState(CamStates.endPoint);
        Assert.Equal(0f, rig.blendProgress);
        Assert.Equal("endPoint", rig.currentState);
        // Outlasts the restarted blend, after which the rig must sit exactly on the shot's
        // position.
        level.Seconds(1.1f);
        Assert.False(rig.isBlending);
        Assert.Equal(level.Parts.shots[CamStates.endPoint].pose.position, rig.transform.position);
    }

    [Fact]
    public void Index_2_and_the_name_gameplay2_ask_for_the_same_state_and_other_numbers_name_a_state_by_their_digits()
    {
        using var level = new TestLevel();
        level.Frames(1);
        var cm = CameraManager.instance;
        cm.SetAnimatorState(2);
        Assert.Equal("gameplay2", level.Parts.rig.currentState);
        // Leaves gameplay2 first, so that asking for it by name has a change to make.
        cm.SetAnimatorState("start");
        cm.SetAnimatorState("gameplay2");
        Assert.Equal("gameplay2", level.Parts.rig.currentState);

        using var log = Log.Capture();
        // No state is called "7", so the current one has to stay and a warning has to quote the
        // digits.
        cm.SetAnimatorState(7);
        Assert.Equal("gameplay2", level.Parts.rig.currentState);
        Assert.Contains(log.Warnings, w => w.Contains("\"7\""));
    }

    [Fact]
    public void The_gameplay_framing_moves_to_the_shot_offset_in_half_a_second_and_back_on_reset()
    {
        using var level = new TestLevel(frameSeconds: 0.05f);
        level.Frames(1);
        var cm = CameraManager.instance;
        var framing = cm.GP_Cam.GetComponent<FramingFollow>()!;
        // False asks for shootOffset and true for inSlingOffset. At 0.05 s a frame, the first 0.3
        // s ends inside the half-second move and the second, at 0.6 s, after it.
        cm.Change_GP_Cam_Follow_Offset(false);
        level.Seconds(0.3f);
        Assert.NotEqual(cm.shootOffset, framing.trackedObjectOffset);
        level.Seconds(0.3f);
        Assert.Equal(cm.shootOffset, framing.trackedObjectOffset);
        cm.Change_GP_Cam_Follow_Offset(true);
        level.Seconds(0.6f);
        Assert.Equal(cm.inSlingOffset, framing.trackedObjectOffset);
    }

    [Fact]
    public void Without_a_framing_follow_the_offset_requests_do_nothing()
    {
        using var level = new TestLevel(setup: p => EngineObject.DestroyImmediate(p.shots[CamStates.gameplay].GetComponent<FramingFollow>()));
        level.Frames(1);
        var cm = CameraManager.instance;
        var gameplay = cm.GP_Cam.transform;
        var (position, rotation) = (gameplay.position, gameplay.rotation);
        using var log = Log.Capture();

        // Both directions are asked for, each followed by 20 frames, so that a movement or a log
        // entry that comes late would still be caught.
        cm.Change_GP_Cam_Follow_Offset(false);
        level.Frames(20);
        cm.Change_GP_Cam_Follow_Offset(true);
        level.Frames(20);

        Assert.Null(cm.GP_Cam.GetComponent<FramingFollow>());
        Assert.Equal(position, gameplay.position);
        Assert.Equal(rotation, gameplay.rotation);
        Assert.Empty(log.Warnings);
        Assert.Empty(log.Errors);
        // The camera goes on answering the rest of the game.
        cm.SetAnimatorState(CamStates.endPoint);
        Assert.Equal("endPoint", level.Parts.rig.currentState);
    }

    /// <summary>
    /// Gives a level with a known template and place; the caller has to dispose the level. Both
    /// objects are made in the setup callback, hence the null! values until it has run. One
    /// template fills all three slots, so the effect asked for makes no difference, and its uneven
    /// scale would show up mixed axes.
    /// </summary>
    private static (TestLevel level, Transform place, GameObject template) Spawner()
    {
        Transform place = null!;
        GameObject template = null!;
        var level = new TestLevel(setup: p =>
        {
            template = GameObject.CreatePrefab("Effect");
            template.transform.localScale = new Vector3(1.5f, 0.5f, 3f);
            p.particles.particlesObjects = [template, template, template];
            place = new GameObject("Place").transform;
            place.position = new Vector3(4f, 5f, 6f);
        });
        level.Frames(1);
        return (level, place, template);
    }

    /// <summary>
    /// Recognises clones by a name that starts with the template's, and looks only under the
    /// controller's transform.
    /// </summary>
    private static Transform[] Spawned(TestLevel level) =>
        level.Parts.particles.transform.Children.Where(c => c.gameObject.name.StartsWith("Effect")).ToArray();

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]   // a negative delay counts as none
    public void A_spawn_without_delay_is_made_at_once_at_the_place_plus_the_offset(float delay)
    {
        var (level, place, _) = Spawner();
        using var _ = level;
        ParticlesController.instance.SpawnParticle(ParticlesNames.Explosion, place, delay, new Vector3(0f, 1f, 0f), 1f);
        var clone = Assert.Single(Spawned(level));
        // The place (4, 5, 6) plus the offset (0, 1, 0). No frame has run since the call, so the
        // clone must be made within it.
        Assert.Equal(new Vector3(4f, 6f, 6f), clone.position);
        Assert.Equal(Quaternion.Identity, clone.rotation);
        Assert.True(clone.gameObject.activeSelf);
    }

    [Fact]
    public void A_scale_factor_of_2_doubles_the_templates_own_scale()
    {
        var (level, place, _) = Spawner();
        using var _ = level;
        ParticlesController.instance.SpawnParticle(ParticlesNames.Bomb, place, 0f, Vector3.Zero, 2f);
        // The factor multiplies each axis of the template: (1.5, 0.5, 3) times 2 is (3, 1, 6).
        Assert.Equal(new Vector3(3f, 1f, 6f), Assert.Single(Spawned(level)).localScale);
    }

    [Fact]
    public void A_delayed_spawn_appears_where_the_place_is_then_and_not_at_all_if_it_is_gone()
    {
        var (level, place, _) = Spawner();
        using var _ = level;
        var pc = ParticlesController.instance;
        pc.SpawnParticle(ParticlesNames.WaterSplash, place, 0.5f, Vector3.Zero, 1f);
        var doomed = new GameObject("Doomed").transform;
        pc.SpawnParticle(ParticlesNames.WaterSplash, doomed, 0.5f, Vector3.Zero, 1f);
        level.Frames(1);
        Assert.Empty(Spawned(level));
        // Both spawns are still waiting when one place moves and the other is destroyed. The
        // single clone at the new position then proves that the place is read at the end of the
        // delay and that the lost one is dropped.
        place.position = new Vector3(-1f, 0f, 2f);
        EngineObject.Destroy(doomed.gameObject);
        level.Seconds(0.6f);
        Assert.Equal(new Vector3(-1f, 0f, 2f), Assert.Single(Spawned(level)).position);
    }
}
