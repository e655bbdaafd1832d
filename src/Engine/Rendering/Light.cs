namespace Engine;

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// The sun: a directional light shining along its object's forward axis. The renderer uses the
/// first enabled one.
public sealed class Light : Component
{
    public ColorRGBA color = new(1f, 0.96f, 0.9f);
    public float intensity = 1f;
    public LightShadows shadows = LightShadows.Soft;

    /// 0 leaves shadowed places as lit as any, 1 leaves them to the ambient light alone.
    public float shadowStrength = 0.85f;

    /// Depth bias and normal offset of shadow lookups, in shadow-map texels.
    public float shadowBias = 1.5f;
    public float shadowNormalBias = 1.0f;

    public Vector3 direction => transform.forward;

    public static Light? MainOf(World world)
    {
        var lights = world.Registry<Light>();
        for (int i = 0; i < lights.Count; i++)
            if (!lights[i].destroyed) return lights[i];
        return null;
    }

    protected internal override void OnEnable() => gameObject.world?.Registry<Light>().Add(this);

    protected internal override void OnDisable() => gameObject.world?.Registry<Light>().Remove(this);
}
