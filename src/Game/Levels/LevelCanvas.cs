/*
 * Builds the level's interface under one canvas and records its pieces in the shared LevelParts,
 * which later builders read. The panel builders run first and hang their objects under the canvas
 * root; the ScreenLayout is added last, because it is given references to what they made. Some of
 * those references come from LevelParts and others from looking children up by name, so object
 * names are part of the contract between the builders.
 */
using Engine;
using Game.Flow;
using Game.Presentation;
using static Game.Levels.Palette;

namespace Game.Levels;

/// The level's canvas: its panels in drawing order, the floating cash text, and the screen layout
/// wired to what it places.
internal static class LevelCanvas
{
    /// <summary>
    /// The slingshot, camera manager, rig and camera shots must already be in parts, since the
    /// layout reads them; LevelCommon.Build makes them before calling this.
    /// </summary>
    internal static void Build(LevelParts parts, IReadOnlyList<string>? levelNames)
    {
        var canvas = parts.canvas = UIFactory.Canvas("Canvas");
        var ui = parts.ui = canvas.gameObject.AddComponent<UiManager>();
        // Starting values: LevelBuilder.Build overwrites both with the level file's
        // rewardPerFragment and rewardDelay.
        ui.rewardPerBaseFragment = 1f;
        ui.perFragmentRewardDelay = 0.25f;
        var root = canvas.transform;

        StartPanel.Build(parts, root);
        ui.gameplayPanel = LevelHud.BuildGameplayPanel(parts, root);
        LevelHud.Build(parts, root);
        LevelHud.BuildFrameRate(root);

        var floating = UIFactory.Panel("FloatingTexts", root).transform;
        ui.popArea = UIFactory.Panel("PopArea", root);
        var plus = UIFactory.Text("PlusCash", floating, "+1", 76f, new Vector2(420f, 120f));
        plus.color = Gold;
        plus.shadowColor = new ColorRGBA(0.35f, 0.2f, 0f, 0.55f);
        plus.shadowOffset = new Vector2(4f, -4f);
        plus.gameObject.SetActive(false);
        ui.plusCash = plus;

        // Without names the count passed is null, which stays distinct from the 0 of an empty
        // list.
        EndPanels.BuildClosingCard(parts, root, levelNames?.Count);
        LevelListBuilder.Build(parts, root, levelNames);
        EndPanels.BuildWinPanel(parts, root);
        (ui.failPanel, parts.retryButton) = EndPanels.BuildEndPanel(root, "FailPanel", "Out of shots", "Retry", IconArt.Cross(), Orange, ColorRGBA.white, ui.OnRetryLevel);
        ui.winPanel.SetActive(false);
        ui.failPanel.SetActive(false);

        var layout = parts.layout = canvas.gameObject.AddComponent<ScreenLayout>();
        layout.canvas = canvas;
        var hud = root.Find("Hud")!;
        layout.cash = hud.Find("CashCounter")!.GetComponent<RectTransform>()!;
        layout.level = hud.Find("LevelLabel")!.GetComponent<RectTransform>()!;
        layout.muted = hud.Find("Muted")!.GetComponent<RectTransform>()!;
        // The shot counter may be absent, leaving this null; the other lookups here require their
        // child to exist under exactly that name.
        layout.shots = hud.Find("ShotsLeft")?.GetComponent<RectTransform>();
        layout.bar = hud.Find("ProgressBars")!.GetComponent<RectTransform>()!;
        layout.levels = parts.levelsButton.rectTransform;
        layout.cards = parts.startButton.transform.Find("UpgradesPanel")!.GetComponent<RectTransform>()!;
        layout.tap = parts.startButton.transform.Find("TapToStart")!.GetComponent<RectTransform>()!;
        layout.popArea = ui.popArea;
        layout.aimCamera = parts.shots[CamStates.start];
        layout.playCamera = parts.shots[CamStates.gameplay];
        layout.playTarget = parts.slingshot.car.transform;
        layout.playOffset = parts.cameraManager.inSlingOffset;
        layout.rig = parts.rig;
        // An overlay without a "Content" child holding a RectTransform is skipped.
        foreach (var overlay in new[] { parts.levelList.transform, ui.winPanel.transform, ui.failPanel.transform })
            if (overlay.Find("Content")?.GetComponent<RectTransform>() is { } card) layout.overlays.Add(card);
    }
}
