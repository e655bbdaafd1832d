using System.Globalization;
using Engine;
using Game.Flow;

namespace Game.Slingshot;

/// Remembers where the last shot of this level went, so that the next one can be aimed against it:
/// from the launch until the car hits, stops or the shot ends, the car's path is sampled every
/// <see cref="dotSpacing"/> metres, and the seat's pull at the release is kept. While the player
/// aims the next shot, the path is drawn as a line of small dots and the pull is shown under the
/// pull percentage. Nothing shows before the first shot.
public sealed class ShotTrail : Component
{
    public SlingshotController slingshot = null!;
    public Car car = null!;

    /// Draws the dots; its object sits at the world's origin and carries one mesh of all of them.
    public MeshFilter dots = null!;

    /// The line under the pull percentage with the last shot's pull; may be absent.
    public WorldText? lastPullText;

    public float dotSpacing = 0.9f;
    public float dotRadius = 0.14f;
    public int maxDots = 160;

    private readonly List<Vector3> _recording = [];
    private bool _recordingShot, _flying;
    private float _recordingSeatZ;

    /// The last finished shot's sampled path, launch first; empty before the first shot.
    public List<Vector3> lastPath { get; private set; } = [];

    /// The seat's local z at the last finished shot's release, or null before the first shot.
    public float? lastSeatZ { get; private set; }

    /// True while the trail is drawn.
    public bool shown => dots.gameObject.activeSelf;

    protected override void Start() => Show(false);

    /// Starts recording the shot being launched, with the seat's local z at the release.
    public void BeginShot(float seatZ)
    {
        _recording.Clear();
        _recording.Add(car.transform.position);
        _recordingSeatZ = seatZ;
        _recordingShot = true;
        _flying = false;
    }

    /// The last shot's pull as a share of the current pull range: where the seat would stand now
    /// for the same pull.
    public float? LastShare() => lastSeatZ is { } z ? SwereMovement.CurrentShare(z, slingshot._swerveMovement.minMaxZ) : null;

    protected override void LateUpdate()
    {
        if (_recordingShot) Record();
        Show(slingshot.aiming && lastPath.Count > 1);
        if (shown && lastPullText is not null && LastShare() is { } share)
            lastPullText.text = "last " + MathF.Round(share * 99f + 1f, MidpointRounding.AwayFromZero).ToString("F0", CultureInfo.InvariantCulture) + "%";
    }

    private void Record()
    {
        var state = GameManager.instance.currentGameState;
        // The shot is over when the car hits, lands or rests (its flight flag drops), or when the
        // level moves on without that: back in the seat, won or lost.
        if (state is not (GameState.Running or GameState.FinalMomentum) || (_flying && !car.isShooted))
        {
            EndShot();
            return;
        }
        _flying |= car.isShooted;
        var p = car.transform.position;
        if (_recording.Count < maxDots && Vector3.Distance(p, _recording[^1]) >= dotSpacing) _recording.Add(p);
    }

    private void EndShot()
    {
        _recordingShot = false;
        // A car that never left the seat's surroundings leaves nothing to aim against.
        if (_recording.Count < 2) return;
        lastPath = [.. _recording];
        lastSeatZ = _recordingSeatZ;
        dots.sharedMesh = DotsMesh(lastPath, dotRadius);
    }

    private void Show(bool state)
    {
        if (dots.gameObject.activeSelf != state) dots.gameObject.SetActive(state);
        if (lastPullText is not null && lastPullText.gameObject.activeSelf != state) lastPullText.gameObject.SetActive(state);
    }

    /// One small octahedron per point, white fading to a little less opaque along the path, the
    /// first one (at the seat) left out.
    public static Mesh DotsMesh(IReadOnlyList<Vector3> points, float radius)
    {
        int n = Math.Max(0, points.Count - 1);
        var v = new Vector3[n * 6];
        var normals = new Vector3[n * 6];
        var colors = new ColorRGBA[n * 6];
        var t = new int[n * 24];
        ReadOnlySpan<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        // Faces of the octahedron as corner indices (+x, -x, +y, -y, +z, -z), each wound the same way
        // seen from outside.
        ReadOnlySpan<int> faces = [0, 2, 4, 4, 2, 1, 1, 2, 5, 5, 2, 0, 4, 3, 0, 1, 3, 4, 5, 3, 1, 0, 3, 5];
        for (int i = 0; i < n; i++)
        {
            var c = points[i + 1];
            float a = 0.95f - 0.35f * i / Math.Max(1, n - 1);
            for (int k = 0; k < 6; k++)
            {
                v[i * 6 + k] = c + axes[k] * radius;
                normals[i * 6 + k] = axes[k];
                colors[i * 6 + k] = new ColorRGBA(1f, 1f, 1f, a);
            }
            for (int k = 0; k < 24; k++) t[i * 24 + k] = i * 6 + faces[k];
        }
        var mesh = new Mesh("ShotTrail") { vertices = v, normals = normals, colors = colors };
        mesh.triangles = t;
        mesh.RecalculateBounds();
        return mesh;
    }
}
