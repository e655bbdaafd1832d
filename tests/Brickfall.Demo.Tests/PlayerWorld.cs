/*
 * Builds a headless game world for tests of the player. The constructor starts a host whose scene
 * callback makes the floor and the player, fills Player and Camera, and only then runs the test's
 * own build step, which can therefore use both. Tests advance time through Seconds and read the
 * result from Feet.
 */
using Brickfall.Demo;
using Engine;

namespace Brickfall.Demo.Tests;

/// A headless scene with a flat floor (its top at y = 0) and the demo player, plus whatever
/// <c>build</c> adds; 60 frames a second.
public sealed class PlayerWorld : IDisposable
{
    public readonly GameHost Host;
    public readonly InputScript Input;
    public FirstPersonMovement Player = null!;
    public Camera Camera = null!;

    public PlayerWorld(InputScript? input = null, Vec3? feet = null, Action<PlayerWorld>? build = null)
    {
        Input = input ?? new InputScript();
        Host = GameHost.Headless([new SceneBuilder("Test", _ =>
        {
            var floor = new GameObject("Floor");
            floor.transform.position = new Vec3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vec3(200f, 1f, 200f);
            Player = PlayerRig.Build(feet ?? Vec3.Zero);
            Camera = Player.head.GetComponent<Camera>()!;
            build?.Invoke(this);
        })], Input).Start();
    }

    public Vec3 Feet => Player.GetComponent<Rigidbody>()!.position;

    public void Seconds(float s) => Host.RunSeconds(s);

    public void Dispose()
    {
        Host.Dispose();
        // The lock is static, so it would otherwise carry over into the next test's world.
        Cursor.locked = false;
    }
}
