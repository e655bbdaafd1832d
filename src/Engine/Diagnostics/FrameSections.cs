using System.Collections;
using System.Diagnostics;

namespace Engine;

/// The kinds of work a frame's late phase is split into when a run is profiled.
public enum FrameSection
{
    /// A destruction pass's own work: finding the cells, taking them out, the report.
    Pass,
    /// Making and setting loose the bodies of pieces: fragments, cubes, falling pieces, and their
    /// passing through the building on the way out.
    Fragments,
    /// Finding what lost its support, and splitting what falls.
    Collapse,
}

/// Times sections of work on the thread that runs a world's frames. A section opened inside
/// another is counted to itself alone, so the sections add up to no more than the wall time they
/// cover. Each thread keeps its own counts: worlds on other threads (tests) do not mix.
public static class FrameSections
{
    public const int Count = 3;

    [ThreadStatic] private static long[]? t_ticks;
    [ThreadStatic] private static FrameSection[]? t_open;
    [ThreadStatic] private static int t_depth;
    [ThreadStatic] private static long t_mark;

    /// Opens <paramref name="section"/> until the scope is disposed.
    public static Scope Time(FrameSection section)
    {
        long now = Stopwatch.GetTimestamp();
        var ticks = t_ticks ??= new long[Count];
        var open = t_open ??= new FrameSection[16];
        if (t_depth > 0) ticks[(int)open[t_depth - 1]] += now - t_mark;
        // Deeper nesting than this is counted to the deepest kept section.
        if (t_depth < open.Length) open[t_depth] = section;
        t_depth++;
        t_mark = now;
        return new Scope();
    }

    private static void Close()
    {
        long now = Stopwatch.GetTimestamp();
        if (t_depth == 0) return;
        var open = t_open!;
        t_ticks![(int)open[Math.Min(t_depth, open.Length) - 1]] += now - t_mark;
        t_depth--;
        t_mark = now;
    }

    /// Each step of <paramref name="routine"/> timed as <paramref name="section"/>; what it yields is passed on.
    public static IEnumerator Timed(FrameSection section, IEnumerator routine)
    {
        try
        {
            while (true)
            {
                bool more;
                using (Time(section)) more = routine.MoveNext();
                if (!more) yield break;
                yield return routine.Current;
            }
        }
        finally
        {
            (routine as IDisposable)?.Dispose();
        }
    }

    /// The milliseconds counted to each section since the last take, and starts counting anew.
    public static LateTimings Take(double phaseMs)
    {
        var ticks = t_ticks;
        if (ticks is null) return new LateTimings(0, 0, 0, phaseMs);
        double pass = Ms(ticks[(int)FrameSection.Pass]), fragments = Ms(ticks[(int)FrameSection.Fragments]),
            collapse = Ms(ticks[(int)FrameSection.Collapse]);
        Array.Clear(ticks);
        return new LateTimings(pass, fragments, collapse, Math.Max(0, phaseMs - pass - fragments - collapse));
    }

    /// Forgets what was counted since the last take.
    public static void Clear()
    {
        if (t_ticks is { } ticks) Array.Clear(ticks);
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public readonly struct Scope : IDisposable
    {
        public void Dispose() => Close();
    }
}
