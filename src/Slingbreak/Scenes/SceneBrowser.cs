using Engine;
using Game.Scenes;

namespace Slingbreak.Scenes;

/// The component scenes in a window: scene 0 lists them, a click or Up/Down and Enter opens one,
/// and Escape or its "Back" button returns to the list. Each scene carries its title at the top.
public static class SceneBrowser
{
    public static readonly ColorRGBA Backdrop = ColorRGBA.FromHex("#1E2A44");
    private static readonly ColorRGBA Gold = ColorRGBA.FromHex("#FFC93C");

    /// The height of the title strip, in the canvas's units.
    private const float Strip = 64f;

    /// The list, then every scene, each with its title and a way back.
    public static IReadOnlyList<SceneBuilder> BuildList(IReadOnlyList<ComponentScene> scenes)
    {
        var list = new List<SceneBuilder> { new("Scenes", _ => BuildListScene(scenes)) };
        foreach (var scene in scenes) list.Add(new SceneBuilder(scene.Name, _ => Open(scene, withBack: true)));
        return list;
    }

    /// One scene alone, titled, for its picture.
    public static IReadOnlyList<SceneBuilder> Single(ComponentScene scene) => [new(scene.Name, _ => Open(scene, withBack: false))];

    public static ComponentScene? Find(IReadOnlyList<ComponentScene> scenes, string name) => scenes.FirstOrDefault(s => s.Name == name);

    /// The line that refuses a name no scene has, with the names there are.
    public static string Unknown(IReadOnlyList<ComponentScene> scenes, string name) =>
        $"there is no scene \"{name}\"; the scenes are: {string.Join(", ", scenes.Select(s => s.Name))}";

    private static void Open(ComponentScene scene, bool withBack)
    {
        scene.Build();
        // A strip along the bottom edge, below where the level interface puts anything.
        var canvas = UIFactory.Canvas("Scene title", sortingOrder: 900);
        var band = UIFactory.Image("Band", canvas.transform, new ColorRGBA(0.08f, 0.11f, 0.2f, 0.82f), new Vector2(1080f, Strip));
        band.raycastTarget = false;
        var rt = band.rectTransform;
        rt.anchorMin = new Vector2(0f, 0f);
        rt.anchorMax = new Vector2(1f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.sizeDelta = new Vector2(0f, Strip);
        rt.anchoredPosition = Vector2.Zero;
        var title = UIFactory.Text("Title", band.transform, $"{scene.Title}  \u00B7  {scene.Name}", 36f, new Vector2(1000f, Strip));
        title.color = ColorRGBA.white;
        title.raycastTarget = false;
        if (!withBack) return;

        title.rectTransform.anchoredPosition = new Vector2(80f, 0f);
        title.rectTransform.sizeDelta = new Vector2(860f, Strip);
        var back = UIFactory.Button("BackButton", band.transform, "Back", new Vector2(150f, Strip - 12f), Vector2.Zero, BackToList.Go,
            color: ColorRGBA.FromHex("#FF9F1C"), fontSize: 34f);
        var b = back.rectTransform;
        b.anchorMin = b.anchorMax = b.pivot = new Vector2(0f, 0.5f);
        b.anchoredPosition = new Vector2(10f, 0f);
        canvas.gameObject.AddComponent<BackToList>();
    }

    private static void BuildListScene(IReadOnlyList<ComponentScene> scenes)
    {
        // A scene left paused, or in slow motion, does not carry its time into the next one.
        Time.timeScale = 1f;
        var camera = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.backgroundColor = Backdrop;
        var canvas = UIFactory.Canvas("Scene list");
        var heading = UIFactory.Text("Title", canvas.transform, "Scenes", 96f, new Vector2(900f, 130f));
        heading.color = Gold;
        var h = heading.rectTransform;
        h.anchorMin = h.anchorMax = h.pivot = new Vector2(0.5f, 1f);
        h.anchoredPosition = new Vector2(0f, -60f);
        var help = UIFactory.Text("Help", canvas.transform, "Click, or Up/Down and Enter: open   Esc: back", 34f, new Vector2(1000f, 60f));
        help.color = new ColorRGBA(1f, 1f, 1f, 0.7f);
        var hp = help.rectTransform;
        hp.anchorMin = hp.anchorMax = hp.pivot = new Vector2(0.5f, 0f);
        hp.anchoredPosition = new Vector2(0f, 50f);

        var list = canvas.gameObject.AddComponent<SceneList>();
        // Rows fill the room between the heading and the help line, at most 120 units each.
        float room = 1920f - 220f - 140f;
        float row = MathF.Min(120f, room / Math.Max(1, scenes.Count));
        float top = 1920f * 0.5f - 220f;
        for (int i = 0; i < scenes.Count; i++)
        {
            int index = i + 1;
            var button = UIFactory.Button(scenes[i].Name, canvas.transform, scenes[i].Title, new Vector2(900f, row - 16f),
                new Vector2(0f, top - (i + 0.5f) * row), () => SceneManager.LoadScene(index), color: ColorRGBA.white, fontSize: MathF.Min(48f, row * 0.42f));
            // The state's tint is the row's colour: the row under the pointer a little lighter, the
            // row the keys have chosen lighter still, so the two never look alike.
            button.colors.normalColor = ColorRGBA.FromHex("#2E3F6B");
            button.colors.highlightedColor = ColorRGBA.FromHex("#3F5793");
            button.colors.selectedColor = ColorRGBA.FromHex("#5B7DCC");
            list.buttons.Add(button);
        }
    }
}

/// Up and Down move the focus along the list's buttons; Enter opens the focused one.
public sealed class SceneList : Component
{
    public readonly List<UIButton> buttons = new();
    public int selected { get; private set; }

    protected override void Start()
    {
        if (buttons.Count > 0) buttons[0].Select();
    }

    protected override void Update()
    {
        int step = (Input.GetKeyDown(KeyCode.DownArrow) ? 1 : 0) - (Input.GetKeyDown(KeyCode.UpArrow) ? 1 : 0);
        if (step == 0 || buttons.Count == 0) return;
        selected = (selected + step + buttons.Count) % buttons.Count;
        buttons[selected].Select();
    }
}

/// Escape, or the "Back" button, returns to the list; the scene's own pause menu stands aside.
public sealed class BackToList : Component
{
    public static void Go() => SceneManager.LoadScene(0);

    protected override void Start()
    {
        foreach (var pause in FindObjectsOfType<PauseMenu>()) pause.enabled = false;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Go();
    }
}
