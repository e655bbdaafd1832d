namespace Engine;

/// Shared data that scene objects use (meshes, materials, textures, clips). Destroying one
/// releases what it holds on the device.
public abstract class Asset : EngineObject
{
    private string _name = "";

    public override string name { get => _name; set => _name = value ?? ""; }

    /// Called once when the asset is destroyed.
    protected virtual void OnRelease() { }

    internal void Release()
    {
        if (destroyed) return;
        destroyed = true;
        OnRelease();
    }
}
