using Engine;
using Game.Presentation;

namespace Game.Scenes;

/// The particles controller's named effects side by side, each set off again every
/// <see cref="EffectLoop.every"/> seconds, with its name under it.
public static class ParticleScene
{
    public static EffectLoop Build()
    {
        Stage.Sun();
        Stage.Camera(new Vector3(0f, 2f, 0f), new Vector3(0f, 0.3f, -1f), 9f, 50f);
        Stage.Ground(60f);
        var managers = new GameObject("Managers");
        var particles = managers.AddComponent<ParticlesController>();
        particles.particlesObjects = [ParticleEffects.Explosion(), ParticleEffects.Explosion(), ParticleEffects.WaterSplash()];
        var loop = managers.AddComponent<EffectLoop>();
        var names = Enum.GetValues<ParticlesNames>();
        for (int i = 0; i < names.Length; i++)
        {
            var spot = new GameObject(names[i] + " spot").transform;
            spot.position = new Vector3((i - (names.Length - 1) * 0.5f) * 6f, 0.5f, 0f);
            var label = new GameObject(names[i] + " label").AddComponent<WorldText>();
            label.text = names[i].ToString();
            label.size = 0.7f;
            label.transform.position = new Vector3(spot.position.X, 0.05f, -2.5f);
            loop.spots.Add((names[i], spot));
        }
        return loop;
    }
}

/// Sets off each of its effects at its spot through the particles controller, again and again.
public sealed class EffectLoop : Component
{
    public readonly List<(ParticlesNames name, Transform at)> spots = new();
    public float every = 1.6f;

    public int rounds { get; private set; }

    private float _next;

    protected override void Update()
    {
        if (Time.time < _next) return;
        _next = Time.time + every;
        foreach (var (name, at) in spots) ParticlesController.instance.SpawnParticle(name, at, 0f, Vec3.Zero, 1f);
        rounds++;
    }
}
