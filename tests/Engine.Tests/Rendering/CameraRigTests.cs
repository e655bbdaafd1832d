/*
 * Checks how a CameraAnimator drives one real camera between virtual cameras, and how a
 * FramingFollow keeps a moving target framed. Three of the tests start from Build, which makes a
 * rig with two shots, steps the world once so the camera takes the first shot's pose, and leaves
 * the host for the test to dispose. The follow test builds its own world with a single state. Each
 * test changes the rig and then runs frames, since the camera catches up as the world steps.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class CameraRigTests
{
    /// <summary>
    /// Filled inside the TestWorld.Run callback, so the null! fields hold real objects by the time
    /// Build returns.
    /// </summary>
    private sealed class Rig
    {
        public CameraAnimator animator = null!;
        public Camera camera = null!;
        public VirtualCamera start = null!, gameplay = null!;
    }

    private static VirtualCamera Shot(string name, Vector3 position, Vector3 euler, float fov)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(position, Rotation.Euler(euler));
        var v = go.AddComponent<VirtualCamera>();
        v.fieldOfView = fov;
        return v;
    }

    /// <summary>
    /// The state added first, "start", is the one the rig begins in. With 0.05 s frames and
    /// one-second states, a fade of 0.5 lasts ten frames.
    /// </summary>
    private static (GameHost host, Rig rig) Build()
    {
        var rig = new Rig();
        var host = TestWorld.Run(() =>
        {
            var go = new GameObject("CameraRig");
            rig.camera = go.AddComponent<Camera>();
            rig.animator = go.AddComponent<CameraAnimator>();
            rig.animator.stateLength = 1f;
            rig.start = Shot("StartCam", new Vector3(0f, 10f, -20f), new Vector3(20f, 0f, 0f), 50f);
            rig.gameplay = Shot("GameplayCam", new Vector3(10f, 4f, 0f), new Vector3(0f, 90f, 0f), 70f);
            rig.animator.AddState("start", rig.start).AddState("gameplay", rig.gameplay);
        }, frameSeconds: 0.05f);
        host.RunFrames(1);
        return (host, rig);
    }

    [Fact]
    public void A_cross_fade_passes_between_the_two_poses_and_ends_on_the_target()
    {
        var (host, rig) = Build();
        using var _ = host;
        var a = rig.start.pose;
        var b = rig.gameplay.pose;
        Assert.Equal(a.position, rig.camera.transform.position);

        rig.animator.CrossFade("gameplay", 0.5f);      // half of a one-second state: 0.5 s
        host.RunFrames(5);                              // 0.25 s: midway

        var mid = rig.camera.transform;
        // Projects the camera's travel onto the line from a to b, so 0 is the start pose and 1 the
        // target. Here b - a is (10, -6, 20) and the divisor 536.
        float along = Vector3.Dot(mid.position - a.position, b.position - a.position) / (b.position - a.position).LengthSquared();
        Assert.InRange(along, 0.2f, 0.8f);
        Assert.InRange(rig.camera.fieldOfView, 51f, 69f);
        // The two rotations are about 92° apart, so 5° to 85° from both rules out a camera still
        // at either end.
        Assert.InRange(Rotation.Angle(mid.rotation, a.rotation), 5f, 85f);
        Assert.InRange(Rotation.Angle(mid.rotation, b.rotation), 5f, 85f);
        Assert.True(rig.animator.isBlending);

        // Eleven frames make 0.55 s, one frame more than the fade needs, which absorbs rounding in
        // the summed frame times.
        host.RunFrames(6);
        Assert.False(rig.animator.isBlending);
        Assert.True(Vector3.Distance(b.position, rig.camera.transform.position) < 1e-4f);
        Assert.True(Rotation.Angle(b.rotation, rig.camera.transform.rotation) < 0.05f);
        Assert.Equal(70f, rig.camera.fieldOfView, 3);
        Assert.Equal("gameplay", rig.animator.currentState);
    }

    [Fact]
    public void Asking_for_the_current_state_again_keeps_the_camera_there()
    {
        var (host, rig) = Build();
        using var _ = host;
        rig.animator.CrossFade("gameplay", 0.1f);
        // The fade lasts two frames, so it is over before the second request names the state the
        // rig is already in.
        host.RunFrames(4);
        rig.animator.CrossFade("gameplay", 0.1f);
        host.RunFrames(4);
        Assert.Equal("gameplay", rig.animator.currentState);
        Assert.True(Vector3.Distance(rig.gameplay.pose.position, rig.camera.transform.position) < 1e-4f);
    }

    [Fact]
    public void An_unknown_state_is_reported_with_the_rig_and_changes_nothing()
    {
        var (host, rig) = Build();
        using var _ = host;
        // Capture must begin before the call. Assert.Single then also shows that the warning is
        // not repeated on later frames.
        using var log = Log.Capture();
        rig.animator.CrossFade("7", 0.1f);
        host.RunFrames(3);
        Assert.Equal("start", rig.animator.currentState);
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("CameraRig", warning.Message);
        Assert.Contains("\"7\"", warning.Message);
    }

    [Fact]
    public void A_following_camera_frames_its_target_and_the_tracked_offset_tween_moves_it()
    {
        Transform car = null!;
        FramingFollow framing = null!;
        Camera camera = null!;
        using var host = TestWorld.Run(() =>
        {
            car = new GameObject("Car").transform;
            car.position = new Vector3(0f, 1f, 0f);
            var rigGo = new GameObject("CameraRig");
            camera = rigGo.AddComponent<Camera>();
            var vcam = Shot("GP_Cam", Vector3.Zero, new Vector3(30f, 0f, 0f), 60f);
            vcam.follow = car;
            framing = vcam.gameObject.AddComponent<FramingFollow>();
            framing.cameraDistance = 12f;
            framing.trackedObjectOffset = new Vector3(0f, 2f, 0f);
            rigGo.AddComponent<CameraAnimator>().AddState("gameplay", vcam);
        });
        host.RunFrames(1);
        // Reused after the car moves, because following shifts the camera but keeps its 30°
        // downward pitch. The framed point is (0, 3, 0) here, so the camera belongs near (0, 9,
        // -10.39).
        var forward = camera.transform.forward;
        Assert.True(Vector3.Distance(camera.transform.position, car.position + new Vector3(0f, 2f, 0f) - forward * 12f) < 1e-4f);

        var tween = framing.TweenTrackedObjectOffset(new Vector3(0f, 0f, 6f), 0.5f);
        host.RunFrames(15);   // 0.25 s
        // The offset's Z runs from 0 to 6; the wide range leaves the easing curve free.
        Assert.InRange(framing.trackedObjectOffset.Z, 0.5f, 5.5f);
        host.RunSeconds(0.3f);
        Assert.True(tween.IsComplete);
        Assert.Equal(new Vector3(0f, 0f, 6f), framing.trackedObjectOffset);

        car.position += new Vector3(5f, 0f, 0f);
        host.RunFrames(1);
        // The camera keeps the same view of the framed point wherever the car goes.
        var framed = car.position + new Vector3(0f, 0f, 6f);
        Assert.True(Vector3.Distance(camera.transform.position, framed - forward * 12f) < 1e-4f);
        // A viewport X of 0.5 is the middle of the view.
        Assert.Equal(0f, camera.WorldToViewportPoint(framed).X - 0.5f, 3);
    }
}
