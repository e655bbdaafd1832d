using Engine;
using Game.Flow;
using Game.Presentation;
using System.Globalization;
using static Game.Levels.Palette;
using static Game.Levels.UiShapes;

namespace Game.Levels;

/// Builds the level list panel: a tile for each level of the build list, or of the names given.
internal static class LevelListBuilder
{
    /// The level list: a dimmed screen with a card of tiles, three to a row, one per level of the
    /// build list, and a button back to the start panel. The dim takes every other tap.
    internal static void Build(LevelParts parts, Transform root, IReadOnlyList<string>? levelNames)
    {
        var panel = UIFactory.Panel("LevelListPanel", root);
        var list = parts.levelList = panel.gameObject.AddComponent<LevelListPanel>();
        parts.ui.levelList = list;
        var dim = UIFactory.Image("Dim", panel.transform, new ColorRGBA(0.04f, 0.06f, 0.14f, 0.7f), new Vector2(100f));
        dim.rectTransform.Stretch();

        var names = levelNames ?? World.Current.Scenes.BuildList.Skip(1).Select(s => s.Name).ToList();
        int count = Math.Max(1, levelNames?.Count ?? SceneManager.sceneCountInBuildSettings - 1);
        const int columns = 3;
        int rows = (count + columns - 1) / columns;
        const float tileWidth = 290f, gap = 24f;
        // Twelve levels fit at full size; more shrink the tiles to keep the card on the screen.
        float tileHeight = MathF.Min(300f, (1290f - (rows - 1) * gap) / rows);
        var size = new Vector2(columns * tileWidth + (columns - 1) * gap + 80f, rows * tileHeight + (rows - 1) * gap + 450f);
        // A little below the middle, clear of the settings button in the corner.
        var content = UIFactory.Rect("Content", panel.transform, size, new Vector2(0f, -40f)).transform;
        DropShadow("CardShadow", content, size, Vector2.Zero, 72f, new Vector2(0.5f));
        var card = UIFactory.Image("Card", content, NavySolid, size);
        card.cornerRadius = 72f;
        var title = UIFactory.Text("Title", card.transform, "Levels", 92f, new Vector2(800f, 130f));
        Place(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -40f));
        title.color = Gold;
        title.shadowColor = new ColorRGBA(0f, 0f, 0f, 0.35f);
        title.shadowOffset = new Vector2(5f, -5f);

        var star = Sprites.Star();
        var padlock = Sprites.Lock();
        float top = size.Y * 0.5f - 190f;
        for (int i = 0; i < count; i++)
        {
            int level = i + 1;
            float x = (i % columns - (columns - 1) * 0.5f) * (tileWidth + gap);
            float y = top - (i / columns) * (tileHeight + gap) - tileHeight * 0.5f;
            var button = UIFactory.Button($"Level{level}", card.transform, "", new Vector2(tileWidth, tileHeight), new Vector2(x, y),
                () => list.Choose(level), color: ColorRGBA.white);
            button.GetComponent<UIImage>()!.cornerRadius = 40f;
            var t = button.transform;
            float s = tileHeight / 300f;
            var number = UIFactory.Text("Number", t, level.ToString(CultureInfo.InvariantCulture), 96f * s, new Vector2(tileWidth, 110f * s), new Vector2(0f, 82f * s));
            number.color = Ink;
            string name = i < names.Count ? names[i] : $"Level {level}";
            var nameText = UIFactory.Text("Name", t, name, 34f * s, new Vector2(tileWidth - 24f, 84f * s), new Vector2(0f, -10f * s));
            nameText.color = Muted;
            var tile = new LevelTile { level = level, button = button, nameText = nameText };
            for (int k = 0; k < 3; k++)
            {
                var img = UIFactory.Image($"Star{k}", t, Gold, new Vector2(66f * s), new Vector2((k - 1) * 72f * s, (k == 1 ? -92f : -86f) * s), star);
                img.raycastTarget = false;
                tile.stars.Add(img);
            }
            var lockImage = UIFactory.Image("Padlock", t, ColorRGBA.white, new Vector2(84f * s), new Vector2(0f, -90f * s), padlock);
            lockImage.raycastTarget = false;
            tile.padlock = lockImage.gameObject;
            list.tiles.Add(tile);
        }

        var back = UIFactory.Button("BackButton", card.transform, "Back", new Vector2(420f, 140f), Vector2.Zero, list.Close, color: Orange, fontSize: 68f);
        Place(back.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 44f));
        var locked = UIFactory.Text("LockedMessage", card.transform, "", 44f, new Vector2(size.X - 80f, 64f));
        Place(locked.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 200f));
        locked.color = Gold;
        locked.raycastTarget = false;
        list.lockedMessage = locked;
        panel.gameObject.SetActive(false);
    }
}
