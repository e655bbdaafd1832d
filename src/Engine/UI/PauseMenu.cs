namespace Engine;

/// Esc pauses the game: game time stops (time scale 0) and a panel offers Resume, Restart (reload
/// the active scene) and Quit. Esc again, or Resume, restores the time scale that was in force.
/// The panel is a canvas of its own, drawn over every other one, made the first time it is shown.
public sealed class PauseMenu : Component
{
    public KeyCode key = KeyCode.Escape;
    public int sortingOrder = 1000;

    private Canvas? _canvas;
    private float _timeScaleBefore = 1f;

    /// True while a pause menu of the running world is open.
    public static bool IsPaused => EngineObject.FindObjectOfType<PauseMenu>() is { isOpen: true };

    public bool isOpen { get; private set; }

    public UIButton? resumeButton { get; private set; }
    public UIButton? restartButton { get; private set; }
    public UIButton? quitButton { get; private set; }

    /// The panel's root object, once made.
    public GameObject? panel => Alive(_canvas) ? _canvas.gameObject : null;

    protected internal override void Update()
    {
        if (Input.GetKeyDown(key))
        {
            if (isOpen) Resume(); else Pause();
        }
    }

    public void Pause()
    {
        if (isOpen) return;
        EnsureBuilt();
        _timeScaleBefore = Time.timeScale;
        Time.timeScale = 0f;
        isOpen = true;
        _canvas!.gameObject.SetActive(true);
        resumeButton!.Select();
    }

    public void Resume()
    {
        if (!isOpen) return;
        isOpen = false;
        Time.timeScale = _timeScaleBefore;
        if (Alive(_canvas)) _canvas.gameObject.SetActive(false);
    }

    public void Restart()
    {
        Resume();
        SceneManager.LoadScene(Math.Max(0, SceneManager.GetActiveScene().buildIndex));
    }

    public void Quit()
    {
        Resume();
        Application.Quit();
    }

    protected internal override void OnDisable() => Resume();

    protected internal override void OnDestroy()
    {
        if (Alive(_canvas)) Destroy(_canvas.gameObject);
    }

    private void EnsureBuilt()
    {
        if (Alive(_canvas)) return;
        _canvas = UIFactory.Canvas("Pause Menu", sortingOrder);
        if (gameObject.transform.root.gameObject.persistent) DontDestroyOnLoad(_canvas.gameObject);
        var root = _canvas.transform;

        // The dimmed backdrop catches every press, so nothing under the menu is clicked.
        var shade = UIFactory.Image("Shade", root, new ColorRGBA(0.05f, 0.07f, 0.12f, 0.6f), Vector2.Zero);
        shade.rectTransform.Stretch();

        var card = UIFactory.Image("Card", root, new ColorRGBA(0.98f, 0.97f, 0.94f), new Vector2(760f, 960f));
        card.cornerRadius = 64f;

        var title = UIFactory.Text("Title", card.transform, "Paused", 104f, new Vector2(700f, 160f), new Vector2(0f, 330f));
        title.color = new ColorRGBA(0.16f, 0.19f, 0.27f);

        resumeButton = UIFactory.Button("Resume", card.transform, "Resume", new Vector2(560f, 150f), new Vector2(0f, 120f), Resume, new ColorRGBA(0.3f, 0.75f, 0.42f));
        restartButton = UIFactory.Button("Restart", card.transform, "Restart", new Vector2(560f, 150f), new Vector2(0f, -60f), Restart, new ColorRGBA(0.98f, 0.65f, 0.2f));
        quitButton = UIFactory.Button("Quit", card.transform, "Quit", new Vector2(560f, 150f), new Vector2(0f, -240f), Quit, new ColorRGBA(0.9f, 0.36f, 0.36f));

        var hint = UIFactory.Text("Hint", card.transform, "Esc resumes  ·  M mutes", 36f, new Vector2(700f, 60f), new Vector2(0f, -400f));
        hint.color = new ColorRGBA(0.4f, 0.43f, 0.5f);
        _canvas.gameObject.SetActive(false);
    }
}
