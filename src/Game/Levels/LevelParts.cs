using Engine;
using Game.Flow;
using Game.Presentation;
using Game.Slingshot;
using Game.Upgrades;
using Persistence;
using DestructionSounds = Brickfall.SoundManager;

namespace Game.Levels;

/// What <see cref="LevelCommon.Build"/> made, for the level-specific parts to wire into.
public sealed class LevelParts
{
    public GameManager game = null!;
    public UiManager ui = null!;
    public CameraManager cameraManager = null!;
    public ParticlesController particles = null!;
    public UpgradesManager upgrades = null!;
    public DestructionCheck destruction = null!;
    public SlingshotController slingshot = null!;
    public SoundManager sound = null!;
    public GameSettings settings = null!;
    public DestructionSounds destructionSounds = null!;

    public Canvas canvas = null!;
    public UIButton startButton = null!, nextButton = null!, retryButton = null!, levelsButton = null!;
    /// The win card's "Retry", and the closing card's "Levels" and "Play again".
    public UIButton winRetryButton = null!, closingLevelsButton = null!, playAgainButton = null!;
    public ClosingCard closingCard = null!;
    /// The HUD's count of the shots left.
    public UIText shotsLeftText = null!;
    public LevelListPanel levelList = null!;
    public UISlider greenSlider = null!, redSlider = null!;
    public ScreenLayout layout = null!;
    public UIText goalLabel = null!;

    /// Holds the level's final bombs; inactive until the required share is destroyed.
    public GameObject finalBombs = null!;

    public Camera camera = null!;
    public CameraAnimator rig = null!;
    public Light sun = null!;
    public readonly Dictionary<CamStates, VirtualCamera> shots = new();
}
