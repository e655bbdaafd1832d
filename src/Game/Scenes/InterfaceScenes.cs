using Engine;
using Game.Flow;
using Game.Levels;
using Game.Presentation;

namespace Game.Scenes;

/// Scenes of the level interface on the common level parts, with nothing to break: the HUD with
/// the start panel, each end panel, the level list and the closing card, each as the player meets it.
public static class InterfaceScenes
{
    /// The start panel over the HUD, as a level opens.
    public static LevelParts Hud(IReadOnlyList<string>? levelNames = null) => Parts(levelNames);

    /// A shot that met the required share: the win card once the finale has played out.
    public static LevelParts WinPanel(IReadOnlyList<string>? levelNames = null) => Then(Parts(levelNames), parts =>
    {
        parts.ui.OnClickStartPanel();
        parts.game.ChangeGameState(GameState.FinalMomentum);
        parts.game.ChangeGameState(GameState.Win);
    });

    /// The last shot played out short of the share: the fail panel.
    public static LevelParts FailPanel(IReadOnlyList<string>? levelNames = null) => Then(Parts(levelNames), parts =>
    {
        parts.ui.OnClickStartPanel();
        parts.game.ChangeGameState(GameState.Fail);
    });

    /// The level list opened from the start panel.
    public static LevelParts LevelList(IReadOnlyList<string>? levelNames = null) => Then(Parts(levelNames), parts => parts.ui.OnClickLevels());

    /// The card after the last level.
    public static LevelParts ClosingCard(IReadOnlyList<string>? levelNames = null) => Then(Parts(levelNames), parts => parts.closingCard.Open());

    private static LevelParts Parts(IReadOnlyList<string>? levelNames)
    {
        var parts = LevelCommon.Build(levelNames);
        parts.camera.backgroundColor = Stage.Sky;
        Stage.Ground(80f);
        return parts;
    }

    private static LevelParts Then(LevelParts parts, Action<LevelParts> act)
    {
        new GameObject("Scene step").AddComponent<FirstFrame>().act = () => act(parts);
        return parts;
    }
}

/// Runs one action in the scene's first frame, once every component has started.
public sealed class FirstFrame : Component
{
    public Action act = null!;

    protected override void Update()
    {
        act();
        enabled = false;
    }
}
