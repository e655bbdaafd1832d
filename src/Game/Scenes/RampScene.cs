using Engine;
using Game.Levels;

namespace Game.Scenes;

/// The slingshot with the car in its seat and the ramp it is handed to, from a level file, seen
/// from the side; the interface is hidden.
public static class RampScene
{
    public const string ShotName = "side";

    public static LevelScene Build(string levelFile = "levels/lighthouse.json")
    {
        var scene = LevelBuilder.Build(LevelFiles.Load(levelFile), levelFile);
        var parts = scene.parts;
        var lip = scene.rampPath.points.MaxBy(p => p.Z);
        // Seen from the slingshot's right, a little behind and above it: the ramp runs off across the picture.
        var middle = new Vector3(0f, 1.5f, lip.Z * 0.45f);
        var go = new GameObject(ShotName + "Cam");
        go.transform.rotation = Rotation.LookRotation(new Vector3(-1f, -0.4f, 0.3f), Vector3.UnitY);
        var shot = go.AddComponent<VirtualCamera>();
        shot.fieldOfView = 45f;
        var framing = go.AddComponent<FrameBall>();
        framing.centre = middle;
        framing.radius = lip.Z * 0.5f + 3f;
        parts.rig.AddState(ShotName, shot);
        parts.canvas.gameObject.SetActive(false);
        new GameObject("Scene step").AddComponent<FirstFrame>().act = () => parts.rig.Play(ShotName);
        return scene;
    }
}
