using Engine;
using Game.Slingshot;

namespace Game.Presentation;

/// The "Pull back and let go" hint: it fades out as soon as the player starts pulling and is back
/// for the next shot, when the slingshot is ready again.
public sealed class PullHint : Component
{
    public UIText hint = null!;
    public SlingshotController slingshot = null!;
    public float fadeSeconds = 0.3f;

    private float _shownAlpha = -1f;
    private bool _shown;

    protected override void OnEnable()
    {
        if (_shownAlpha < 0f) _shownAlpha = hint.alpha;
        // The panel comes back with the slingshot ready: the hint is there at once.
        Tween.KillTweensOf(hint);
        _shown = slingshot.idle;
        hint.alpha = _shown ? _shownAlpha : 0f;
    }

    protected override void Update()
    {
        if (slingshot.idle == _shown) return;
        _shown = slingshot.idle;
        Tween.KillTweensOf(hint);
        hint.TweenAlpha(_shown ? _shownAlpha : 0f, fadeSeconds);
    }
}
