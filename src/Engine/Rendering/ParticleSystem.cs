namespace Engine;

/// Emits and moves particles: bursts and a steady rate over time or over distance, with start
/// lifetime, speed, size and colour, gravity and drag, from a point, sphere, hemisphere or cone.
/// Playing and stopping reach child systems unless told otherwise. A system that plays on awake
/// starts whenever its object becomes active.
public sealed class ParticleSystem : Component
{
    public const float Gravity = 9.81f;

    // ---- main ----
    public float duration = 1f;
    public bool loop;
    public bool playOnAwake = true;
    public float startDelay;
    public MinMax startLifetime = new(1f);
    public MinMax startSpeed = new(5f);
    public MinMax startSize = new(0.5f);
    /// Each particle's colour is drawn between these two (equal colours give one colour).
    public ColorRGBA startColor = ColorRGBA.white;
    public ColorRGBA startColorMax = ColorRGBA.white;
    public MinMax startRotation = new(0f, 360f);
    public MinMax angularSpeed = new(0f);
    public float gravityModifier;
    /// Share of speed lost per second.
    public float drag;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.World;
    public int maxParticles = 1000;
    public ParticleStopAction stopAction = ParticleStopAction.None;
    /// 0 takes a seed from the object, so runs with the same scene repeat exactly.
    public uint randomSeed;

    // ---- emission ----
    public float rateOverTime;
    /// Particles per world unit the object moves.
    public float rateOverDistance;
    public List<ParticleBurst> bursts = new();

    // ---- shape ----
    public ParticleShape shape = ParticleShape.Cone;
    public float shapeRadius = 0.5f;
    /// Half-angle of the cone, degrees.
    public float shapeAngle = 25f;

    // ---- over lifetime ----
    /// Colour and alpha by age (0–1), multiplied with the start colour; null keeps the start colour.
    public Gradient? colorOverLifetime;
    /// Size multiplier at the start and at the end of life, linear between.
    public float sizeStartMultiplier = 1f;
    public float sizeEndMultiplier = 1f;

    // ---- look ----
    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;
    public BlendMode blendMode = BlendMode.Transparent;

    private Particle[] _particles = [];
    private int _count;
    private bool _playing, _emitting, _paused, _played;
    private float _time, _delayLeft, _rateCarry, _distanceCarry;
    private int[] _burstsDone = [];
    private Vector3 _lastPosition;
    private bool _hasLastPosition;
    private uint _rng;

    public int particleCount => _count;

    /// The live particles, in no particular order.
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);

    /// Between Play and the end: emitting, or waiting for its last particles after its duration.
    public bool isPlaying => _playing && !_paused;
    public bool isEmitting => _emitting && !_paused;
    public bool isPaused => _paused;
    public bool isStopped => !_playing && _count == 0;

    /// Seconds into the current cycle.
    public float time => _time;

    // ---------------------------------------------------------------- control

    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static ps => ps.PlaySelf());
    }

    /// Ends emission; live particles finish their lives, or vanish with <paramref name="clear"/>.
    public void Stop(bool withChildren = true, bool clear = false)
    {
        ForEach(withChildren, ps =>
        {
            ps._playing = ps._emitting = ps._paused = false;
            if (clear) ps._count = 0;
        });
    }

    public void Pause(bool withChildren = true) => ForEach(withChildren, static ps => { if (ps._playing) ps._paused = true; });

    public void Clear(bool withChildren = true) => ForEach(withChildren, static ps => ps._count = 0);

    /// True while this system (or, with children, any child system) plays or has live particles.
    public bool IsAlive(bool withChildren = true)
    {
        if (_playing || _count > 0) return true;
        if (!withChildren) return false;
        foreach (var ps in GetComponentsInChildren<ParticleSystem>())
            if (ps != this && (ps._playing || ps._count > 0)) return true;
        return false;
    }

    /// Emits <paramref name="count"/> particles now, playing or not.
    public void Emit(int count)
    {
        EnsureSeeded();
        for (int i = 0; i < count; i++) Spawn();
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren || owner is null) { action(this); return; }
        foreach (var ps in GetComponentsInChildren<ParticleSystem>())
            action(ps);
    }

    private void PlaySelf()
    {
        if (_paused) { _paused = false; return; }
        if (_playing) return;
        EnsureSeeded();
        _playing = _emitting = _played = true;
        _time = 0f;
        _delayLeft = startDelay;
        _rateCarry = _distanceCarry = 0f;
        if (_burstsDone.Length != bursts.Count) _burstsDone = new int[bursts.Count];
        else Array.Clear(_burstsDone);
        _hasLastPosition = false;
    }

    private void EnsureSeeded()
    {
        if (_rng != 0) return;
        uint seed = randomSeed != 0 ? randomSeed : unchecked((uint)((owner?.sceneSerial ?? 0) + 1) * 2654435761u ^ (uint)(owner?.name.GetHashCode(StringComparison.Ordinal) ?? 0) & 0x7fffffff);
        _rng = seed == 0 ? 0x9E3779B9u : seed;
    }

    // ---------------------------------------------------------------- lifecycle

    protected internal override void OnEnable()
    {
        gameObject.world?.Registry<ParticleSystem>().Add(this);
        if (playOnAwake && !_playing) PlaySelf();
    }

    protected internal override void OnDisable() => gameObject.world?.Registry<ParticleSystem>().Remove(this);

    protected internal override void LateUpdate() => Simulate(gameObject.world?.Clock.deltaTime ?? 0f);

    /// Advances the system by <paramref name="dt"/> seconds: emission first, then motion and ageing.
    public void Simulate(float dt)
    {
        if (_paused || dt <= 0f) return;
        if (_emitting) Emit(dt);
        Move(dt);
        if (!_emitting && _playing && _count == 0) _playing = false;
        // The stop action belongs to a system that played and finished, never to one still waiting to play.
        if (stopAction != ParticleStopAction.None && _played && !_playing && _count == 0 && owner is not null && !pendingDestroy && !IsAlive(true))
        {
            if (stopAction == ParticleStopAction.Destroy) Destroy(gameObject);
            else gameObject.SetActive(false);
        }
    }

    private void Emit(float dt)
    {
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        float start = _time, end = _time + dt;

        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            int cycles = Math.Max(1, burst.cycles);
            while (_burstsDone[b] < cycles)
            {
                float at = burst.time + _burstsDone[b] * MathF.Max(burst.interval, 1e-4f);
                if (at >= end || at > duration) break;
                _burstsDone[b]++;
                for (int i = 0; i < burst.count; i++) Spawn();
            }
        }

        if (rateOverTime > 0f)
        {
            float until = MathF.Min(end, duration);
            _rateCarry += MathF.Max(0f, until - start) * rateOverTime;
            while (_rateCarry >= 1f) { _rateCarry -= 1f; Spawn(); }
        }

        if (rateOverDistance > 0f)
        {
            var p = transform.position;
            if (_hasLastPosition)
            {
                _distanceCarry += Vector3.Distance(p, _lastPosition) * rateOverDistance;
                int n = 0;
                while (_distanceCarry >= 1f) { _distanceCarry -= 1f; n++; }
                // Spread the new particles along the way travelled, so fast movers leave a line, not clumps.
                for (int i = 0; i < n; i++) Spawn(Vector3.Lerp(_lastPosition, p, (i + 1f) / n) - p);
            }
            _lastPosition = p;
            _hasLastPosition = true;
        }

        _time = end;
        if (_time >= duration)
        {
            if (loop)
            {
                _time -= duration;
                Array.Clear(_burstsDone);
            }
            else _emitting = false;
        }
    }

    private void Move(float dt)
    {
        var g = new Vector3(0f, -Gravity * gravityModifier * dt, 0f);
        if (simulationSpace == ParticleSimulationSpace.Local && gravityModifier != 0f && owner is not null)
            g = transform.InverseTransformDirection(g);
        float keep = MathF.Max(0f, 1f - drag * dt);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.velocity = (p.velocity + g) * keep;
            p.position += p.velocity * dt;
            if (p.angularVelocity != Vector3.Zero)
            {
                var w = p.angularVelocity * dt;
                p.rotation = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(w.Y, w.X, w.Z) * p.rotation);
            }
        }
    }

    private void Spawn() => Spawn(Vector3.Zero);

    // worldShift moves the particle in world space from the object's position (for distance emission).
    private void Spawn(Vector3 worldShift)
    {
        if (_count >= maxParticles) return;
        if (_particles.Length <= _count) Array.Resize(ref _particles, Math.Min(maxParticles, Math.Max(16, _particles.Length * 2)));

        SampleShape(out var pos, out var dir);
        var p = new Particle
        {
            lifetime = MathF.Max(1e-3f, startLifetime.Lerp(Next())),
            startSize = startSize.Lerp(Next()),
            startColor = ColorRGBA.LerpUnclamped(startColor, startColorMax, Next()),
            rotation = Quaternion.CreateFromYawPitchRoll(startRotation.Lerp(Next()) * Mathf.Deg2Rad, startRotation.Lerp(Next()) * Mathf.Deg2Rad, 0f),
        };
        float speed = startSpeed.Lerp(Next());
        float spin = angularSpeed.Lerp(Next()) * Mathf.Deg2Rad;
        p.angularVelocity = spin == 0f ? Vector3.Zero : RandomUnit() * spin;

        if (simulationSpace == ParticleSimulationSpace.World && owner is not null)
        {
            var t = transform;
            p.position = t.TransformPoint(pos) + worldShift;
            p.velocity = t.TransformDirection(dir) * speed;
        }
        else
        {
            p.position = pos;
            p.velocity = dir * speed;
        }
        _particles[_count++] = p;
    }

    private void SampleShape(out Vector3 pos, out Vector3 dir)
    {
        switch (shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
                {
                    dir = RandomUnit();
                    if (shape == ParticleShape.Hemisphere) dir.Y = MathF.Abs(dir.Y);
                    pos = dir * (shapeRadius * MathF.Cbrt(Next()));
                    break;
                }
            case ParticleShape.Cone:
                {
                    float a = Next() * MathF.PI * 2f, r = shapeRadius * MathF.Sqrt(Next());
                    pos = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                    // Directions fill the cone evenly over its spherical cap.
                    float cosMax = MathF.Cos(Mathf.Clamp(shapeAngle, 0f, 180f) * Mathf.Deg2Rad);
                    float cos = 1f - Next() * (1f - cosMax), sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
                    float b = Next() * MathF.PI * 2f;
                    dir = new Vector3(MathF.Cos(b) * sin, cos, MathF.Sin(b) * sin);
                    break;
                }
            default:
                pos = Vector3.Zero;
                dir = RandomUnit();
                break;
        }
    }

    private Vector3 RandomUnit()
    {
        float z = Next() * 2f - 1f, a = Next() * MathF.PI * 2f, r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(MathF.Cos(a) * r, z, MathF.Sin(a) * r);
    }

    // xorshift32: each system has its own sequence, so effects never shift the game's random numbers.
    private float Next()
    {
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    // ---------------------------------------------------------------- for renderers

    /// Where a particle is drawn, how big and in what colour, now.
    public void Evaluate(in Particle p, out Vector3 worldPosition, out float size, out ColorRGBA color)
    {
        worldPosition = simulationSpace == ParticleSimulationSpace.Local && owner is not null ? transform.TransformPoint(p.position) : p.position;
        float t = p.normalizedAge;
        size = p.startSize * (sizeStartMultiplier + (sizeEndMultiplier - sizeStartMultiplier) * t);
        if (simulationSpace == ParticleSimulationSpace.Local && owner is not null) size *= transform.lossyScale.X;
        color = colorOverLifetime is null ? p.startColor : p.startColor * colorOverLifetime.Evaluate(t);
    }
}
