using Engine;

namespace Brickfall.Demo;

/// One pose of a <see cref="TriggerAnimator"/> clip: at <see cref="time"/> seconds the target sits
/// <see cref="position"/> away from its rest position and turned by <see cref="euler"/> degrees from
/// its rest rotation.
public readonly record struct PoseKey(float time, Vec3 position, Vec3 euler);

/// A short motion of one transform, played once from its first key to its last.
public sealed class TransformClip
{
    public readonly PoseKey[] keys;

    public TransformClip(params PoseKey[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a clip needs at least one key", nameof(keys));
        for (int i = 1; i < keys.Length; i++)
            if (keys[i].time < keys[i - 1].time)
                throw new ArgumentException($"clip keys must be in time order: key {i} at {keys[i].time} s comes before key {i - 1} at {keys[i - 1].time} s", nameof(keys));
        this.keys = keys;
    }

    public float length => keys[^1].time;

    /// The pose at <paramref name="t"/> seconds, eased between the keys on either side.
    public (Vec3 position, Vec3 euler) Sample(float t)
    {
        if (t <= keys[0].time) return (keys[0].position, keys[0].euler);
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].time) continue;
            var (a, b) = (keys[i - 1], keys[i]);
            float span = b.time - a.time;
            float s = span > 0f ? (t - a.time) / span : 1f;
            s = s * s * (3f - 2f * s);
            return (Vec3.Lerp(a.position, b.position, s), Vec3.Lerp(a.euler, b.euler, s));
        }
        return (keys[^1].position, keys[^1].euler);
    }
}

/// Plays a named clip on a target transform when its trigger is fired; a trigger fired while its
/// clip plays starts it again. Between clips the target rests where it was on the first frame.
public sealed class TriggerAnimator : Component
{
    /// What the clips move; the animator's own object when unset.
    public Transform? target;

    private readonly Dictionary<string, TransformClip> _clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private Vec3 _restPosition;
    private Quat _restRotation = Quat.Identity;
    private bool _restKnown;
    private TransformClip? _clip;
    private float _clipTime;

    /// The trigger whose clip is playing, or null at rest.
    public string? playing { get; private set; }

    /// How many times each trigger has been fired.
    public int TriggerCount(string trigger) => _counts.TryGetValue(trigger, out int n) ? n : 0;

    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);

    public TriggerAnimator AddClip(string trigger, TransformClip clip)
    {
        _clips[trigger] = clip;
        return this;
    }

    private Transform Target => target ? target! : transform;

    protected override void Start() => KeepRest();

    private void KeepRest()
    {
        if (_restKnown) return;
        _restPosition = Target.localPosition;
        _restRotation = Target.localRotation;
        _restKnown = true;
    }

    public void SetTrigger(string trigger)
    {
        if (!_clips.TryGetValue(trigger, out var clip))
        {
            if (_warned.Add(trigger))
                Log.Warning($"animator on \"{name}\" has no clip for the trigger \"{trigger}\"; nothing plays", this);
            return;
        }
        KeepRest();
        _counts[trigger] = TriggerCount(trigger) + 1;
        (_clip, _clipTime, playing) = (clip, 0f, trigger);
        Apply(clip.Sample(0f));
    }

    protected override void LateUpdate()
    {
        if (_clip is null) return;
        _clipTime += Time.deltaTime;
        if (_clipTime >= _clip.length)
        {
            (_clip, playing) = (null, null);
            Target.localPosition = _restPosition;
            Target.localRotation = _restRotation;
            return;
        }
        Apply(_clip.Sample(_clipTime));
    }

    private void Apply((Vec3 position, Vec3 euler) pose)
    {
        Target.localPosition = _restPosition + pose.position;
        Target.localRotation = _restRotation * Rotation.Euler(pose.euler);
    }
}
