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

    /// The part of the screen a floating text stays in, rise included: above the cards, below the
    /// HUD, inside the sides. Absent: the whole screen.
    public RectTransform? popArea;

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
        KeepWin();
        if (delay > 0f) StartTask(ShowAfter(winPanel, delay));
        else ShowEndPanel(winPanel);
    }

    /// The win as the level plays it: kept at once, then the panel once the finale has played
    /// out — the final bombs gone off and every piece at rest, sunk or gone — and at most
    /// <see cref="finaleLongest"/> seconds after the win.
    public void ShowWinPanelAfterFinale()
    {
        KeepWin();
        StartTask(WinAfterFinale());
    }

    /// The camera rig's state the win card is shown under.
    public const string ScoreShot = "score";

    /// Seconds from the win before the win panel at the soonest and at the latest.
    public float finaleShortest = 0.75f, finaleLongest = 6f;

    /// Seconds the win card takes to slide in from below the screen.
    public float slideSeconds = 0.45f;

    /// The win card, slid in from below; the shots and the cash of the win are written on it. May be absent.
    public RectTransform? winCard;
    public UIText? winShotsText, winCashText;

    /// The card after the last level, with every level's stars; may be absent.
    public ClosingCard? closingCard;

    /// Cash paid for pieces in this level scene (purchases not taken off).
    public float cashEarned { get; private set; }

    /// Shots the win took, kept at the win.
    public int winShots { get; private set; }

    private IEnumerator WinAfterFinale()
    {
        float started = Time.time;
        yield return new WaitForSeconds(finaleShortest);
        var gm = GameManager.instance;
        var car = gm._slingshotController.car._rigidbody;
        var bombs = gm.destructionCheck is { } check && check ? check.finalBombs : null;
        // Looked at every few frames: it walks the scene's objects.
        while (Time.time - started < finaleLongest && !Finale.Settled(bombs, car, Camera.main))
            yield return new WaitForSeconds(0.1f);
        ShowEndPanel(winPanel);
    }

    private void KeepWin()
    {
        KeepStars();
        AdvanceLevel();
        // A level's end goes to disk at once, not at the store's next turn, and without holding the frame.
        Prefs.SaveSoon();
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
        if (panel == winPanel)
        {
            if (winShotsText is not null) winShotsText.text = winShots == 1 ? "1 shot" : $"{winShots} shots";
            if (winCashText is not null) winCashText.text = "+" + cashEarned.ToString("F0");
        }
        panel.SetActive(true);
        gameplayPanel.SetActive(false);
        if (panel == winPanel)
        {
            // The camera moves to frame the building above the card, where the level has that shot.
            if (CameraManager.instance is { } cm && cm && cm.animator.HasState(ScoreShot)) cm.SetAnimatorState(ScoreShot);
            SlideIn();
            if (winStars.Count > 0) StartTask(RevealStars(starsEarned));
        }
    }

    /// The win card rises from below the screen to its place, leaving the building in view above it.
    private void SlideIn()
    {
        if (winCard is null) return;
        var rest = winCard.anchoredPosition;
        Tween.KillTweensOf(winCard);
        winCard.anchoredPosition = rest - new Vector2(0f, 1400f);
        Tween.To(() => winCard.anchoredPosition.Y, y => winCard.anchoredPosition = new Vector2(rest.X, y), rest.Y, slideSeconds)
            .SetEase(Ease.OutBack).SetTarget(winCard);
    }

    /// Rates the win by the shots it took and keeps the level's best and the furthest level won.
    private void KeepStars()
    {
        int shots = winShots = GameManager.instance._slingshotController.launches;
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

    /// The win and fail panels' "Retry": the level played starts again, its building whole and its
    /// shots all there; the cash earned, the upgrades and the stars stay. It becomes the stored
    /// level, as a level chosen in the list does, so that a win in the retry goes on to the level
    /// after it (a win's advance counts from the stored level, which the first win had moved on).
    public void OnRetryLevel()
    {
        SoundManager.Instance.PlaySound(ClipName.Button, 1f);
        LevelNumberPref = PlayedLevel;
        SceneManager.LoadScene(PlayedLevel);
    }

    /// The win panel's "Next": the level after this one, or after the last level the closing card.
    public void OnNextLevel()
    {
        if (closingCard is not null && PlayedLevel >= LevelCount)
        {
            SoundManager.Instance.PlaySound(ClipName.Button, 1f);
            winPanel.SetActive(false);
            closingCard.Open();
            return;
        }
        OnReloadLevel();
    }

    /// Pays one fragment at <paramref name="t"/>: the cash at once, its floating text a moment later.
    public void GiveReward(Transform t)
    {
        StartTask(PlusAnimAfterDelay(t, t.position));
        fragmentsPaid++;
        float paid = rewardPerBaseFragment * IncomeMultiplier();
        cashEarned += paid;
        AddCash(paid);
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

        float rise = Rng.Range(200, 300);
        var at = InsidePopArea(new Vector2(screen.X, screen.Y), rise);
        tr.position = new Vector3(at.X, at.Y, 0f);
        plus.text = "+" + cash.ToString("G7");
        tr.localScale = Vector3.One;
        tr.TweenScale(1f, 0.3f);
        plus.TweenAlpha(1f, 0.3f);
        Tween.To(() => tr.position.Y, y => tr.position = tr.position.WithY(y), rise, 1f).SetRelative().SetTarget(tr)
            .OnComplete(() => plusAnims.Add(plus));
        tr.TweenScale(0f, 0.1f).SetDelay(1.2f);
        plus.TweenAlpha(0f, 0.1f).SetDelay(1.2f);
    }

    /// The start of a floating text's rise, moved into the pop area so that the text and its rise of
    /// <paramref name="rise"/> pixels stay inside it; a fragment off screen floats at the nearest edge.
    public Vector2 InsidePopArea(Vector2 screen, float rise)
    {
        var input = World.Current.Input;
        var area = popArea is not null ? popArea.ScreenRect() : new Rect(0f, 0f, input.screenWidth, input.screenHeight);
        float scale = plusCash.GetComponentInParent<Canvas>(includeInactive: true)?.scaleFactor ?? 1f;
        // Half the text's box: wide enough for "+1234.5" at its size.
        float halfW = 150f * scale, halfH = plusCash.rectTransform.sizeDelta.Y * 0.5f * scale;
        float x0 = area.xMin + halfW, x1 = area.xMax - halfW;
        float y0 = area.yMin + halfH, y1 = area.yMax - halfH - rise;
        float x = x0 <= x1 ? Math.Clamp(screen.X, x0, x1) : area.center.X;
        float y = y0 <= y1 ? Math.Clamp(screen.Y, y0, y1) : y0;
        return new Vector2(x, y);
    }
}
