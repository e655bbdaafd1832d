using Engine;
using Game.Presentation;

namespace Game.Flow;

/// The card after the last level: every level's best stars out of three, the stars in all, the
/// level list and a way to play from the first level again with the cash, upgrades and stars kept.
public sealed class ClosingCard : Component
{
    /// Three stars per level, in level order.
    public List<List<UIImage>> levelStars = new();
    public UIText? totalText;
    public ColorRGBA starLitColor = ColorRGBA.FromHex("#FFC93C"), starUnlitColor = new(1f, 1f, 1f, 0.16f);

    public bool isOpen => gameObject.activeSelf;

    public void Open()
    {
        gameObject.SetActive(true);
        Refresh();
    }

    /// Lights each level's best stars as the preference store holds them now.
    public void Refresh()
    {
        int total = 0;
        for (int level = 1; level <= levelStars.Count; level++)
        {
            int best = LevelProgress.BestStars(level);
            total += best;
            var stars = levelStars[level - 1];
            for (int k = 0; k < stars.Count; k++) stars[k].color = k < best ? starLitColor : starUnlitColor;
        }
        if (totalText is not null) totalText.text = $"{total} of {levelStars.Count * 3} stars";
    }

    /// "Play again": the first level, with everything won and bought kept.
    public void OnPlayAgain()
    {
        SoundManager.Instance.PlaySound(ClipName.Button, 1f);
        Prefs.SetInt(UiManager.LevelNumberPrefKey, 1);
        SceneManager.LoadScene(1);
    }

    /// "Levels": the level list over the card; its "Back" comes back here.
    public void OnLevels()
    {
        if (GameManager.instance.uiManager.levelList is not { } list) return;
        SoundManager.Instance.PlaySound(ClipName.Button, 1f);
        list.Open();
    }
}
