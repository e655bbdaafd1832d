using Engine;

namespace Game.Flow;

/// The start scene's only job: open the first level scene. The stored level is not consulted.
public sealed class Splash : Component
{
    protected override void Start() => LoadScene();

    public void LoadScene() => SceneManager.LoadScene(1);
}
