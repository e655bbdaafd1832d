using Engine;

namespace Brickfall.Demo;

/// Removes its object a set time after it first becomes active: thrown tools that would otherwise
/// pile up.
public sealed class DestroyAfter : Component
{
    public float seconds = 20f;

    protected override void Start() => Destroy(gameObject, seconds);
}
