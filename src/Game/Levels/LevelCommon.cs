using Engine;
using Game.Flow;
using Game.Presentation;
using Game.Slingshot;
using Game.Upgrades;
using Persistence;
using DestructionSounds = Brickfall.SoundManager;

namespace Game.Levels;

/// The parts every level scene shares: the managers, the canvas with its panels, counters, bars
/// and upgrade buttons, the settings panel, and the camera rig with its six shots. Everything is
/// made inside a scene builder, so the level's own parts can change the values here (upgrade
/// tables, camera placements, the required share) before anything wakes.
public static class LevelCommon
{
    /// <paramref name="levelNames"/> names the level list's tiles in place of the build list's level scenes.
    public static LevelParts Build(IReadOnlyList<string>? levelNames = null)
    {
        var parts = new LevelParts
        {
            sound = SharedParts.Sound(),
            settings = SharedParts.Settings(),
        };
        SharedParts.Pause();
        DressSettings(parts.settings);
        parts.destructionSounds = BuildDestructionSounds();

        var managers = new GameObject("Managers");
        parts.game = managers.AddComponent<GameManager>();
        parts.cameraManager = managers.AddComponent<CameraManager>();
        parts.particles = managers.AddComponent<ParticlesController>();
        parts.upgrades = managers.AddComponent<UpgradesManager>();
        parts.particles.particlesObjects = [ParticleEffects.Explosion(), ParticleEffects.Explosion(), ParticleEffects.WaterSplash()];

        parts.slingshot = SlingshotParts.Build(Vector3.Zero, Quat.Identity);
        parts.game._slingshotController = parts.slingshot;

        CameraRig.Build(parts);
        parts.shots[CamStates.gameplay].follow = parts.slingshot.car.transform;
        LevelCanvas.Build(parts, levelNames);
        SlingshotParts.WireUpgrades(parts.slingshot, parts.upgrades.upgrades);
        parts.game.uiManager = parts.ui;
        managers.AddComponent<PressGuard>().ui = parts.ui;

        var check = new GameObject("DestructionCheck");
        parts.destruction = check.AddComponent<DestructionCheck>();
        parts.destruction.greenSlider = parts.greenSlider;
        parts.destruction.redSlider = parts.redSlider;
        parts.destruction.goalLabel = parts.goalLabel;
        parts.finalBombs = new GameObject("FinalBombs");
        parts.finalBombs.SetActive(false);
        parts.destruction.finalBombs = parts.finalBombs;
        parts.game.destructionCheck = parts.destruction;
        return parts;
    }

    /// The settings panel hangs below its button in the top-right corner, so that the mirrored
    /// place it waits at while closed is above the screen; the button shows a gear.
    private static void DressSettings(GameSettings settings)
    {
        var panel = settings.SettingPanel;
        panel.anchorMin = panel.anchorMax = new Vector2(1f, 1f);
        panel.pivot = new Vector2(1f, 0f);
        // With the pivot on the bottom edge, y is the depth of that edge below the screen top. A
        // panel 600 high gets -790, which leaves its top edge 190 down, clear of the button.
        // Mirrored to +790, its bottom edge is above the screen.
        panel.anchoredPosition = new Vector2(-40f, -(panel.sizeDelta.Y + 190f));

        var button = settings.SettingButton;
        // The caption is blanked rather than removed, and a button without a text child is simply
        // left as it is.
        if (button.GetComponentInChildren<UIText>() is { } label) label.text = "";
        var gear = UIFactory.Image("Gear", button.transform, ColorRGBA.white, button.rectTransform.sizeDelta * 0.72f, sprite: IconArt.Gear());
        // The picture lies over the button, so it must let taps through to it.
        gear.raycastTarget = false;
    }

    /// The building's breaking sounds, by the names its destruction settings pick from.
    private static DestructionSounds BuildDestructionSounds() => DestructionSounds.WithDestructionSounds("DestructionSounds", maxDistance: 150f);
}
