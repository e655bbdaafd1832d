/*
 * Builds the object trees of the cards that close a level or the game, in code and under a root
 * the caller passes in. Each builder works outside in: a panel, a content rect, then a shadow and
 * a card under it, with the texts, pictures and buttons on the card. The generic end panel hands
 * its panel and button back to the caller, while the win and closing cards store theirs in the
 * level's parts and its UI manager, which must therefore exist before either is built. Texts left
 * empty and stars left unlit here are reached later through those references.
 */
using Engine;
using Game.Flow;
using Game.Presentation;
using System.Globalization;
using static Game.Levels.Palette;
using static Game.Levels.UiShapes;

namespace Game.Levels;

/// The panels that end a level or the game: the fail panel, the win card and the closing card.
internal static class EndPanels
{
    /// A dimmed screen with a card: a badge, a title and one button. The card pops in when shown.
    internal static (GameObject panel, UIButton button) BuildEndPanel(Transform root, string name, string title, string label,
        Sprite badge, ColorRGBA buttonColor, ColorRGBA titleColor, Action onClick)
    {
        var panel = UIFactory.Panel(name, root).transform;
        var dim = UIFactory.Image("Dim", panel, new ColorRGBA(0.04f, 0.06f, 0.14f, 0.6f), new Vector2(100f));
        dim.rectTransform.Stretch();

        // Shadow and card hang under one content rect, so a single scale moves both while the dim,
        // its sibling, keeps covering the screen.
        var size = new Vector2(860f, 760f);
        var content = UIFactory.Rect("Content", panel, size, new Vector2(0f, 60f)).transform;
        DropShadow("CardShadow", content, size, Vector2.Zero, 72f, new Vector2(0.5f));
        var card = UIFactory.Image("Card", content, NavySolid, size);
        card.cornerRadius = 72f;
        var icon = UIFactory.Image("Badge", card.transform, ColorRGBA.white, new Vector2(220f, 220f), new Vector2(0f, 220f), badge);
        icon.raycastTarget = false;
        var heading = UIFactory.Text("Title", card.transform, title, 92f, new Vector2(820f, 140f), new Vector2(0f, 20f));
        heading.color = titleColor;
        heading.shadowColor = new ColorRGBA(0f, 0f, 0f, 0.35f);
        heading.shadowOffset = new Vector2(5f, -5f);
        // The label also names the object: "Retry" gives "RetryButton", so a change of wording
        // renames it too.
        var button = UIFactory.Button(label + "Button", card.transform, label, new Vector2(540f, 168f), new Vector2(0f, -220f), onClick,
            color: buttonColor, fontSize: 76f);

        // Start values are set again on each enable, so a second showing does not begin from the
        // end state of the first. The fade ends at 0.6, the alpha the dim is built with; change
        // both together.
        var pop = panel.gameObject.AddComponent<EnableDisableEvents>();
        pop.OnEnableEvents.AddListener(() =>
        {
            dim.alpha = 0f;
            dim.TweenAlpha(0.6f, 0.25f);
            content.localScale = new Vector3(0.7f);
            content.TweenScale(1f, 0.4f).SetEase(Ease.OutBack);
        });
        return (panel.gameObject, button);
    }

    /// The win card: no dim, so the broken building stays in view above it. It slides in from
    /// below once the finale has played out, with the stars lit one after the other, the shots
    /// taken, the cash earned in the level, "Retry" and "Next".
    internal static void BuildWinPanel(LevelParts parts, Transform root)
    {
        var ui = parts.ui;
        var panel = UIFactory.Panel("WinPanel", root).transform;
        var size = new Vector2(900f, 700f);
        var content = UIFactory.Rect("Content", panel, size);
        // Anchored to the bottom centre, 70 up. Only this resting place is set here; whatever
        // moves the card gets it through winCard.
        Place(content, new Vector2(0.5f, 0f), new Vector2(0f, 70f));
        ui.winCard = content;
        DropShadow("CardShadow", content.transform, size, Vector2.Zero, 72f, new Vector2(0.5f));
        var card = UIFactory.Image("Card", content.transform, NavySolid, size);
        card.cornerRadius = 72f;
        var t = card.transform;

        var star = Sprites.Star();
        for (int k = 0; k < 3; k++)
        {
            // k = 0, 1, 2 puts the stars at x = -195, 0 and 195, the middle one larger and 18
            // higher. They join winStars from left to right, so an index there is also a position
            // on the card.
            var img = UIFactory.Image($"Star{k}", t, ui.starUnlitColor, new Vector2(k == 1 ? 170f : 140f), new Vector2((k - 1) * 195f, k == 1 ? 232f : 214f), star);
            img.raycastTarget = false;
            ui.winStars.Add(img);
        }
        var heading = UIFactory.Text("Title", t, "Level complete!", 84f, new Vector2(860f, 120f), new Vector2(0f, 92f));
        heading.color = Gold;
        heading.shadowColor = new ColorRGBA(0f, 0f, 0f, 0.35f);
        heading.shadowOffset = new Vector2(5f, -5f);

        // What the win took and gave: the shots, and the cash the pieces paid in this level.
        UIText Stat(string name, Sprite icon, float x)
        {
            var pill = UIFactory.Image(name, t, new ColorRGBA(0f, 0f, 0f, 0.22f), new Vector2(360f, 112f), new Vector2(x, -42f));
            // Half the pill's height of 112, which rounds its ends fully.
            pill.cornerRadius = 56f;
            pill.raycastTarget = false;
            var img = UIFactory.Image("Icon", pill.transform, ColorRGBA.white, new Vector2(80f, 80f), sprite: icon);
            img.raycastTarget = false;
            img.preserveAspect = true;
            Place(img.rectTransform, new Vector2(0f, 0.5f), new Vector2(20f, 0f));
            var text = UIFactory.Text("Value", pill.transform, "", 58f, new Vector2(250f, 100f));
            // The icon takes 20 to 100, so the text starts 8 after it and ends at 108 + 250 = 358,
            // just inside the pill's 360.
            Place(text.rectTransform, new Vector2(0f, 0.5f), new Vector2(108f, 0f));
            text.shadowColor = Shadow;
            return text;
        }
        // Pills 360 wide at -195 and 195 leave a gap of 30 and line up with the two buttons below.
        ui.winShotsText = Stat("Shots", IconArt.Slingshot(), -195f);
        ui.winCashText = Stat("CashEarned", IconArt.Coin(), 195f);
        ui.winCashText.color = Gold;

        parts.winRetryButton = UIFactory.Button("RetryButton", t, "Retry", new Vector2(360f, 150f), new Vector2(-195f, -212f), ui.OnRetryLevel,
            color: Orange, fontSize: 70f);
        parts.nextButton = UIFactory.Button("NextButton", t, "Next", new Vector2(360f, 150f), new Vector2(195f, -212f), ui.OnNextLevel,
            color: Go, fontSize: 70f);
        ui.winPanel = panel.gameObject;
    }

    /// The card after the last level: each level's best stars out of three, in two columns, the
    /// stars in all, "Levels" and "Play again". The level list opens over it.
    internal static void BuildClosingCard(LevelParts parts, Transform root, int? levels)
    {
        var panel = UIFactory.Panel("ClosingCard", root);
        var card = parts.closingCard = panel.gameObject.AddComponent<ClosingCard>();
        parts.ui.closingCard = card;
        var dim = UIFactory.Image("Dim", panel.transform, new ColorRGBA(0.04f, 0.06f, 0.14f, 0.6f), new Vector2(100f));
        dim.rectTransform.Stretch();

        // Only null falls back to the build's scene count less one; a given 0 is raised to 1, so
        // the card has at least one row.
        int count = Math.Max(1, levels ?? SceneManager.sceneCountInBuildSettings - 1);
        // Rounded up, so an odd count leaves the second column one short: 7 levels give 4 rows,
        // split 4 and 3.
        int rows = (count + 1) / 2;
        // Up to 9 rows keep the full 110; from 10 on they share 1000, so the card grows no taller
        // than 1480.
        float rowHeight = MathF.Min(110f, 1000f / rows);
        var size = new Vector2(940f, rows * rowHeight + 480f);
        var content = UIFactory.Rect("Content", panel.transform, size, new Vector2(0f, -30f)).transform;
        DropShadow("CardShadow", content, size, Vector2.Zero, 72f, new Vector2(0.5f));
        var back = UIFactory.Image("Card", content, NavySolid, size);
        back.cornerRadius = 72f;
        var t = back.transform;
        var title = UIFactory.Text("Title", t, "All levels won!", 88f, new Vector2(880f, 130f));
        Place(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -40f));
        title.color = Gold;
        title.shadowColor = new ColorRGBA(0f, 0f, 0f, 0.35f);
        title.shadowOffset = new Vector2(5f, -5f);
        var total = UIFactory.Text("Total", t, "", 52f, new Vector2(880f, 80f));
        Place(total.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -160f));
        total.color = ColorRGBA.white;
        card.totalText = total;

        var star = Sprites.Star();
        // Centre of the first row, 270 below the card's top edge. The last row's centre then lies
        // 210 plus one row height above the bottom edge, clear of the buttons, which reach up to
        // 200.
        float top = size.Y * 0.5f - 270f;
        // Shrinks digits, stars and star spacing with the row: 10 rows of 100 give about 0.91.
        float s = rowHeight / 110f;
        for (int i = 0; i < count; i++)
        {
            // Fills the first column downwards before the second: with 7 levels, i = 4 gives
            // column 1, row 0, so level 5 tops the right side.
            int column = i / rows, row = i % rows;
            float x = column == 0 ? -220f : 220f;
            float y = top - row * rowHeight;
            var number = UIFactory.Text($"Level{i + 1}", t, (i + 1).ToString(CultureInfo.InvariantCulture), 56f * s, new Vector2(110f, rowHeight), new Vector2(x - 150f, y));
            number.color = Muted;
            var stars = new List<UIImage>();
            for (int k = 0; k < 3; k++)
            {
                var img = UIFactory.Image($"Star{i + 1}_{k}", t, card.starUnlitColor, new Vector2(76f * s), new Vector2(x - 40f + k * 86f * s, y), star);
                img.raycastTarget = false;
                stars.Add(img);
            }
            // Added in level order: index i holds the stars of level i + 1.
            card.levelStars.Add(stars);
        }

        parts.closingLevelsButton = UIFactory.Button("LevelsButton", t, "Levels", new Vector2(380f, 150f), Vector2.Zero, card.OnLevels, color: Muted, fontSize: 64f);
        Place(parts.closingLevelsButton.rectTransform, new Vector2(0.5f, 0f), new Vector2(-205f, 50f));
        parts.playAgainButton = UIFactory.Button("PlayAgainButton", t, "Play again", new Vector2(380f, 150f), Vector2.Zero, card.OnPlayAgain, color: Go, fontSize: 64f);
        Place(parts.playAgainButton.rectTransform, new Vector2(0.5f, 0f), new Vector2(205f, 50f));
        // Hidden once everything is wired; the references kept in parts and ui still reach it
        // while inactive.
        panel.gameObject.SetActive(false);
    }
}
