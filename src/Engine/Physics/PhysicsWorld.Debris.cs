using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Engine;

internal sealed partial class PhysicsWorld
{
    /// How many debris bodies may be awake at once. Beyond it, the oldest whose whole group of
    /// touching bodies rests are put to sleep: they lie where they are, hold up what lies on them,
    /// and wake as any sleeping body does, when something moving touches them or what they lie on
    /// goes away. The usual engines cap their debris in the same way.
    public int MaxAwakeDebris { get; set; } = DefaultMaxAwakeDebris;

    public const int DefaultMaxAwakeDebris = 128;

    /// Debris bodies, oldest first; bodies that left the world are dropped as they are met.
    private readonly List<BodyState> _debris = new();
    private readonly HashSet<Island> _islandsSeen = new();

    internal void NoteDebris(BodyState s)
    {
        if (s.debrisListed) return;
        s.debrisListed = true;
        _debris.Add(s);
    }

    /// Debris bodies awake and moved by the physics now.
    internal int AwakeDebris
    {
        get
        {
            int n = 0;
            foreach (var s in _debris)
                if (s.inWorld && s.isDebris && s.body.IsActive && s.body.MotionType == MotionType.Dynamic) n++;
            return n;
        }
    }

    private void RetireRestingDebris()
    {
        if (_debris.Count == 0) return;
        int awake = 0, kept = 0;
        for (int i = 0; i < _debris.Count; i++)
        {
            var s = _debris[i];
            if (!s.inWorld || !s.isDebris) { s.debrisListed = false; continue; }
            _debris[kept++] = s;
            if (s.body.IsActive && s.body.MotionType == MotionType.Dynamic) awake++;
        }
        _debris.RemoveRange(kept, _debris.Count - kept);
        if (awake <= MaxAwakeDebris) return;

        _islandsSeen.Clear();
        for (int i = 0; i < _debris.Count && awake > MaxAwakeDebris; i++)
        {
            var body = _debris[i].body;
            if (!body.IsActive || body.MotionType != MotionType.Dynamic || body.Island is not { } island || !_islandsSeen.Add(island)) continue;
            if (!Rests(island, out int pieces)) continue;
            _jw.ForceSleepIsland(island);
            awake -= pieces;
        }
    }

    /// Whether every moving body of the group is debris that moves no faster than its sleep threshold;
    /// <paramref name="pieces"/> counts the debris in it.
    private static bool Rests(Island island, out int pieces)
    {
        pieces = 0;
        foreach (var b in island.Bodies)
        {
            if (b.MotionType == MotionType.Static) continue;
            if (b.Tag is not Rigidbody { rt: { isDebris: true, sleepRequested: false } } rb || b.MotionType != MotionType.Dynamic) return false;
            float limit = rb.sleepThreshold;
            if (b.Velocity.LengthSquared() > limit * limit || b.AngularVelocity.LengthSquared() > limit * limit) return false;
            pieces++;
        }
        return pieces > 0;
    }
}
