namespace Engine;

/// Holds the mesh that the object's renderer draws.
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;

    /// The mesh slot (shared with whoever else holds the same mesh).
    public Mesh? mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }
}
