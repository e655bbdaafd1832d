using Engine;

namespace Slingbreak;

/// A line for the player at the top of the screen, over the game, for a few seconds and across
/// scene loads; it takes no presses.
public sealed class Notice : Component
{
    public string message = "";
    public float seconds = 8f;

    private Canvas _canvas = null!;
    private UIImage _card = null!;
    private UIText _text = null!;
    private float _shown;

    /// Puts the notice on screen in the current world.
    public static Notice Show(string message, float seconds = 8f)
    {
        var go = new GameObject("Notice");
        DontDestroyOnLoad(go);
        var notice = go.AddComponent<Notice>();
        notice.message = message;
        notice.seconds = seconds;
        return notice;
    }

    protected override void Awake()
    {
        _canvas = UIFactory.Canvas("Notice Canvas", 2000);
        DontDestroyOnLoad(_canvas.gameObject);
        _card = UIFactory.Image("Card", _canvas.transform, new ColorRGBA(0.12f, 0.14f, 0.2f, 0.94f), new Vector2(1000f, 190f));
        _card.cornerRadius = 40f;
        _card.raycastTarget = false;
        _card.rectTransform.anchorMin = _card.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        _card.rectTransform.anchoredPosition = new Vector2(0f, -540f);
        _text = UIFactory.Text("Message", _card.transform, message, 40f, new Vector2(940f, 170f));
        _text.color = ColorRGBA.white;
        _text.raycastTarget = false;
    }

    protected override void Update()
    {
        _text.text = message;
        // A long frame (a level loading) does not eat the time the player has to read it.
        _shown += MathF.Min(Time.unscaledDeltaTime, 0.05f);
        // The last second fades out.
        float alpha = Math.Clamp(seconds - _shown, 0f, 1f);
        _card.alpha = 0.94f * alpha;
        _text.alpha = alpha;
        if (_shown >= seconds) Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (Alive(_canvas)) Destroy(_canvas.gameObject);
    }
}
