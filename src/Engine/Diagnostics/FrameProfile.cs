namespace Engine;

/// The frame times of a run, for finding hitches: every timed frame's total, and the slowest
/// few with where their time went. Frames that load a scene, or are a scene's first, are left out.
public sealed class FrameProfile
{
    /// How many of the slowest frames are kept with their phases.
    public const int WorstKept = 5;

    private readonly List<double> _totals = new();
    private readonly List<(int frame, FrameTimings timings)> _worst = new(WorstKept + 1);
    private List<(int frame, FrameTimings timings)>? _all;

    /// Keeps every frame timed from now on with its phases, for <see cref="WriteLog"/>.
    public bool KeepAll
    {
        get => _all is not null;
        set => _all = value ? _all ?? new() : null;
    }

    public int Count => _totals.Count;

    /// Counts one frame; false when it is left out.
    public bool Add(int frame, in FrameTimings t)
    {
        if (t.Loading) return false;
        double ms = t.TotalMs;
        _totals.Add(ms);
        _all?.Add((frame, t));
        if (_worst.Count == WorstKept && ms <= _worst[^1].timings.TotalMs) return true;
        int at = _worst.Count;
        while (at > 0 && _worst[at - 1].timings.TotalMs < ms) at--;
        _worst.Insert(at, (frame, t));
        if (_worst.Count > WorstKept) _worst.RemoveAt(WorstKept);
        return true;
    }

    /// The slowest frames, slowest first (an earlier frame first among equal ones).
    public IReadOnlyList<(int frame, FrameTimings timings)> Worst => _worst;

    public double Median => _totals.Count == 0 ? 0 : Sorted()[_totals.Count / 2];

    public double P99 => Percentile(0.99);

    public double Max => _worst.Count == 0 ? 0 : _worst[0].timings.TotalMs;

    /// The frame time that this share of the frames stays at or under (nearest rank); 0 without frames.
    public double Percentile(double share)
    {
        if (_totals.Count == 0) return 0;
        var sorted = Sorted();
        int rank = (int)Math.Ceiling(share * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    private double[] Sorted()
    {
        var sorted = _totals.ToArray();
        Array.Sort(sorted);
        return sorted;
    }

    /// Writes every kept frame as a line of comma-separated milliseconds under a header: the
    /// frame's number, its total, its phases and their splits.
    public void WriteLog(TextWriter to)
    {
        to.WriteLine("frame,ms,input,fixedUpdate,physics,update,late,end,render,audio," +
            "colliders,broadPhase,narrowPhase,solver,contacts,pass,fragments,collapse,lateOther," +
            "shadow,scene,particles,interface,uploads,renderOther");
        foreach (var (frame, t) in _all ?? new())
        {
            var (p, l, r) = (t.Physics, t.Late, t.Render);
            to.WriteLine(string.Join(',', new[]
            {
                t.TotalMs, t.InputMs, t.FixedUpdateMs, t.PhysicsMs, t.UpdateMs, t.LateMs, t.EndMs, t.RenderMs, t.AudioMs,
                p.CollidersMs, p.BroadPhaseMs, p.NarrowPhaseMs, p.SolverMs, p.ContactsMs,
                l.PassMs, l.FragmentsMs, l.CollapseMs, l.OtherMs,
                r.ShadowMs, r.SceneMs, r.ParticlesMs, r.InterfaceMs, r.UploadsMs, r.OtherMs,
            }.Select(v => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)).Prepend(frame.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        }
    }

    /// A few lines for the end of a run: the median, p99 and the slowest frames with their phases.
    public string Summary()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(System.FormattableString.Invariant($"Frames timed {Count}: median {Median:F2} ms, p99 {P99:F2} ms, worst {Max:F2} ms"));
        foreach (var (frame, t) in _worst)
            sb.Append('\n').Append(System.FormattableString.Invariant($"  frame {frame}: {t}"));
        return sb.ToString();
    }
}
