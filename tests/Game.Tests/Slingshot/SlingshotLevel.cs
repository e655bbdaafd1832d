using Engine;
using Game.Flow;
using Game.Levels;
using Game.Slingshot;
using Game.Upgrades;

namespace Game.Tests.Slingshot;

/// A level scene with the real slingshot and car, scripted input and a known pull-length track:
/// rest at local z 0, the current pull limit −2 and the top level's −4, unless a test says otherwise.
public sealed class SlingshotLevel : IDisposable
{
    public const float Rest = 0f;

    public TestLevel Level { get; }
    public InputScript Input { get; }

    public SlingshotLevel(float[]? pullLimits = null, int pullLevel = 0, Action<LevelParts>? setup = null, float frameSeconds = 1f / 60f,
        int screenWidth = 1080, int screenHeight = 1920)
    {
        Input = new InputScript().WithScreen(screenWidth, screenHeight);
        Level = new TestLevel(input: Input, frameSeconds: frameSeconds, setup: parts =>
        {
            var track = parts.upgrades.upgrades[0];
            var values = pullLimits ?? [-2f, -3f, -4f];
            track.actualUpgradeValue = values.ToList();
            track.upgradePrices = Enumerable.Repeat(10f, values.Length - 1).ToList();
            track.upgradeValue = Enumerable.Range(1, values.Length).Select(i => (float)i).ToList();
            track.upgradeNames = Enumerable.Repeat("Power", values.Length).ToList();
            track._sprites = Enumerable.Repeat<Sprite?>(null, values.Length).ToList();
            var swerve = parts.slingshot._swerveMovement;
            swerve.minMaxZ = new Vec2(Rest - 0.5f, Rest);
            swerve.transform.localPosition = swerve.transform.localPosition.WithZ(Rest);
            setup?.Invoke(parts);
        }, beforeStart: () => Prefs.SetInt("PullLength" + Upgrade.KeySuffix, pullLevel));
        // Past the scale pop of the first frame, which moves the car's body by hand while it runs.
        Level.Frames(40);
    }

    public LevelParts Parts => Level.Parts;
    public GameManager Game => Level.Game;
    public SlingshotController Slingshot => Parts.slingshot;
    public SwereMovement Swerve => Slingshot._swerveMovement;
    public Transform Seat => Swerve.transform;
    public Car Car => Slingshot.car;
    public float Dt => Time.deltaTime;

    public void Frames(int n) => Level.Frames(n);

    /// Starts a shot as the player does, by the start panel: it hides, and the game is running.
    /// Then waits out the moment in which a new screen takes no press.
    public void StartShot()
    {
        Parts.ui.OnClickStartPanel();
        SettleScreen();
    }

    /// Runs the frames a new screen shows before a press on it counts.
    public void SettleScreen() => Level.Frames(SettleFrames);

    public int SettleFrames => (int)MathF.Ceiling(0.25f / Dt) + 1;

    /// A press at <paramref name="from"/>, a drag straight down by <paramref name="share"/> of the
    /// screen's height over <paramref name="frames"/> frames, and the release: one frame each.
    public void Pull(Vector2 from, float share, int frames = 4)
    {
        Next(i => i.PointerDown(from.X, from.Y));
        float h = Level.Host.World.Input.screenHeight;
        for (int k = 1; k <= frames; k++)
        {
            float y = from.Y - h * share * k / frames;
            Next(i => i.PointerMove(from.X, y));
        }
        Next(i => i.PointerUp());
    }

    /// Places the following input on the next frame and runs it.
    public void Next(Action<InputScript> input)
    {
        input(Input.Next());
        Level.Frames(1);
    }

    public void Dispose() => Level.Dispose();
}
