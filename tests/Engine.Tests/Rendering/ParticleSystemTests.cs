/*
 * Checks particle emission, lifetime, stopping, simulation space, repeatability and the ready-made
 * effects. Most tests set up a system inside the TestWorld.Run callback, step the host for a known
 * time and then read particleCount or the particles themselves. Burst supplies the common case, a
 * system that emits everything at time 0. Times are chosen to fall clearly between events such as
 * the end of emission and the death of the particles, so a frame of rounding does not matter.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The duration of 0.2 s is shorter than most lifetimes used here, so emission ends while
    /// particles are still alive and the two can be checked apart.
    /// </summary>
    private static ParticleSystem Burst(GameObject go, int count, float lifetime = 0.5f)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.duration = 0.2f;
        ps.startLifetime = lifetime;
        ps.bursts.Add(new ParticleBurst(0f, count));
        return ps;
    }

    [Fact]
    public void A_burst_emits_its_count_then_the_system_stops_when_its_particles_die()
    {
        ParticleSystem ps = null!;
        using var host = TestWorld.Run(() => ps = Burst(new GameObject("Fx"), 25));
        host.RunFrames(1);
        Assert.Equal(25, ps.particleCount);
        Assert.True(ps.isPlaying);

        host.RunSeconds(0.3f);                      // past the duration: no second burst
        Assert.Equal(25, ps.particleCount);
        Assert.False(ps.isEmitting);

        host.RunSeconds(0.3f);                      // past every particle's lifetime
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Play_and_stop_reach_child_systems_and_a_self_destroying_effect_waits_for_its_children()
    {
        ParticleSystem root = null!, child = null!;
        using var host = TestWorld.Run(() =>
        {
            var go = new GameObject("Effect");
            root = Burst(go, 5, lifetime: 0.1f);
            // Both systems must stay silent at first, or the child's particles could come from its
            // own start instead of from root.Play().
            root.playOnAwake = false;
            root.stopAction = ParticleStopAction.Destroy;
            var c = new GameObject("Child");
            c.transform.SetParent(go.transform, false);
            child = Burst(c, 8, lifetime: 1f);
            child.playOnAwake = false;
        });
        host.RunFrames(2);
        Assert.Equal(0, child.particleCount);

        root.Play();
        host.RunFrames(1);
        Assert.Equal(8, child.particleCount);
        // The root's particles live 0.1 s and the child's 1 s, so at this point the root is empty
        // and the child is not. The later 0.7 s brings the total to about 1.2 s, past the child's
        // lifetime.
        host.RunSeconds(0.5f);
        Assert.Equal(0, root.particleCount);
        Assert.True(root.gameObject, "the root waits while its child still has particles");

        host.RunSeconds(0.7f);
        // A destroyed object converts to false, so this asks whether the object is gone, not
        // whether the reference is null.
        Assert.False(root.gameObject);
    }

    [Fact]
    public void Stop_ends_emission_and_clear_removes_the_live_particles()
    {
        ParticleSystem ps = null!;
        using var host = TestWorld.Run(() =>
        {
            ps = new GameObject("Stream").AddComponent<ParticleSystem>();
            ps.loop = true;
            ps.rateOverTime = 60f;
            ps.startLifetime = 5f;
        });
        host.RunSeconds(0.5f);
        int n = ps.particleCount;
        // 60 per second for 0.5 s is 30 particles; the range allows for where the frame boundaries
        // fall. With a lifetime of 5 s none of them dies during the test, so the count after Stop
        // must stay exactly n.
        Assert.InRange(n, 28, 31);
        ps.Stop();
        host.RunSeconds(0.5f);
        Assert.Equal(n, ps.particleCount);
        Assert.False(ps.isPlaying);
        // Clearing works on a system that is already stopped, and takes effect without another
        // frame.
        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    [InlineData(ParticleSimulationSpace.Local, 10f)]
    public void World_space_particles_stay_behind_when_the_object_moves(ParticleSimulationSpace space, float expectedX)
    {
        ParticleSystem ps = null!;
        using var host = TestWorld.Run(() =>
        {
            ps = Burst(new GameObject("Fx"), 1, lifetime: 10f);
            // No speed and a point shape put the particle exactly at the object, so its X depends
            // on the simulation space alone.
            ps.startSpeed = 0f;
            ps.shape = ParticleShape.Point;
            ps.simulationSpace = space;
        });
        host.RunFrames(1);
        ps.transform.position = new Vector3(10f, 0f, 0f);
        // The particle was emitted at X = 0 before the move. In world space it stays there; in
        // local space it is carried along to 10.
        host.RunFrames(1);
        ps.Evaluate(ps.particles[0], out var at, out _, out _);
        Assert.Equal(expectedX, at.X, 3);
    }

    [Fact]
    public void Gravity_and_start_colour_shape_what_the_particles_do()
    {
        ParticleSystem ps = null!;
        using var host = TestWorld.Run(() =>
        {
            ps = Burst(new GameObject("Fx"), 10, lifetime: 2f);
            ps.startSpeed = 0f;
            ps.gravityModifier = 1f;
            // Both colours are set alike so that the result has to be plain red.
            ps.startColor = ps.startColorMax = ColorRGBA.red;
        });
        host.RunSeconds(0.5f);
        foreach (var p in ps.particles)
        {
            Assert.InRange(p.position.Y, -1.5f, -1.0f);   // ½ g t² ≈ 1.2 m
            Assert.Equal(ColorRGBA.red, p.startColor);
        }
    }

    [Fact]
    public void The_same_scene_gives_the_same_particles_and_leaves_the_game_random_numbers_alone()
    {
        // Builds a fresh world on each call and reduces every particle to one number made of
        // position and velocity. The game's random number is drawn after the particles have been
        // emitted, so it shows where emission left that sequence.
        float[] Run(out uint gameRandom)
        {
            ParticleSystem ps = null!;
            using var host = TestWorld.Run(() => ps = ParticleEffects.Explosion().GetComponent<ParticleSystem>()!);
            host.RunFrames(0);
            var fx = EngineObject.Instantiate(ps.gameObject);
            host.RunFrames(3);
            gameRandom = Rng.NextUInt();
            var sys = fx.GetComponent<ParticleSystem>()!;
            // The closing ToArray reads the particles before the host is disposed on return.
            return sys.particles.ToArray().Select(p => p.position.X + p.velocity.Y).ToArray();
        }
        var a = Run(out uint ra);
        var b = Run(out uint rb);
        // Two empty arrays would also compare equal, so there must be particles first.
        Assert.NotEmpty(a);
        Assert.Equal(a, b);
        Assert.Equal(ra, rb);
    }

    /// <summary>
    /// Names are passed instead of objects because each template has to be built inside its test's
    /// own world.
    /// </summary>
    public static TheoryData<string> OneOffEffects => new() { "Explosion", "WaterSplash", "DustPuff", "UpgradeSparkle" };

    [Theory]
    [MemberData(nameof(OneOffEffects))]
    public void A_one_off_effect_shows_particles_and_then_removes_itself(string effect)
    {
        GameObject template = null!;
        using var host = TestWorld.Run(() =>
        {
            // The discard arm serves UpgradeSparkle, so a name added to OneOffEffects needs its
            // own arm to reach its own effect.
            template = effect switch
            {
                "Explosion" => ParticleEffects.Explosion(),
                "WaterSplash" => ParticleEffects.WaterSplash(),
                "DustPuff" => ParticleEffects.DustPuff(),
                _ => ParticleEffects.UpgradeSparkle(),
            };
        });
        var fx = EngineObject.Instantiate(template, new Vector3(0f, 5f, 0f), Quaternion.Identity);
        host.RunFrames(2);
        // Summed over the whole hierarchy, since an effect may spread its particles over child
        // systems.
        Assert.True(fx.GetComponentsInChildren<ParticleSystem>().Sum(p => p.particleCount) > 5);
        host.RunSeconds(4f);
        Assert.False(fx);
    }

    [Fact]
    public void A_trail_emits_along_the_way_it_moves()
    {
        ParticleSystem ps = null!;
        using var host = TestWorld.Run(() => { });
        var trail = EngineObject.Instantiate(ParticleEffects.CarTrail());
        ps = trail.GetComponent<ParticleSystem>()!;
        host.RunFrames(2);
        // Standing still emits nothing, which shows that the trail depends on distance and not on
        // time.
        Assert.Equal(0, ps.particleCount);
        trail.transform.position = new Vector3(0f, 0f, 2f);    // 2 m at 3 per metre
        host.RunFrames(1);
        Assert.Equal(6, ps.particleCount);
        // The lowest Z must lie near the start of the move. Particles all placed at the new
        // position would have a minimum around 2.
        Assert.InRange(ps.particles.ToArray().Min(p => p.position.Z), -0.5f, 1f);
    }
}
