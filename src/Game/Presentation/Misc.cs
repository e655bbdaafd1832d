using Engine;

namespace Game.Presentation;

/// One-off scene helpers.
public sealed class Misc : Component
{
    /// Removes at once every collider on this object and its active descendants; colliders under
    /// inactive ones stay.
    public void DeleteAllColliders()
    {
        foreach (var c in GetComponentsInChildren<Collider>()) DestroyImmediate(c);
    }
}
