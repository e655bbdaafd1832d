using Engine;

namespace Game.Flow;

/// One level's tile in the level list.
public sealed class LevelTile
{
    public int level;
    public UIButton button = null!;
    public UIText nameText = null!;
    /// The three stars under the name; the best won are lit.
    public List<UIImage> stars = new();
    /// Shown instead of the stars while the level is locked.
    public GameObject padlock = null!;
}

/// The level list opened from the start panel: a tile per level with its number, name and best
/// stars. Levels up to the one after the furthest won can be chosen and load at once; a tap on a
/// later, locked one says which level opens it.
public sealed class LevelListPanel : Component
{
    public List<LevelTile> tiles = new();
    public ColorRGBA starLitColor = ColorRGBA.FromHex("#FFC93C"), starUnlitColor = new(0.17f, 0.2f, 0.31f, 0.16f);

    /// The tile colours of a level that is open, of the level being played, and of a locked one.
    public ColorRGBA openColor = ColorRGBA.white, playedColor = ColorRGBA.FromHex("#FFE9A8"), lockedColor = ColorRGBA.FromHex("#5A6480");

    /// The line under the tiles that answers a tap on a locked level; may be absent.
    public UIText? lockedMessage;

    /// Seconds the answer stays before it fades.
    public float lockedMessageSeconds = 2.5f;

    public bool isOpen => gameObject.activeSelf;

    protected override void OnEnable()
    {
        if (lockedMessage is not null) lockedMessage.text = "";
        Refresh();
    }

    public void Open()
    {
        gameObject.SetActive(true);
        Refresh();
    }

    /// The list's "Back" button: back to the start panel beneath.
    public void Close()
    {
        Game.Presentation.SoundManager.Instance.PlaySound(Game.Presentation.ClipName.Button, 1f);
        gameObject.SetActive(false);
    }

    /// Shows each level's best stars and whether it is open, as the preference store holds them now.
    public void Refresh()
    {
        int count = UiManager.LevelCount;
        int played = UiManager.PlayedLevel;
        foreach (var tile in tiles)
        {
            bool open = LevelProgress.IsOpen(tile.level, count);
            // A locked tile still takes its tap, to say what opens it.
            tile.button.interactable = true;
            tile.button.colors.normalColor = !open ? lockedColor : tile.level == played ? playedColor : openColor;
            tile.button.colors.highlightedColor = tile.button.colors.pressedColor = tile.button.colors.selectedColor =
                !open ? lockedColor : ColorRGBA.white;
            tile.button.colors.disabledColor = lockedColor;
            tile.padlock.SetActive(!open);
            int best = LevelProgress.BestStars(tile.level);
            for (int i = 0; i < tile.stars.Count; i++)
            {
                tile.stars[i].gameObject.SetActive(open);
                tile.stars[i].color = i < best ? starLitColor : starUnlitColor;
            }
        }
    }

    /// Loads <paramref name="level"/> if it is open, and makes it the stored level, so that a retry
    /// after a loss plays it again and a win goes on to the one after it. A locked level is refused.
    public bool Choose(int level)
    {
        if (!LevelProgress.IsOpen(level, UiManager.LevelCount))
        {
            SayLocked(level);
            return false;
        }
        Prefs.SetInt(UiManager.LevelNumberPrefKey, level);
        SceneManager.LoadScene(level);
        return true;
    }

    /// The text a tap on locked <paramref name="level"/> shows: the level whose win opens it.
    public static string LockedText(int level) => $"Win level {level - 1} to open level {level}";

    private void SayLocked(int level)
    {
        Game.Presentation.GameHaptics.Play(HapticKind.Failure);
        if (lockedMessage is null) return;
        Tween.KillTweensOf(lockedMessage);
        lockedMessage.text = LockedText(level);
        lockedMessage.alpha = 1f;
        lockedMessage.TweenAlpha(0f, 0.4f).SetDelay(lockedMessageSeconds);
    }
}
