using Brickfall;
using Game.Levels;

namespace Game.Scenes;

/// Every component scene, in the order a list shows them.
public static class ComponentScenes
{
    /// <paramref name="levelNames"/> names the level list's tiles (the game's levels, say);
    /// without it they are named by the build list the scenes are loaded from.
    public static IReadOnlyList<ComponentScene> All(IReadOnlyList<string>? levelNames = null) =>
    [
        new("voxel-hit", "A voxel wall being hit", () => VoxelScenes.Hit()),
        new("destruction-passive", "Passive voxel removal", () => VoxelScenes.Destruction(DestructionType.PassiveVoxelRemoval)),
        new("destruction-active", "Active voxel removal", () => VoxelScenes.Destruction(DestructionType.ActiveVoxelRemoval)),
        new("destruction-fragmentation", "Fragmentation", () => VoxelScenes.Destruction(DestructionType.FragmentationRemoval)),
        new("destruction-precalculated", "Pre-calculated fragments", () => VoxelScenes.Destruction(DestructionType.PreCalculatedFragments)),
        new("falling-piece", "A cut tower's top falling", () => VoxelScenes.Falling()),
        new("slingshot-ramp", "The slingshot, the car and the ramp", () => RampScene.Build()),
        new("hud", "The HUD and the start panel", () => InterfaceScenes.Hud(levelNames)),
        new("win-panel", "The win card", () => InterfaceScenes.WinPanel(levelNames)),
        new("fail-panel", "The fail panel", () => InterfaceScenes.FailPanel(levelNames)),
        new("level-list", "The level list", () => InterfaceScenes.LevelList(levelNames)),
        new("closing-card", "The closing card", () => InterfaceScenes.ClosingCard(levelNames)),
        new("particles", "The particle effects", () => ParticleScene.Build()),
    ];

    /// The game's level names, from the level list's files.
    public static IReadOnlyList<string> LevelNames() =>
        LevelFiles.List().Select((path, i) => LevelFiles.Load(path).name is { Length: > 0 } name ? name : $"Level {i + 1}").ToList();
}
