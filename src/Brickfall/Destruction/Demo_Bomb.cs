using System.Collections;
using Engine;

namespace Brickfall;

/// A charge that goes off <see cref="triggerDelay"/> seconds after it first becomes active: it plays
/// its effect, sends a destruction request to every destructible voxel object in its radius, pushes
/// every rigid body in it away, and removes itself.
public sealed class Demo_Bomb : Component
{
    public float radius;
    public float force;
    public float overrideMax;
    public float triggerDelay;
    public ParticleSystem? particle;

    private readonly List<Collider> _found = [];

    protected override void Start() => StartTask(CountDown());

    private IEnumerator CountDown()
    {
        yield return new WaitForSeconds(triggerDelay);
        Explode();
    }

    private void Explode()
    {
        var origin = transform.position;
        if (particle)
        {
            particle!.Play(true);
            particle.transform.SetParent(null, true);
            Destroy(particle, 2f);
        }

        Physics.OverlapSphere(origin, radius, _found);
        foreach (var hit in _found)
        {
            if (!hit) continue;
            var target = hit.transform.position;
            var offset = target - origin;
            float distance = offset.Length();
            var direction = distance > 0.00001f ? offset / distance : Vec3.Zero;

            if (hit.GetComponentInParent<VoxelObject>() is { destructible: true } building)
                building.AddDestruction(force, origin, direction, overrideMax);

            // The bomb's own colliders and body are left alone, also when the bomb sits in a group.
            if (hit.GetComponentInParent<Rigidbody>() is { } body && !IsPartOfBomb(hit.transform) && distance > 0.00001f)
                VoxelObject.Push(body, direction * force / distance);
        }
        _found.Clear();
        Destroy(gameObject);
    }

    private bool IsPartOfBomb(Transform t)
    {
        for (; t is not null; t = t.parent!)
            if (ReferenceEquals(t, transform)) return true;
        return false;
    }
}
