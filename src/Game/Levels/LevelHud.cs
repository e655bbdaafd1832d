/*
 * Builds the widgets a player sees during a level and hands the live ones on through LevelParts.
 * Build makes the permanent panel, using Bar for the two progress bars and BuildShotsLeft for the
 * shot counter, and stores texts and sliders in parts and parts.ui for other code to update.
 * BuildGameplayPanel and BuildFrameRate are separate entry points, which Build does not call.
 * Nothing here refreshes values: that falls to the attached components and to holders of the
 * stored references. parts.ui must be set before Build, and parts.slingshot before
 * BuildGameplayPanel.
 */
using Engine;
using Game.Flow;
using Game.Presentation;
using static Game.Levels.Palette;
using static Game.Levels.UiShapes;

namespace Game.Levels;

/// What stays on the screen while a level is played: the cash, the level label, the shots left,
/// the progress bars with the goal, the muted sign, the pull hint and the frame-rate read-out.
internal static class LevelHud
{
    internal static void Build(LevelParts parts, Transform root)
    {
        var ui = parts.ui;
        var hud = UIFactory.Panel("Hud", root).transform;

        var cash = Pill("CashCounter", hud, new Vector2(340f, 112f));
        Place(cash.rectTransform, new Vector2(0f, 1f), new Vector2(40f, -40f));
        var coin = UIFactory.Image("Coin", cash.transform, ColorRGBA.white, new Vector2(88f, 88f), sprite: IconArt.Coin());
        coin.raycastTarget = false;
        Place(coin.rectTransform, new Vector2(0f, 0.5f), new Vector2(12f, 0f));
        // Starts just right of the coin: the coin takes 12 to 100, the text 108 to 328, inside the
        // 340-wide pill.
        var cashText = UIFactory.Text("Cash", cash.transform, "100", 64f, new Vector2(220f, 100f));
        Place(cashText.rectTransform, new Vector2(0f, 0.5f), new Vector2(108f, 0f));
        cashText.alignment = TextAnchor.MiddleCenter;
        cashText.shadowColor = Shadow;
        ui.cashText = cashText;

        var level = Pill("LevelLabel", hud, new Vector2(300f, 112f));
        Place(level.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -40f));
        var levelText = UIFactory.Text("Level", level.transform, "LVL 01", 60f, new Vector2(300f, 100f));
        levelText.shadowColor = Shadow;
        ui.levelText = levelText;

        // Two bars of the share still to destroy: the green one follows at once, the coral one lags.
        var bars = UIFactory.Image("ProgressBars", hud, Navy, new Vector2(680f, 64f));
        // Half the 64 height, which makes the ends fully round; change both together.
        bars.cornerRadius = 32f;
        bars.raycastTarget = false;
        Place(bars.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -176f));
        // Both bars lie on the same spot, so order matters: coral goes first with the dark track,
        // then green on top with a clear one, leaving the lagging coral visible where green has
        // already drained.
        parts.redSlider = Bar("RedBar", bars.transform, Coral, withTrack: true);
        parts.greenSlider = Bar("GreenBar", bars.transform, Go, withTrack: false);
        // The bar drains towards the flag: where it empties, the level is won.
        var flag = UIFactory.Image("Goal", bars.transform, ColorRGBA.white, new Vector2(84f, 84f), sprite: IconArt.Flag());
        flag.raycastTarget = false;
        Place(flag.rectTransform, new Vector2(0f, 0.5f), new Vector2(-34f, 8f));
        var goal = UIFactory.Text("GoalLabel", bars.transform, "", 40f, new Vector2(480f, 56f));
        goal.shadowColor = Shadow;
        goal.raycastTarget = false;
        parts.goalLabel = goal;

        // Shown while music and sounds are both off (M switches both).
        var muted = UIFactory.Image("Muted", hud, Navy, ScreenPlan.MutedSize);
        muted.cornerRadius = ScreenPlan.MutedSize.Y * 0.5f;
        muted.raycastTarget = false;
        var speaker = UIFactory.Image("Speaker", muted.transform, ColorRGBA.white, ScreenPlan.MutedSize * 0.8f, sprite: IconArt.Muted());
        speaker.raycastTarget = false;
        // The component sits on the panel, not on the sign it controls, so hiding the sign does
        // not stop the component that must show it again.
        hud.gameObject.AddComponent<MutedSign>().sign = muted.gameObject;
        BuildShotsLeft(parts, hud);
    }

    /// The shots left, beside the level label: the slingshot and a number.
    internal static void BuildShotsLeft(LevelParts parts, Transform hud)
    {
        var pill = Pill("ShotsLeft", hud, new Vector2(200f, 112f));
        // The centred level label is 300 wide and ends at 150; this 200-wide pill, centred on 265,
        // starts at 165. That leaves a gap of 15, so widening either means moving this offset.
        Place(pill.rectTransform, new Vector2(0.5f, 1f), new Vector2(265f, -40f));
        var icon = UIFactory.Image("Slingshot", pill.transform, ColorRGBA.white, new Vector2(78f, 78f), sprite: IconArt.Slingshot());
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        Place(icon.rectTransform, new Vector2(0f, 0.5f), new Vector2(18f, 0f));
        var text = UIFactory.Text("Count", pill.transform, "", 60f, new Vector2(100f, 100f));
        Place(text.rectTransform, new Vector2(0f, 0.5f), new Vector2(92f, 0f));
        text.shadowColor = Shadow;
        var counter = pill.gameObject.AddComponent<ShotsLeftCounter>();
        counter.text = text;
        counter.pill = pill;
        // The same text object the counter holds, so a write through either reference changes the
        // one label.
        parts.shotsLeftText = text;
    }

    internal static UISlider Bar(string name, Transform parent, ColorRGBA fill, bool withTrack)
    {
        // Leaves a margin of 15 at each end and 13 above and below inside the 680 by 64 backing.
        var bar = UIFactory.Slider(name, parent, new Vector2(650f, 38f), Vector2.Zero,
            withTrack ? new ColorRGBA(0f, 0f, 0f, 0.3f) : ColorRGBA.clear, fill);
        // The slider's root must carry a UIImage; without one this line throws.
        bar.GetComponent<UIImage>()!.raycastTarget = false;
        return bar;
    }

    internal static GameObject BuildGameplayPanel(LevelParts parts, Transform root)
    {
        var panel = UIFactory.Panel("GameplayPanel", root).transform;
        var hint = UIFactory.Text("Hint", panel, "Pull back and let go", 52f, new Vector2(900f, 90f));
        Place(hint.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 140f));
        hint.color = new ColorRGBA(1f, 1f, 1f, 0.9f);
        hint.shadowColor = Shadow;
        hint.raycastTarget = false;
        var fade = hint.gameObject.AddComponent<PullHint>();
        fade.hint = hint;
        // Read once, here: a slingshot assigned to parts later does not reach the hint.
        fade.slingshot = parts.slingshot;
        // Handed back switched off, so the caller has to activate it when play begins.
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    /// The frame-rate read-out under the settings button, hidden until F3.
    internal static void BuildFrameRate(Transform root)
    {
        // Empty at first, so nothing is drawn until FPSDisplay writes to it.
        var label = UIFactory.Text("FrameRate", root, "", 36f, new Vector2(460f, 56f));
        Place(label.rectTransform, new Vector2(1f, 1f), new Vector2(-36f, -300f));   // under the HUD's second row
        label.alignment = TextAnchor.MiddleRight;
        label.shadowColor = Shadow;
        label.raycastTarget = false;
        var fps = label.gameObject.AddComponent<FPSDisplay>();
        fps.textui = label;
        fps.toggleKey = KeyCode.F3;
    }
}
