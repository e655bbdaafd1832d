using Engine;

namespace Game.Flow;

/// Restarts the game from the start scene, which opens the first level again.
public sealed class ReloadScene : Component
{
    public void Reload_Scene() => SceneManager.LoadScene(0);
}
