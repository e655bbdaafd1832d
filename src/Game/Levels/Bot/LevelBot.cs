using Brickfall;
using Engine;
using Game.Flow;
using Game.Slingshot;
using Game.Upgrades;

namespace Game.Levels.Bot;

/// What one bot run did.
public sealed record BotReport(int level, bool won, int shots, float destroyed, float cash, int rewardedFragments,
    int frames, float maxFrameMs, float medianFrameMs, int stars)
{
    /// Whether, once the rebuilds under way at the end had finished, every voxel object showed the
    /// mesh of its grid and its collider held that mesh.
    public bool meshMatchesGrid { get; init; }

    /// One entry per level scene load of the run, in order, each as it stood at its end.
    public IReadOnlyList<LevelEntry> levels { get; init; } = [];

    /// The frame time that 99 frames in 100 stay at or under.
    public float p99FrameMs { get; init; }

    /// The slowest frames, slowest first, with their phases.
    public IReadOnlyList<WorstFrame> worstFrames { get; init; } = [];
}

/// Plays a level scene by scripted input only, as a player would: taps the start panel, drags the
/// seat back and lets go, steers the car in its final flight, and between shots buys the cheapest
/// upgrade it can afford. It reads the scene to judge each shot (short, long, a hit) and adjusts the
/// pull of the next one. It drives the host's frames itself and times each of them.
public sealed class LevelBot
{
    private enum Phase { Loading, Shopping, Starting, Aiming, Flying, Leaving, Done }

    private readonly GameHost _host;
    private readonly InputScript _input;
    private readonly int _level;
    private readonly int _maxShots;
    private readonly FrameProfile _profile = new();

    // A player looks at the level for a moment before the first shot and after a purchase, and the
    // car's upgrade pop has ended by then.
    private const int SettleFrames = 45;

    // A little over the time a screen shows before a press on it counts.
    private const float PressGuardSeconds = 0.3f;

    private static int SettleOf(float seconds) => (int)MathF.Ceiling(seconds / MathF.Max(1e-4f, Time.unscaledDeltaTime));

    private Phase _phase = Phase.Loading;
    private LevelScene _scene = null!;
    private float _pull = 0.6f, _lastShare;
    private int _shots, _waitFrames, _idleFrames;
    private readonly LevelLog _log = new();
    private bool _pointerDown, _playing;
    private float _carMaxZ, _carMaxY;
    private Vector2 _pointer;

    /// The pull share of the current limit used for each shot, for tests.
    public List<float> Pulls { get; } = [];

    /// The timed frames: their times, and where the slowest ones' time went.
    public FrameProfile Profile => _profile;

    public LevelBot(GameHost host, InputScript input, int level, int maxShots)
    {
        _host = host;
        _input = input;
        _level = level;
        _maxShots = maxShots;
    }

    /// A campaign: every level from the one loaded to the last, in order, each with its own
    /// allowance of shots. A win goes on with "Next", a loss plays the level again with "Retry"
    /// (at most <see cref="CampaignRetries"/> times in a row), and the run ends with the last level won.
    public static LevelBot Campaign(GameHost host, InputScript input) =>
        new(host, input, 1, LevelFiles.MaxShots) { _campaign = true };

    /// Losses of one level in a row after which a campaign gives up.
    public const int CampaignRetries = 3;

    /// The most frames a campaign plays: twelve levels of ten minutes of game time each.
    public const int CampaignFrames = 60 * 60 * 10 * 12;

    private bool _campaign;
    private int _retries;
    private UIButton? _leaveBy;
    private LevelScene? _left;

    /// In a run of one level: the shots it allows, in place of its file's.
    public int? Allowance { get; init; }

    /// Runs frames until the win panel shows, the shots are used and the last one is over, or
    /// <paramref name="maxFrames"/> frames have run; <paramref name="afterFrame"/> sees each frame once it has run.
    /// With <paramref name="pictureAtLast"/> the frame <paramref name="maxFrames"/> writes a
    /// screenshot, and is not timed: writing the picture is not play.
    public BotReport Run(int maxFrames = 60 * 60 * 10, Action? afterFrame = null, bool pictureAtLast = false)
    {
        int frames = 0;
        while (_phase != Phase.Done && frames < maxFrames)
        {
            Decide();
            if (pictureAtLast && frames == maxFrames - 1) _host.Frame();
            else TimedFrame();
            _log.Observe();
            afterFrame?.Invoke();
            frames++;
        }
        return Report(frames);
    }

    /// Plays frames whose input is scripted already, deciding nothing: the record of a replay.
    /// Frames are timed from the first shot's start; <paramref name="afterFrame"/> sees each frame
    /// once it has run. Stops when <paramref name="done"/> holds or after <paramref name="maxFrames"/>.
    public BotReport RunScripted(Func<bool> done, int maxFrames, Action? afterFrame = null)
    {
        int frames = 0;
        while (frames < maxFrames && !done())
        {
            // "Next", "Retry" or a level chosen in the list opens another scene: follow it.
            if (LevelBuilder.Current is { } s && GameManager.instance is { } gm && gm)
            {
                _scene = s;
                _phase = Phase.Flying;
                _playing |= State != GameState.Idle;
            }
            TimedFrame();
            _log.Observe();
            frames++;
            afterFrame?.Invoke();
        }
        _shots = _log.Current?.shots ?? 0;
        return Report(frames);
    }

    private void TimedFrame()
    {
        _host.Frame();
        // Frames are timed from the first tap on the start panel: loading the level (the model,
        // its fragments, its mesh and collider) is not play, nor is a scene loaded later.
        if (_playing) _profile.Add(_host.World.Clock.frameCount, _host.LastFrameTimings);
    }

    private BotReport Report(int frames)
    {
        bool won = GameManager.instance is { } gm && gm && gm.currentGameState == GameState.Win && gm.uiManager.winPanel.activeSelf;
        // The report describes the level being played when the run ends.
        var now = _log.Current;
        var report = new BotReport(now?.level ?? _level, won, _shots, _scene?.building is { } b && b ? b.destructionPercentage : _lastShare,
            GameManager.instance?.uiManager.PlayerCash ?? 0f, _log.RewardedFragments, frames, (float)_profile.Max, (float)_profile.Median,
            won ? GameManager.instance!.uiManager.starsEarned : 0);
        var worst = _profile.Worst.Select(w => WorstFrame.Of(w.frame, w.timings)).ToList();
        return report with
        {
            meshMatchesGrid = MeshesMatchGrids(),
            levels = _log.Entries.ToList(),
            p99FrameMs = (float)_profile.P99,
            worstFrames = worst,
        };
    }

    /// How many frames the bot waits at most, after its last, for rebuilds still under way.
    private const int SettleFrameLimit = 600;

    /// Runs untimed frames until no voxel object has a build, a pass or a collider update under
    /// way, then compares each one's mesh with a fresh build of its grid; logs what differs.
    private bool MeshesMatchGrids()
    {
        for (int i = 0; i < SettleFrameLimit && EngineObject.FindObjectsOfType<VoxelObject>(false).Any(Busy); i++) _host.Frame();
        bool matches = true;
        foreach (var v in EngineObject.FindObjectsOfType<VoxelObject>(false))
        {
            if (!v) continue;
            string? problem = Busy(v) ? $"\"{v.name}\" is still rebuilding {SettleFrameLimit} frames after the run" : v.MeshMismatch();
            if (problem is null) continue;
            Log.Warning($"Bot: {problem}");
            matches = false;
        }
        return matches;
    }

    private static bool Busy(VoxelObject v) =>
        v && (v.Rebuilding || v.meshFiler is { } f && f && f.GetComponent<MeshCollider>() is { isActiveAndEnabled: true, sharedMesh: not null } c && !c.HoldsMesh);

    private GameState State => GameManager.instance.currentGameState;

    private void Decide()
    {
        switch (_phase)
        {
            case Phase.Loading:
                if (LevelBuilder.Current is { } s && !ReferenceEquals(s, _left) && GameManager.instance is { } gm && gm && gm == s.parts.game
                    && s.building && s.building.meshFiler?.sharedMesh is { vertexCount: > 0 })
                {
                    _scene = s;
                    if (Allowance is { } allowed) gm.shotAllowance = allowed;
                    // Each level scene is aimed afresh.
                    (_shots, _pull, _spot, _lastShare, _pointerDown) = (0, 0.6f, 0, 0f, false);
                    _waitFrames = SettleFrames;
                    _phase = Phase.Shopping;
                }
                break;

            case Phase.Leaving:
                if (_waitFrames-- > 0) return;
                _left = _scene;
                Tap(TestPoint(_leaveBy!));
                // Loading the next scene is not play: frames are timed again from its first shot.
                _playing = false;
                _phase = Phase.Loading;
                break;

            case Phase.Shopping:
                if (Ended()) return;
                if (State != GameState.Idle || !GameManager.instance.uiManager.startPanel.activeSelf) return;
                if (_waitFrames-- > 0) return;
                if (_shots >= _maxShots)
                {
                    _phase = Phase.Done;
                    return;
                }
                if (CheapestAffordable() is { } track)
                {
                    Tap(TestPoint(track.upgradeButton.button));
                    _waitFrames = SettleFrames;
                    return;
                }
                _phase = Phase.Starting;
                break;

            case Phase.Starting:
                _playing = true;
                // The start panel fills the screen; tap above the upgrade cards.
                Tap(new Vector2(Width * 0.5f, Height * 0.55f));
                // A press in the first moment of the aiming screen is not taken: wait it out.
                _waitFrames = SettleOf(PressGuardSeconds);
                _phase = Phase.Aiming;
                break;

            case Phase.Aiming:
                if (_waitFrames-- > 0) return;
                if (State == GameState.Running)
                {
                    _idleFrames = 0;
                    Aim();
                }
                else if (++_idleFrames > 30)
                {
                    // The shot did not start running (the tap did not reach the start panel): start again.
                    if (_pointerDown) _input.Next().PointerUp(_pointer.X, _pointer.Y);
                    _pointerDown = false;
                    _idleFrames = 0;
                    _phase = Phase.Shopping;
                }
                break;

            case Phase.Flying:
                Fly();
                break;
        }
    }

    private float Width => _host.World.Input.screenWidth;
    private float Height => _host.World.Input.screenHeight;

    /// Whether the level has ended; once its panel shows, the run ends or, in a campaign, goes on.
    private bool Ended()
    {
        var ui = GameManager.instance.uiManager;
        if (State == GameState.Win)
        {
            if (ui.winPanel.activeSelf) Leave(won: true);
            return true;
        }
        if (State == GameState.Fail)
        {
            if (ui.failPanel.activeSelf) Leave(won: false);
            return true;
        }
        return false;
    }

    private void Leave(bool won)
    {
        _retries = won ? 0 : _retries + 1;
        if (!_campaign || won && UiManager.PlayedLevel >= UiManager.LevelCount || _retries > CampaignRetries)
        {
            _phase = Phase.Done;
            return;
        }
        // The card has slid in by then.
        _leaveBy = won ? _scene.parts.nextButton : _scene.parts.retryButton;
        _waitFrames = 60;
        _phase = Phase.Leaving;
    }

    /// Puts the finger down, pulls it down until the seat reaches the share of the current limit
    /// that launches with the force the bot wants, then lifts it.
    private void Aim()
    {
        var sling = _scene.parts.slingshot;
        var swerve = sling._swerveMovement;
        if (!_pointerDown)
        {
            _pointer = new Vector2(Width * 0.5f, Height * 0.6f);
            _input.Next().PointerDown(_pointer.X, _pointer.Y);
            _pointerDown = true;
            return;
        }
        float rest = swerve.minMaxZ.Y, limit = swerve.minMaxZ.X;
        float target = rest + (limit - rest) * PullFor(sling, _pull);
        float z = sling.movementTransform.localPosition.Z;
        if (z > target + 0.01f && _pointer.Y > 0f)
        {
            // The seat moves by the drag's share of the screen's height: aim for the rest in one step, capped.
            float pixels = (z - target) / MathF.Max(1e-4f, swerve.swereSpeedY * (rest - limit)) * Height;
            _pointer.Y -= Math.Clamp(pixels, 1f, Height / 16f);
            _input.Next().PointerMove(_pointer.X, _pointer.Y);
            return;
        }
        _input.Next().PointerUp(_pointer.X, _pointer.Y);
        _pointerDown = false;
        _shots++;
        Pulls.Add(_pull);
        _lastShare = _scene.building ? _scene.building.destructionPercentage : _lastShare;
        _carMaxZ = float.MinValue;
        _carMaxY = float.MinValue;
        _phase = Phase.Flying;
    }

    /// The share of the current limit to pull for an aim of <paramref name="aim"/>: the bot aims by
    /// force, from <see cref="AimForces"/>.x at 0 up to .y at 1, spread as the pull length reaches
    /// toward the top upgrade's, and pulls the share that launches with that force, a full pull at
    /// most. Never inside the dead zone.
    private static float PullFor(SlingshotController sling, float aim)
    {
        float wanted = AimForces.X + (AimForces.Y - AimForces.X) * aim * sling._swerveMovement.GetLimitShare();
        float full = sling.ForceFor(1f), none = sling.ForceFor(0f);
        return full <= none ? 1f : Math.Clamp((wanted - none) / (full - none), SlingshotController.DeadZone * 2f, 1f);
    }

    // The forces the bot's aims and the levels' stars were set with.
    private static readonly Vec2 AimForces = new(14f, 34f);

    /// Follows the car; in the final flight holds the finger down and moves it sideways to bring
    /// the car over the building's centre line. When the shot is over, judges it.
    private void Fly()
    {
        if (State == GameState.Running && _scene.parts.slingshot.idle && !_pointerDown)
        {
            // The release did not launch (the slingshot is ready still): aim again.
            _shots--;
            Pulls.RemoveAt(Pulls.Count - 1);
            _waitFrames = SettleOf(PressGuardSeconds);
            _phase = Phase.Aiming;
            return;
        }
        var car = _scene.parts.slingshot.car;
        var p = car.transform.position;
        _carMaxZ = MathF.Max(_carMaxZ, p.Z);
        _carMaxY = MathF.Max(_carMaxY, p.Y);
        var building = _scene.building;

        if (State == GameState.FinalMomentum)
        {
            float error = _scene.buildingBase.X + Spots[_spot % Spots.Length].side * _scene.buildingSize.X * 0.5f - p.X;
            if (!_pointerDown)
            {
                _pointer = new Vector2(Width * 0.5f, Height * 0.5f);
                _input.Next().PointerDown(_pointer.X, _pointer.Y);
                _pointerDown = true;
            }
            else
            {
                float vx = car._rigidbody.velocity.X;
                // Steps in the pixels of a 540-wide screen, scaled to this one: the steering reads the
                // drag's share of the screen's width.
                float step = Math.Clamp((error * 2f - vx) * 6f, -40f, 40f) * Width / 540f;
                _pointer.X = Math.Clamp(_pointer.X + step, 0f, Width);
                _input.Next().PointerMove(_pointer.X, _pointer.Y);
            }
            return;
        }
        if (_pointerDown)
        {
            _input.Next().PointerUp(_pointer.X, _pointer.Y);
            _pointerDown = false;
        }
        if (State is GameState.Win or GameState.Fail)
        {
            _phase = Phase.Shopping;
            return;
        }
        if (State != GameState.Idle) return;

        // The shot is over. Damage keeps the aim. Reaching the building without damage (that spot
        // is broken already) moves the aim along the front; falling short pulls harder, flying
        // over pulls softer.
        bool damaged = _scene.building && _scene.building.destructionPercentage > _lastShare + MinDamage;
        bool over = _carMaxY > _scene.buildingTop.Y + 0.5f || _carMaxZ > _scene.buildingBase.Z + _scene.buildingSize.Z;
        bool reached = _carMaxZ >= _scene.buildingBase.Z - 0.5f;
        if (!damaged)
        {
            if (over) _pull = Math.Clamp(_pull - 0.2f, 0f, 1f);
            else if (!reached) _pull = Math.Clamp(_pull + 0.2f, 0f, 1f);
            else
            {
                _spot++;
                _pull = Spots[_spot % Spots.Length].pull;
            }
        }
        _waitFrames = SettleFrames * 3;
        _phase = Phase.Shopping;
    }

    private Upgrade? CheapestAffordable()
    {
        float cash = GameManager.instance.uiManager.PlayerCash;
        Upgrade? best = null;
        foreach (var u in UpgradesManager.instance.upgrades)
            if (u.HasNotReachedMaxUpgrade && u.GetNextPrice <= cash && (best is null || u.GetNextPrice < best.GetNextPrice))
                best = u;
        return best;
    }

    private void Tap(Vector2 at) => _input.Next().Tap(at.X, at.Y);

    private static Vector2 TestPoint(Component element) => element.GetComponent<RectTransform>()!.ScreenRect().center;

    private int _spot;

    // A shot that takes less than this share of the building hit a spot that is broken already.
    private const float MinDamage = 0.005f;

    // Places on the building's front to try in turn: sideways as a share of its half width, and the pull.
    private static readonly (float side, float pull)[] Spots =
        [(0f, 0.6f), (-0.35f, 0.5f), (0.35f, 0.8f), (0f, 0.3f), (-0.6f, 0.7f), (0.6f, 0.4f), (0f, 0.95f), (-0.2f, 0.2f), (0.2f, 1f)];
}
