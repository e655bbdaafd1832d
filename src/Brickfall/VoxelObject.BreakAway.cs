using System.Collections;
using Engine;

namespace Brickfall;

public sealed partial class VoxelObject
{
    /// A piece passing through the building for a while: its colliders, and the time it starts
    /// touching the building again (not a number until the piece is shown and the pairs are set).
    private sealed class BreakingAway(GameObject piece)
    {
        public readonly GameObject piece = piece;
        public Collider[] colliders = [];
        public float until = float.NaN;
    }

    private readonly List<BreakingAway> _breakingAway = [];

    /// Prepared fragments whose cells have left the grid, waiting to be shown, nearest the hit first.
    private readonly Queue<(Transform piece, Vec3 normal, int cells)> _toRelease = new();
    private FrameTask? _releaseTask;

    /// How many fragments are set loose in one frame at most. Each new body is sorted into the
    /// physics beside the building's many triangles (some 100 µs each): a hit of two hundred
    /// pieces at once stalled its frame by 20 ms.
    public const int ReleasesPerFrame = 24;

    /// Sets loose this frame's share of the waiting fragments, and the rest in the next frames.
    private void SetLooseWaiting() => NowAndLater(ref _releaseTask, () => _toRelease.Count > 0, SetLooseSome);

    /// Does <paramref name="step"/> now, and again in each later frame while <paramref name="more"/>
    /// holds, in one task at a time. Its work counts to the making and setting loose of pieces.
    private void NowAndLater(ref FrameTask? task, Func<bool> more, Action step)
    {
        using (FrameSections.Time(FrameSection.Fragments)) step();
        if (more() && task is not { IsDone: false }) task = StartTask(Later(more, step));
    }

    private static IEnumerator Later(Func<bool> more, Action step)
    {
        while (more())
        {
            yield return null;
            using (FrameSections.Time(FrameSection.Fragments)) step();
        }
    }

    // The frame's share is shared by every pass that ends in it (a blast of several bombs ends
    // several at once).
    private int _releaseFrame = -1, _releasedInFrame;

    private void SetLooseSome()
    {
        if (_releaseFrame != Time.frameCount) (_releaseFrame, _releasedInFrame) = (Time.frameCount, 0);
        while (_releasedInFrame < ReleasesPerFrame && _toRelease.TryDequeue(out var next))
        {
            if (!next.piece) continue;
            HideFragment(next.piece);
            SetLoose(next.piece, next.normal, next.cells);
            _releasedInFrame++;
        }
    }

    private FrameTask? _breakAwayTask;

    /// How many pieces may start touching the building again in one frame. Each finds its contacts
    /// anew, so a whole hit's worth at once would make one long frame.
    private const int BreakAwayLiftsPerFrame = 12;

    /// Lets <paramref name="piece"/> pass through this building for <see cref="DestructionGeneralSettings.breakAwayTime"/>
    /// seconds from the moment it is shown.
    private void BreakAway(GameObject piece)
    {
        if (!(destructionGS.breakAwayTime > 0f)) return;
        var entry = new BreakingAway(piece);
        _breakingAway.Add(entry);
        if (BuildingCollider is { } building) Look(entry, building, Time.time, lift: false);
        if (_breakAwayTask is not { IsDone: false }) _breakAwayTask = StartTask(KeepBreakingAway());
    }

    private MeshCollider? BuildingCollider =>
        meshFiler && meshFiler!.GetComponent<MeshCollider>() is { isActiveAndEnabled: true } c ? c : null;

    private IEnumerator KeepBreakingAway()
    {
        while (_breakingAway.Count > 0)
        {
            using (FrameSections.Time(FrameSection.Fragments)) LookAtBreakingAway(lift: true);
            yield return null;
        }
        _breakAwayTask = null;
    }

    /// Keeps apart the pieces newly shown, and with <paramref name="lift"/> lets those whose time is
    /// up touch the building again; forgets pieces that are gone.
    private void LookAtBreakingAway(bool lift)
    {
        var building = BuildingCollider;
        float now = Time.time;
        int lifts = 0;
        for (int i = 0; i < _breakingAway.Count; i++)
        {
            var entry = _breakingAway[i];
            if (building is not null && entry.piece)
            {
                if (!Look(entry, building, now, lift && lifts < BreakAwayLiftsPerFrame)) continue;
                lifts++;
            }
            _breakingAway[i] = _breakingAway[^1];
            _breakingAway.RemoveAt(_breakingAway.Count - 1);
            i--;
        }
    }

    /// Keeps a shown piece apart, or lets it touch the building once its time is up (when
    /// <paramref name="lift"/>); true when it is done.
    private bool Look(BreakingAway entry, Collider building, float now, bool lift)
    {
        // A piece that waits for the rebuild is kept apart once it shows. Hiding it ends its
        // pairs, even where it is hidden and shown again between two looks.
        if (!entry.piece.activeInHierarchy) return false;
        if (float.IsNaN(entry.until) || !StillApart(entry, building))
        {
            entry.colliders = entry.piece.GetComponentsInChildren<Collider>();
            foreach (var c in entry.colliders)
                if (c.isActiveAndEnabled) Physics.IgnoreCollision(c, building);
            entry.until = now + destructionGS.breakAwayTime;
            return false;
        }
        if (!lift || now < entry.until) return false;
        // A piece that still overlaps what stands of the building passes on through it until it is
        // out, or until it shrinks away. Let into a solid wall, a piece was pushed out by dozens of
        // contacts each step for a second or more; and a large piece held inside (on the ground
        // within a pyramid, say) found hundreds of triangles near it, every step, while it lay there.
        // It is looked at again a while later: a blast's hundreds of pieces, each looked at in every
        // frame, cost those frames 4 to 7 ms.
        if (StillInside(entry))
        {
            entry.until = now + InsideLookInterval;
            return false;
        }
        Touch(entry, building);
        return true;
    }

    /// How long a piece found still inside the building passes on through it before it is looked at again.
    private const float InsideLookInterval = 0.25f;

    /// Whether a piece's box overlaps a solid cell of the grid (its own cells are gone from it) by
    /// more than a quarter cell on every axis, so that a piece lying against a wall or on a floor
    /// does not count.
    private bool StillInside(BreakingAway entry)
    {
        if (!meshFiler) return false;
        var grid = meshFiler!.transform;
        var size = data.Size;
        var blocks = data.Blocks;
        foreach (var c in entry.colliders)
        {
            if (!c || !c.isActiveAndEnabled) continue;
            var box = c.bounds;
            Vec3 lo = new(float.PositiveInfinity), hi = new(float.NegativeInfinity);
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vec3((k & 1) == 0 ? box.min.X : box.max.X, (k & 2) == 0 ? box.min.Y : box.max.Y, (k & 4) == 0 ? box.min.Z : box.max.Z);
                var p = grid.InverseTransformPoint(corner);
                lo = Vec3.Min(lo, p);
                hi = Vec3.Max(hi, p);
            }
            // Cell k spans k ± ½; it overlaps the box by more than a quarter where lo − ¼ < k < hi + ¼.
            int x0 = Math.Max(0, First(lo.X)), x1 = Math.Min(size.x - 1, Last(hi.X));
            int y0 = Math.Max(0, First(lo.Y)), y1 = Math.Min(size.y - 1, Last(hi.Y));
            int z0 = Math.Max(0, First(lo.Z)), z1 = Math.Min(size.z - 1, Last(hi.Z));
            for (int z = z0; z <= z1; z++)
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                        if (blocks[x + size.x * (y + size.y * z)].active) return true;
        }
        return false;

        static int First(float lo) => (int)MathF.Floor(lo - 0.25f) + 1;
        static int Last(float hi) => (int)MathF.Ceiling(hi + 0.25f) - 1;
    }

    private static bool StillApart(BreakingAway entry, Collider building)
    {
        foreach (var c in entry.colliders)
            if (c && c.isActiveAndEnabled && !Physics.GetIgnoreCollision(c, building)) return false;
        return true;
    }

    // The pair is forgotten when either side leaves the world; only the live ones are let together.
    private static void Touch(BreakingAway entry, Collider building)
    {
        foreach (var c in entry.colliders)
            if (c && c.isActiveAndEnabled) Physics.IgnoreCollision(c, building, false);
    }

    /// Every piece still passing through touches the building again at once; fragments still
    /// waiting to be set loose stay where they are.
    private void EndBreakingAway()
    {
        _toRelease.Clear();
        _releaseTask = null;
        foreach (var go in _showing)
            if (go) go.transform.root.gameObject.SetActive(true);
        _showing.Clear();
        _showTask = null;
        if (BuildingCollider is { } building)
            foreach (var entry in _breakingAway)
                if (entry.piece && !float.IsNaN(entry.until)) Touch(entry, building);
        _breakingAway.Clear();
        _breakAwayTask = null;
    }
}
