using Engine;

namespace Engine.Desktop;

/// Mouse, touch and keyboard from the raylib window, with y flipped to point up.
public sealed class RaylibInput : IInputSource
{
    public void Poll(InputState state, int frame) => state.BeginFrame();
}
