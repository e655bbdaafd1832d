using Engine;

namespace Engine.Desktop;

/// Draws the world into the raylib window.
public sealed class RaylibRenderer : IRenderer
{
    public bool CloseRequested => false;

    public void Render(World world) { }

    public void Dispose() { }
}
