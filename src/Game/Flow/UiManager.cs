using System.Collections;
using Engine;
using Game.Presentation;
using Game.Upgrades;

namespace Game.Flow;

/// The level's screen: its four panels, the level label, the cash counter and the floating
/// plus-cash texts. It also keeps the player's cash and level progression in the preference store.
public sealed class UiManager : Component
{
    public const string PlayerCashKey = "PlayerCash";
    public const string LevelNumberPrefKey = "LevelNumberPref";
    public const string LevelNumberAnalyticsKey = "LevelNumberAnalytics";

    public UIText? levelText;
    public UIText cashText = null!;
    public GameObject startPanel = null!, gameplayPanel = null!, winPanel = null!, failPanel = null!;

    /// Template of the floating text; clones are made beside it and pooled.
    public UIText plusCash = null!;
    public List<UIText> plusAnims = new();

    public float rewardPerBaseFragment = 1f;
    public float perFragmentRewardDelay;

    /// Shot counts of a win's stars: within [0] three, within [1] two, else one.
    public int[] starShots = [3, 6];

    /// The win panel's three stars, lit one after the other for the stars earned.
    public List<UIImage> winStars = new();
    public ColorRGBA starLitColor = ColorRGBA.FromHex("#FFC93C"), starUnlitColor = new(0f, 0f, 0f, 0.28f);

    /// Seconds between two stars lighting up, the first one after the card's pop.
    public float starInterval = 0.35f;

    /// The level list opened by the start panel's "Levels" button; may be absent.
    public LevelListPanel? levelList;

    /// Stars of the last win in this level scene, 0 before it.
    public int starsEarned { get; private set; }

    /// Fragments paid for in this level scene.
    public int fragmentsPaid { get; private set; }

    private WaitForSeconds waitPerFragmentRewardDelay = null!;
    private bool animatingCash;

    /// The player's cash; written through on every change. The game never stores a negative
    /// amount (purchases check the price first), so one found in the store was put there by hand
    /// and is dropped; the store itself refuses a value that is not a finite number.
    public float PlayerCash
    {
        get
        {
            float cash = Prefs.GetFloat(PlayerCashKey, 100f);
            if (cash >= 0f) return cash;
            Prefs.Drop(PlayerCashKey, $"the cash {cash.ToString(System.Globalization.CultureInfo.InvariantCulture)} is below 0");
            return 100f;
        }
        set => Prefs.SetFloat(PlayerCashKey, value);
    }

    /// Build index of the level scene to load next.
    public int LevelNumberPref
    {
        get => Prefs.GetInt(LevelNumberPrefKey, 1);
        set => Prefs.SetInt(LevelNumberPrefKey, value);
    }

    /// The level number shown to the player; counts every win and never wraps.
    public int LevelNumberAnalytics
    {
        get => Prefs.GetInt(LevelNumberAnalyticsKey, 1);
        set => Prefs.SetInt(LevelNumberAnalyticsKey, value);
    }

    /// True while the cash counter's pop runs.
    public bool isAnimatingCash => animatingCash;

    protected override void Start()
    {
        // The label names the level being played, which the level list lets a player choose.
        if (levelText is not null) levelText.text = "LVL " + PlayedLevel.ToString("00");
        waitPerFragmentRewardDelay = new WaitForSeconds(perFragmentRewardDelay);
        AddCash(0f);
    }

    /// The level number of the loaded level scene: its build index.
    public static int PlayedLevel => Math.Max(1, SceneManager.GetActiveScene().buildIndex);

    /// The number of level scenes in the game.
    public static int LevelCount => Math.Max(1, SceneManager.sceneCountInBuildSettings - 1);

    /// The start panel's "Levels" button: opens the level list over the start panel.
    public void OnClickLevels()
    {
        if (levelList is null) return;
        SoundManager.Instance.PlaySound(ClipName.Button, 1f);
        levelList.Open();
    }

    public void ShowStartPanel()
    {
        gameplayPanel.SetActive(false);
        startPanel.SetActive(true);
    }

    public void OnClickStartPanel()
    {
        // A tap that began before this screen, or in its first moment, is not meant for it.
        if (Input.GetMouseButtonUp(0) && !PressGuard.PressBelongs) return;
        startPanel.SetActive(false);
        gameplayPanel.SetActive(true);
        CameraManager.instance.SetAnimatorState(CamStates.gameplay);
        GameManager.instance.ChangeGameState(GameState.Running);
    }

    /// Shows the win panel after <paramref name="delay"/> seconds. The level counters and the stars
    /// are kept at once, so a player who quits before the panel appears keeps the level won.
    public void ShowWinPanel(float delay)
    {
        KeepStars();
        AdvanceLevel();
        // A level's end goes to disk at once, not at the store's next turn, and without holding the frame.
        Prefs.SaveSoon();
        if (delay > 0f) StartTask(ShowAfter(winPanel, delay));
        else ShowEndPanel(winPanel);
    }

    public void ShowFailPanel(float delay)
    {
        if (delay > 0f) StartTask(ShowAfter(failPanel, delay));
        else ShowEndPanel(failPanel);
    }

    private IEnumerator ShowAfter(GameObject panel, float delay)
    {
        yield return new WaitForSeconds(delay);
        ShowEndPanel(panel);
    }

    private void ShowEndPanel(GameObject panel)
    {
        panel.SetActive(true);
        gameplayPanel.SetActive(false);
        if (panel == winPanel && winStars.Count > 0) StartTask(RevealStars(starsEarned));
    }

    /// Rates the win by the shots it took and keeps the level's best and the furthest level won.
    private void KeepStars()
    {
        int shots = GameManager.instance._slingshotController.launches;
        starsEarned = LevelProgress.StarsFor(shots, starShots);
        LevelProgress.RecordWin(PlayedLevel, starsEarned, LevelCount);
    }

    /// Lights the earned stars one after the other, each with a pop and a chime; the rest stay dim.
    private IEnumerator RevealStars(int stars)
    {
        foreach (var star in winStars)
        {
            star.color = starUnlitColor;
            star.transform.localScale = Vector3.One;
        }
        for (int i = 0; i < stars && i < winStars.Count; i++)
        {
            yield return new WaitForSeconds(starInterval);
            var star = winStars[i];
            star.color = starLitColor;
            star.transform.localScale = new Vector3(1.6f);
            star.transform.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
            SoundManager.Instance.PlaySound(ClipName.Star, 1f);
        }
    }

    private void AdvanceLevel()
    {
        // A count of wins: it stops at the top rather than wrapping to a negative number.
        if (LevelNumberAnalytics < int.MaxValue) LevelNumberAnalytics += 1;
        LevelNumberPref += 1;
        if (LevelNumberPref >= SceneManager.sceneCountInBuildSettings) LevelNumberPref = 1;
    }

    /// The win and fail panels' button: loads the stored level scene. A stored index that the
    /// build list no longer holds (levels were removed since it was written) opens the first level.
    public void OnReloadLevel()
    {
        if (Input.GetMouseButtonUp(0) && !PressGuard.PressBelongs) return;
        int index = LevelNumberPref;
        int count = SceneManager.sceneCountInBuildSettings;
        if (index < 1 || index >= count)
        {
            Log.Warning($"The stored level {index} is not in the game's {count - 1} levels; the first level opens instead.", this);
            index = LevelNumberPref = 1;
        }
        SceneManager.LoadScene(index);
    }

    /// Pays one fragment at <paramref name="t"/>: the cash at once, its floating text a moment later.
    public void GiveReward(Transform t)
    {
        StartTask(PlusAnimAfterDelay(t, t.position));
        fragmentsPaid++;
        AddCash(rewardPerBaseFragment * IncomeMultiplier());
    }

    private IEnumerator PlusAnimAfterDelay(Transform t, Vector3 paidAt)
    {
        yield return waitPerFragmentRewardDelay;
        float cash = rewardPerBaseFragment * IncomeMultiplier();
        if (Alive(t)) ShowPlusAnim(t, cash);
        else ShowPlusAnim(paidAt, cash);   // the fragment was removed meanwhile: float where it was paid
    }

    private static float IncomeMultiplier() => UpgradesManager.instance.upgrades[2].GetCurrentActualValue;

    public void AddCash(float cashDelta)
    {
        if (!animatingCash)
        {
            animatingCash = true;
            cashText.transform.TweenScale(new Vector3(0.1f), 0.25f).SetRelative().SetEase(Ease.Linear)
                .SetLoops(2, LoopType.Yoyo).OnComplete(() => animatingCash = false);
        }
        PlayerCash += cashDelta;
        cashText.text = PlayerCash.ToString("F0");
        UpgradesManager.instance.UpdateAllButtons();
    }

    public void ShowPlusAnim(Transform t, float cash) => ShowPlusAnim(t.position, cash);

    private void ShowPlusAnim(Vector3 worldPosition, float cash)
    {
        var screen = Camera.main!.WorldToScreenPoint(worldPosition);
        if (plusAnims.Count == 0)
        {
            var clone = Instantiate(plusCash.gameObject, plusCash.transform.parent);
            var text = clone.GetComponent<UIText>()!;
            plusAnims.Add(text);
            clone.SetActive(true);
        }
        var plus = plusAnims[0];
        plusAnims.RemoveAt(0);

        // A text back in the pool may still have the fade of its last use pending; it would cut
        // this use short, so it goes.
        var tr = plus.transform;
        Tween.KillTweensOf(tr);
        Tween.KillTweensOf(plus);

        tr.position = new Vector3(screen.X, screen.Y, 0f);
        plus.text = "+" + cash.ToString("G7");
        tr.localScale = Vector3.One;
        tr.TweenScale(1f, 0.3f);
        plus.TweenAlpha(1f, 0.3f);
        float rise = Rng.Range(200, 300);
        Tween.To(() => tr.position.Y, y => tr.position = tr.position.WithY(y), rise, 1f).SetRelative().SetTarget(tr)
            .OnComplete(() => plusAnims.Add(plus));
        tr.TweenScale(0f, 0.1f).SetDelay(1.2f);
        plus.TweenAlpha(0f, 0.1f).SetDelay(1.2f);
    }
}
