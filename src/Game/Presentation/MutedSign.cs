using Engine;
using Persistence;

namespace Game.Presentation;

/// The HUD's sign that music and sounds are both off, so a player who pressed M knows why the
/// game is silent.
public sealed class MutedSign : Component
{
    public GameObject sign = null!;

    protected override void Start() => Show();

    protected override void LateUpdate() => Show();

    private void Show()
    {
        bool muted = GameSettings.Muted;
        if (sign.activeSelf != muted) sign.SetActive(muted);
    }
}
