using Engine;

namespace Engine.Desktop;

/// Draws the world's canvases over the 3D view; the renderer calls it once per frame, inside the
/// window's drawing pass, after the scene and world-space text.
public static class UiDrawer
{
    public static void Draw(World world, int screenWidth, int screenHeight) { }
}
