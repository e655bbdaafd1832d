/*
 * Builds particle-effect templates by filling in ParticleSystem fields from code. A public method
 * creates a root object, Configure adds a system to it and runs a setup lambda, and Child does the
 * same for a further layer parented under the root. Nothing is emitted here: playOnAwake keeps its
 * default of true, so root and child systems start by themselves when a clone becomes active. The
 * Destroy stop action is set on roots alone, and it waits for the child systems to finish.
 */
namespace Engine;

/// The game's effect templates, made in code: each call returns a new template object (outside the
/// scene) to clone with Instantiate. One-off effects destroy themselves when done.
public static class ParticleEffects
{
    /// A fireball, smoke and dark debris flying out: the car's crash and bombs.
    public static GameObject Explosion()
    {
        var root = GameObject.CreatePrefab("Explosion");
        var fire = Configure(root, ps =>
        {
            // Duration limits emission, not particle life: the burst leaves in the first step and
            // its particles live on for up to 0.8 s.
            ps.duration = 0.3f;
            ps.shape = ParticleShape.Sphere;
            ps.shapeRadius = 0.8f;
            ps.startSpeed = new MinMax(3f, 9f);
            ps.startLifetime = new MinMax(0.35f, 0.8f);
            ps.startSize = new MinMax(1.6f, 3.2f);
            ps.startColor = ColorRGBA.FromHex("#FFE08A");
            ps.startColorMax = ColorRGBA.FromHex("#FF8A2B");
            // Drag scales velocity by 1 - 3 * dt per step, so a 1/60 s step keeps 95% and the
            // fireball shoots out, then hangs.
            ps.drag = 3f;
            ps.sizeEndMultiplier = 0.3f;
            // The gradient multiplies the start colour, so white leaves it unchanged at birth and
            // the second colour reddens it with age.
            ps.colorOverLifetime = Fade(ColorRGBA.white, ColorRGBA.FromHex("#FF4A1C"));
            ps.blendMode = BlendMode.Additive;
            ps.bursts.Add(new ParticleBurst(0f, 40));
            // The fire is gone after about 0.8 s, but the root stays until the smoke ends, at up
            // to about 1.85 s.
            ps.stopAction = ParticleStopAction.Destroy;
        });
        Child(root, "Smoke", ps =>
        {
            ps.duration = 0.3f;
            ps.shape = ParticleShape.Sphere;
            ps.shapeRadius = 1f;
            ps.startSpeed = new MinMax(1f, 4f);
            ps.startLifetime = new MinMax(1.0f, 1.8f);
            ps.startSize = new MinMax(1.5f, 2.8f);
            ps.startColor = ColorRGBA.FromHex("#6E6A68");
            ps.startColorMax = ColorRGBA.FromHex("#A9A4A0");
            // Negative gravity lifts: -9.81 * -0.05 gives about 0.49 units/s² upwards.
            ps.gravityModifier = -0.05f;
            ps.drag = 1.5f;
            ps.sizeEndMultiplier = 1.8f;
            ps.colorOverLifetime = Fade(ColorRGBA.white, ColorRGBA.white, startAlpha: 0.8f);
            // A burst timed later than the duration would be skipped; 0.05 lies well within 0.3.
            ps.bursts.Add(new ParticleBurst(0.05f, 24));
        });
        Child(root, "Debris", ps =>
        {
            ps.duration = 0.2f;
            ps.shape = ParticleShape.Hemisphere;
            ps.shapeRadius = 0.5f;
            ps.startSpeed = new MinMax(6f, 14f);
            ps.startLifetime = new MinMax(0.8f, 1.6f);
            ps.startSize = new MinMax(0.2f, 0.45f);
            ps.startColor = ColorRGBA.FromHex("#3B3633");
            ps.startColorMax = ColorRGBA.FromHex("#7A6F66");
            ps.gravityModifier = 1.5f;
            ps.angularSpeed = new MinMax(180f, 720f);
            ps.renderMode = ParticleRenderMode.Cube;
            ps.blendMode = BlendMode.Opaque;
            // With no colorOverLifetime the cubes keep their start colour, so they shrink to 60%
            // instead of fading before they vanish.
            ps.sizeEndMultiplier = 0.6f;
            ps.bursts.Add(new ParticleBurst(0f, 28));
        });
        return root;
    }

    /// White spray shooting up with droplets falling back: a fragment landing in the water.
    public static GameObject WaterSplash()
    {
        var root = GameObject.CreatePrefab("WaterSplash");
        Configure(root, ps =>
        {
            ps.duration = 0.2f;
            ps.shape = ParticleShape.Cone;
            ps.shapeAngle = 18f;
            ps.shapeRadius = 0.4f;
            ps.startSpeed = new MinMax(4f, 8f);
            ps.startLifetime = new MinMax(0.5f, 0.9f);
            ps.startSize = new MinMax(0.25f, 0.55f);
            ps.startColor = ColorRGBA.white;
            ps.startColorMax = ColorRGBA.FromHex("#BDEBFF");
            // Gravity is 1.6 * 9.81, about 15.7 units/s²: a drop shot straight up at 8 peaks after
            // about 0.5 s, some 2 units high, then falls.
            ps.gravityModifier = 1.6f;
            ps.colorOverLifetime = Fade(ColorRGBA.white, ColorRGBA.white);
            ps.bursts.Add(new ParticleBurst(0f, 26));
            ps.stopAction = ParticleStopAction.Destroy;
        });
        Child(root, "Ring", ps =>
        {
            ps.duration = 0.1f;
            ps.shape = ParticleShape.Cone;
            // This is a half-angle from local +Y, so directions spread over nearly the whole upper
            // hemisphere.
            ps.shapeAngle = 85f;
            ps.shapeRadius = 0.3f;
            ps.startSpeed = new MinMax(1.5f, 2.5f);
            ps.startLifetime = new MinMax(0.4f, 0.7f);
            ps.startSize = new MinMax(0.5f, 0.8f);
            ps.startColor = new ColorRGBA(1f, 1f, 1f, 0.8f);
            // The maximum defaults to opaque white, so without this line alpha would vary between
            // 0.8 and 1.
            ps.startColorMax = ps.startColor;
            ps.drag = 2.5f;
            ps.sizeEndMultiplier = 1.6f;
            ps.colorOverLifetime = Fade(ColorRGBA.white, ColorRGBA.white);
            ps.bursts.Add(new ParticleBurst(0f, 14));
        });
        return root;
    }

    /// A small cloud and a few voxel bits where a building is hit; set the start colour to the voxel's colour.
    public static GameObject DustPuff()
    {
        var root = GameObject.CreatePrefab("DustPuff");
        // Both start colours stay at their white default here. A caller tinting a clone must set
        // startColor and startColorMax, or the bits blend towards white, and must do so before the
        // first LateUpdate, when the burst spawns.
        Configure(root, ps =>
        {
            ps.duration = 0.15f;
            ps.shape = ParticleShape.Cone;
            ps.shapeAngle = 60f;
            ps.shapeRadius = 0.5f;
            ps.startSpeed = new MinMax(2f, 6f);
            ps.startLifetime = new MinMax(0.5f, 1.1f);
            ps.startSize = new MinMax(0.25f, 0.5f);
            ps.gravityModifier = 1.2f;
            ps.angularSpeed = new MinMax(90f, 540f);
            ps.renderMode = ParticleRenderMode.Cube;
            ps.blendMode = BlendMode.Opaque;
            ps.sizeEndMultiplier = 0.4f;
            ps.bursts.Add(new ParticleBurst(0f, 18));
            ps.stopAction = ParticleStopAction.Destroy;
        });
        Child(root, "Dust", ps =>
        {
            ps.duration = 0.1f;
            ps.shape = ParticleShape.Sphere;
            ps.shapeRadius = 0.6f;
            ps.startSpeed = new MinMax(0.5f, 2f);
            ps.startLifetime = new MinMax(0.6f, 1.2f);
            ps.startSize = new MinMax(0.8f, 1.5f);
            ps.startColor = ColorRGBA.FromHex("#D9D0C4");
            ps.startColorMax = ColorRGBA.FromHex("#F2ECE4");
            ps.drag = 2f;
            ps.sizeEndMultiplier = 1.7f;
            ps.colorOverLifetime = Fade(ColorRGBA.white, ColorRGBA.white, startAlpha: 0.7f);
            ps.bursts.Add(new ParticleBurst(0f, 10));
        });
        return root;
    }

    /// Golden glints rising around a bought upgrade.
    public static GameObject UpgradeSparkle()
    {
        var root = GameObject.CreatePrefab("UpgradeSparkle");
        Configure(root, ps =>
        {
            ps.duration = 0.5f;
            ps.shape = ParticleShape.Sphere;
            ps.shapeRadius = 1f;
            ps.startSpeed = new MinMax(0.5f, 2f);
            ps.startLifetime = new MinMax(0.6f, 1.2f);
            ps.startSize = new MinMax(0.15f, 0.4f);
            ps.startColor = ColorRGBA.FromHex("#FFF3A0");
            ps.startColorMax = ColorRGBA.FromHex("#FFC83D");
            ps.gravityModifier = -0.3f;
            ps.blendMode = BlendMode.Additive;
            ps.colorOverLifetime = Fade(ColorRGBA.white, ColorRGBA.white);
            // Glints follow the object if it moves; gravity is converted into local space, so they
            // still rise along world up.
            ps.simulationSpace = ParticleSimulationSpace.Local;
            ps.bursts.Add(new ParticleBurst(0f, 20));
            // Adds about 15 glints over the 0.5 s duration to the burst's 20.
            ps.rateOverTime = 30f;
            ps.stopAction = ParticleStopAction.Destroy;
        });
        return root;
    }

    /// Puffs left behind a moving car, in world space; it plays as long as it is active.
    public static GameObject CarTrail()
    {
        var root = GameObject.CreatePrefab("CarTrail");
        Configure(root, ps =>
        {
            // A looping system never finishes by itself, so no stop action is set; whoever owns
            // the clone ends it.
            ps.loop = true;
            ps.duration = 1f;
            ps.shape = ParticleShape.Sphere;
            ps.shapeRadius = 0.15f;
            ps.startSpeed = new MinMax(0f, 0.3f);
            ps.startLifetime = new MinMax(0.35f, 0.6f);
            ps.startSize = new MinMax(0.35f, 0.55f);
            ps.startColor = new ColorRGBA(1f, 1f, 1f, 0.85f);
            ps.startColorMax = ps.startColor;
            ps.sizeEndMultiplier = 0.15f;
            ps.colorOverLifetime = Fade(ColorRGBA.white, ColorRGBA.white);
            // One puff per third of a unit travelled, and none while standing still. The first
            // step after Play just records the position.
            ps.rateOverDistance = 3f;
            // Spawns beyond the cap are dropped. At 3 per unit and at most 0.6 s of life, that
            // takes over 220 units/s.
            ps.maxParticles = 400;
        });
        return root;
    }

    private static ParticleSystem Configure(GameObject go, Action<ParticleSystem> setup)
    {
        var ps = go.AddComponent<ParticleSystem>();
        // Bursts must be added before the system plays, because PlaySelf sizes its burst counters
        // from the list.
        setup(ps);
        return ps;
    }

    private static ParticleSystem Child(GameObject root, string name, Action<ParticleSystem> setup)
    {
        var go = GameObject.CreatePrefab(name);
        // Parenting lets the root's Play, Stop and IsAlive reach this system, which is what delays
        // the root's stop action.
        go.transform.SetParent(root.transform, false);
        return Configure(go, setup);
    }

    // Full at the start, gone at the end.
    private static Gradient Fade(ColorRGBA from, ColorRGBA to, float startAlpha = 1f)
    {
        var g = new Gradient();
        // Alpha holds at startAlpha for the first 60% of life, then drops to 0 at death, while
        // colour changes over the whole life.
        g.SetKeys([new(from, 0f), new(to, 1f)], [new(startAlpha, 0f), new(startAlpha, 0.6f), new(0f, 1f)]);
        return g;
    }
}
