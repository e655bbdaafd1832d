using System.Collections;
using Engine;

namespace Game.Presentation;

/// Spawns the game's named effects: a copy of the effect's template where something is, now or
/// after a delay, with an offset and a size factor. The templates remove themselves when done.
public sealed class ParticlesController : Component
{
    public static ParticlesController instance = null!;

    /// Effect templates in <see cref="ParticlesNames"/> order.
    public GameObject[] particlesObjects = [];

    protected override void Awake() => instance = this;

    public void SpawnParticle(ParticlesNames particlesName, Transform pos, float spawnDelay, Vec3 spawnOffset, float scaleMultiple)
    {
        if (spawnDelay > 0f)
        {
            StartTask(SpawnLater(particlesName, pos, spawnDelay, spawnOffset, scaleMultiple));
            return;
        }
        var clone = Instantiate(particlesObjects[(int)particlesName], pos.position + spawnOffset, Quat.Identity, transform);
        clone.transform.localScale *= scaleMultiple;
        clone.SetActive(true);
    }

    private IEnumerator SpawnLater(ParticlesNames particlesName, Transform pos, float spawnDelay, Vec3 spawnOffset, float scaleMultiple)
    {
        yield return new WaitForSeconds(spawnDelay);
        // The place is read now; if it is gone there is nowhere to put the effect.
        if (Alive(pos)) SpawnParticle(particlesName, pos, 0f, spawnOffset, scaleMultiple);
    }
}
