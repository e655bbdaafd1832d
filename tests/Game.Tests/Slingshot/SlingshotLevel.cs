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

    public SlingshotLevel(float[]? pullLimits = null, int pullLevel = 0, Action<LevelParts>? setup = null, float frameSeconds = 1f / 60f)
    {
        Input = new InputScript();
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
    public void StartShot() => Parts.ui.OnClickStartPanel();

    /// Places the following input on the next frame and runs it.
    public void Next(Action<InputScript> input)
    {
        input(Input.Next());
        Level.Frames(1);
    }

    public void Dispose() => Level.Dispose();
}
