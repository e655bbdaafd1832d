using System.Runtime.CompilerServices;

namespace Engine;

/// Lighting and fog of a world: hemisphere ambient (sky above, ground below), distance fog
/// towards the camera's background colour, and how far shadows reach.
public sealed class RenderSettings
{
    private static readonly ConditionalWeakTable<World, RenderSettings> PerWorld = new();

    public ColorRGBA ambientSkyColor = new(0.58f, 0.66f, 0.80f);
    public ColorRGBA ambientGroundColor = new(0.42f, 0.38f, 0.36f);
    public float ambientIntensity = 1f;

    public bool fog = true;

    /// Fog colour; null follows the camera's background colour.
    public ColorRGBA? fogColor;
    public float fogStartDistance = 60f;
    public float fogEndDistance = 260f;

    /// Shadows are drawn up to this distance from the camera.
    public float shadowDistance = 90f;

    /// Side of the square shadow map in texels.
    public int shadowResolution = 2048;

    public static RenderSettings Of(World world) => PerWorld.GetOrCreateValue(world);

    /// The settings of the running world.
    public static RenderSettings current => Of(World.Current);
}
