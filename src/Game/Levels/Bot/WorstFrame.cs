using Engine;

namespace Game.Levels.Bot;

/// One of a run's slowest frames as the report gives it: its number, its time and the phases
/// that add up to it, in milliseconds, with the physics, late and render phases split.
public sealed record WorstFrame(int frame, double ms, double input, double fixedUpdate, double physics, double update,
    double late, double end, double render, double audio, WorstFrame.PhysicsPhases physicsPhases, WorstFrame.LatePhases latePhases, WorstFrame.RenderPhases renderPhases)
{
    public sealed record PhysicsPhases(double colliders, double broadPhase, double narrowPhase, double solver, double contacts);

    public sealed record LatePhases(double pass, double fragments, double collapse, double other);

    public sealed record RenderPhases(double shadow, double scene, double particles, double @interface, double uploads, double other);

    public static WorstFrame Of(int frame, in FrameTimings t)
    {
        var p = t.Physics;
        var r = t.Render;
        var l = t.Late;
        return new WorstFrame(frame, R(t.TotalMs), R(t.InputMs), R(t.FixedUpdateMs), R(t.PhysicsMs), R(t.UpdateMs), R(t.LateMs), R(t.EndMs),
            R(t.RenderMs), R(t.AudioMs),
            new PhysicsPhases(R(p.CollidersMs), R(p.BroadPhaseMs), R(p.NarrowPhaseMs), R(p.SolverMs), R(p.ContactsMs)),
            new LatePhases(R(l.PassMs), R(l.FragmentsMs), R(l.CollapseMs), R(l.OtherMs)),
            new RenderPhases(R(r.ShadowMs), R(r.SceneMs), R(r.ParticlesMs), R(r.InterfaceMs), R(r.UploadsMs), R(r.OtherMs)));
    }

    // Microseconds are as fine as a frame's phases are worth reading.
    private static double R(double ms) => Math.Round(ms, 3);
}
