using Engine;
using Game.Presentation;

namespace Game.Levels;

/// The level's sun, its camera with the animator of named shots, and the six default shots, the
/// gameplay one following the car.
internal static class CameraRig
{
    internal static void Build(LevelParts parts)
    {
        var sunGo = new GameObject("Sun");
        sunGo.transform.rotation = Rotation.Euler(new Vector3(50f, -30f, 0f));
        parts.sun = sunGo.AddComponent<Light>();

        var rigGo = new GameObject("CameraRig") { tag = Camera.MainCameraTag };
        parts.camera = rigGo.AddComponent<Camera>();
        parts.rig = rigGo.AddComponent<CameraAnimator>();
        parts.rig.defaultState = nameof(CamStates.start);

        // Default shots for a slingshot at the origin aiming along +Z at a building about 45 m off;
        // each level places its own.
        var shotsRoot = new GameObject("VirtualCameras").transform;
        Shot(parts, shotsRoot, CamStates.start, new Vector3(0f, 6f, -12f), new Vector3(0f, 3f, 30f), 55f);
        Shot(parts, shotsRoot, CamStates.gameplay, new Vector3(0f, 5f, -9f), new Vector3(0f, 2f, 20f), 60f);
        Shot(parts, shotsRoot, CamStates.gameplay2, new Vector3(0f, 9f, -7f), new Vector3(0f, 2f, 25f), 60f);
        Shot(parts, shotsRoot, CamStates.endPoint, new Vector3(14f, 10f, 24f), new Vector3(0f, 5f, 45f), 55f);
        Shot(parts, shotsRoot, CamStates.finalMomentum, new Vector3(0f, 7f, 18f), new Vector3(0f, 4f, 45f), 65f);
        Shot(parts, shotsRoot, CamStates.win, new Vector3(-20f, 15f, 20f), new Vector3(0f, 6f, 45f), 55f);

        var gp = parts.shots[CamStates.gameplay];
        var framing = gp.gameObject.AddComponent<FramingFollow>();
        framing.cameraDistance = 11f;
        framing.damping = 0.25f;

        var cm = parts.cameraManager;
        cm.animator = parts.rig;
        cm.GP_Cam = gp;
        cm.inSlingOffset = new Vec3(0f, 1.5f, 0f);
        framing.trackedObjectOffset = cm.inSlingOffset;   // the car starts in the seat
        cm.shootOffset = new Vec3(0f, 2.5f, 4f);
        cm.customIndex = (int)CamStates.gameplay2;
    }

    internal static void Shot(LevelParts parts, Transform root, CamStates state, Vector3 position, Vector3 lookAt, float fov)
    {
        var go = new GameObject(state + "Cam");
        go.transform.SetParent(root, false);
        go.transform.SetPositionAndRotation(position, Rotation.LookRotation(lookAt - position, Vector3.UnitY));
        var vc = go.AddComponent<VirtualCamera>();
        vc.fieldOfView = fov;
        parts.rig.AddState(state.ToString(), vc);
        parts.shots[state] = vc;
    }
}
