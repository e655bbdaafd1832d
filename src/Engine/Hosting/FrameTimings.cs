using System.Globalization;

namespace Engine;

/// Where the physics of one frame's fixed steps went, in milliseconds: taking in moved transforms
/// and changed colliders (a building's collider cells among them) before each step; the
/// broadphase's tree and the bodies' bounding boxes; the narrow phase with the making and dropping
/// of contacts; the solver with the rest of the library's step (sleep checks, contact updates);
/// and writing the bodies' poses back and delivering contacts and triggers to the components,
/// whatever those then do.
public readonly record struct PhysicsTimings(double CollidersMs, double BroadPhaseMs, double NarrowPhaseMs, double SolverMs, double ContactsMs)
{
    public double TotalMs => CollidersMs + BroadPhaseMs + NarrowPhaseMs + SolverMs + ContactsMs;

    public static PhysicsTimings operator +(PhysicsTimings a, PhysicsTimings b) => new(
        a.CollidersMs + b.CollidersMs, a.BroadPhaseMs + b.BroadPhaseMs, a.NarrowPhaseMs + b.NarrowPhaseMs,
        a.SolverMs + b.SolverMs, a.ContactsMs + b.ContactsMs);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"colliders {CollidersMs:F1}, broad phase {BroadPhaseMs:F1}, narrow phase {NarrowPhaseMs:F1}, solver {SolverMs:F1}, contacts {ContactsMs:F1}");
}

/// Where the renderer's part of one frame went, in milliseconds: the sun's shadow pass, the lit
/// scene (working out what to draw included), particles, the interface (world-space text and the
/// UI), mesh uploads to the GPU wherever they fell, and the rest (starting and presenting the
/// frame, a screenshot). A headless renderer spends it all in the rest.
public readonly record struct RenderTimings(double ShadowMs, double SceneMs, double ParticlesMs, double InterfaceMs, double UploadsMs, double OtherMs)
{
    public double TotalMs => ShadowMs + SceneMs + ParticlesMs + InterfaceMs + UploadsMs + OtherMs;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"shadow {ShadowMs:F1}, scene {SceneMs:F1}, particles {ParticlesMs:F1}, interface {InterfaceMs:F1}, uploads {UploadsMs:F1}, other {OtherMs:F1}");
}

/// Where the late phase of one frame went, in milliseconds: destruction passes, the making and
/// setting loose of pieces' bodies, collapse, and the rest (other tasks, timed calls, tweens,
/// LateUpdate, a building's mesh rebuild).
public readonly record struct LateTimings(double PassMs, double FragmentsMs, double CollapseMs, double OtherMs)
{
    public double TotalMs => PassMs + FragmentsMs + CollapseMs + OtherMs;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"pass {PassMs:F1}, fragments {FragmentsMs:F1}, collapse {CollapseMs:F1}, other {OtherMs:F1}");
}

/// Wall time of one frame's phases in milliseconds: input, starts and the bodies' interpolated
/// poses; FixedUpdate; physics steps with their contact callbacks; starts and Update; tasks, timed
/// calls, tweens and LateUpdate; destruction, scene loads and preferences; render; audio. The
/// phases add up to <see cref="TotalMs"/>, the physics and render splits to their phase.
public readonly record struct FrameTimings(
    double InputMs, double FixedUpdateMs, double PhysicsMs, double UpdateMs, double LateMs, double EndMs, double RenderMs, double AudioMs)
{
    public PhysicsTimings Physics { get; init; }

    public RenderTimings Render { get; init; }

    public LateTimings Late { get; init; }

    /// The frame loaded a scene, or was the first frame of one: its time is the scene's building,
    /// not play.
    public bool Loading { get; init; }

    public double TotalMs => InputMs + FixedUpdateMs + PhysicsMs + UpdateMs + LateMs + EndMs + RenderMs + AudioMs;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{TotalMs:F1} ms: input {InputMs:F1} ms, fixed update {FixedUpdateMs:F1} ms, physics {PhysicsMs:F1} ms ({Physics}), update {UpdateMs:F1} ms, late {LateMs:F1} ms ({Late}), end {EndMs:F1} ms, render {RenderMs:F1} ms ({Render}), audio {AudioMs:F1} ms");
}
