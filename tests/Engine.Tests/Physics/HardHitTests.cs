using Engine;

namespace Engine.Tests.Physics;

/// A box thrown hard at a wall of small triangles, as a car at a voxel building: the step that
/// stops it must report the contact, at the speed it hit with. The points that stopped it can be
/// gone by the step's end (pushed past their break limit as the box turns off the wall).
public class HardHitTests
{
    /// A wall of unit squares in the plane z = 0 facing −z, 8 by 8, from x = −4, y = 0.
    private static Mesh Wall()
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int i = -4; i < 4; i++)
            for (int j = 0; j < 8; j++)
            {
                int b = v.Count;
                v.AddRange([new(i, j, 0), new(i + 1, j, 0), new(i + 1, j + 1, 0), new(i, j + 1, 0)]);
                t.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
            }
        var m = new Mesh("Wall") { vertices = [.. v] };
        m.triangles = [.. t];
        return m;
    }

    public static TheoryData<float, float, float, float> Shots()
    {
        var d = new TheoryData<float, float, float, float>();
        foreach (float speed in new[] { 10f, 18f, 25f })
            foreach (float x in new[] { 0f, 0.37f })
                foreach (float y in new[] { 2.5f, 3.0f })
                    foreach (float spin in new[] { 0f, 3f })
                        d.Add(speed, x, y, spin);
        return d;
    }

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_hard_hit_is_reported_at_the_speed_of_impact(float speed, float x, float y, float spin)
    {
        ContactLog log = null!;
        using var host = PhysicsScene.Run(() =>
        {
            var wall = new GameObject("Wall").AddComponent<MeshCollider>();
            wall.sharedMesh = Wall();
            var box = PhysicsScene.Box("Car", new Vector3(x, y, -3f), 1f, 4f);
            box.useGravity = false;
            box.velocity = new Vector3(0f, -0.5f, speed);
            box.angularVelocity = new Vector3(spin, spin, 0f);
            log = box.gameObject.AddComponent<ContactLog>();
        });
        host.RunFrames(30);
        Assert.True(log.enters.Count > 0, $"no hit; the box ends at {log.transform.position}");
        Assert.True(log.enters[0].relativeVelocity.Length() > 0.8f * speed, $"the first contact at {log.enters[0].relativeVelocity.Length()} m/s");
    }
}
