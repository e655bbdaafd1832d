namespace Engine;

/// A camera rig driven by named states, each a <see cref="VirtualCamera"/>. The rig's camera
/// (the <see cref="Camera"/> on its object, or <see cref="output"/>) takes the current state's pose
/// every frame; <see cref="CrossFade"/> blends position, rotation and field of view to another state.
public sealed class CameraAnimator : Component
{
    [Serializable]
    public sealed class State
    {
        public string name = "";
        public VirtualCamera camera = null!;
    }

    public List<State> states = new();

    /// Seconds that a normalised transition duration of 1 lasts.
    public float stateLength = 10f;

    /// The camera moved by the rig; null uses the one on this object.
    public Camera? output;

    /// The state the rig starts in; empty starts in the first state.
    public string defaultState = "";

    private State? _current;
    private CameraPose _from;
    private float _blendTime, _blendDuration;
    private bool _blending;
    private CameraPose _lastPose;
    private bool _hasPose;

    public string currentState => _current?.name ?? "";
    public bool isBlending => _blending;

    /// How far the running blend has come, 0–1 (1 when none runs).
    public float blendProgress => _blending && _blendDuration > 0f ? Mathf.Clamp01(_blendTime / _blendDuration) : 1f;

    public CameraAnimator AddState(string stateName, VirtualCamera camera)
    {
        states.Add(new State { name = stateName, camera = camera });
        return this;
    }

    public bool HasState(string stateName) => Find(stateName) is not null;

    /// Cuts to the state at once.
    public void Play(string stateName) => CrossFade(stateName, 0f);

    /// Blends from the present pose to the state over <paramref name="normalizedTransitionDuration"/> ×
    /// <see cref="stateLength"/> seconds. Asking for the current state again restarts the blend from
    /// where the camera is. An unknown name is reported and changes nothing.
    public void CrossFade(string stateName, float normalizedTransitionDuration)
    {
        var target = Find(stateName);
        if (target is null)
        {
            Log.Warning($"camera rig \"{name}\" has no state named \"{stateName}\"; it stays in \"{currentState}\"", this);
            return;
        }
        float seconds = MathF.Max(0f, normalizedTransitionDuration) * stateLength;
        _from = _hasPose ? _lastPose : target.camera.pose;
        _current = target;
        _blendTime = 0f;
        _blendDuration = seconds;
        _blending = seconds > 0f;
        if (!_blending) Apply(0f);
    }

    private State? Find(string stateName)
    {
        foreach (var s in states)
            if (s.name == stateName && s.camera is not null) return s;
        return null;
    }

    protected internal override void Start()
    {
        if (_current is not null) return;
        _current = defaultState.Length > 0 ? Find(defaultState) : null;
        _current ??= states.Count > 0 ? states[0] : null;
        Apply(0f);
    }

    protected internal override void LateUpdate() => Apply(gameObject.world?.Clock.deltaTime ?? 0f);

    private void Apply(float deltaTime)
    {
        if (_current is null || !_current.camera) return;
        var pose = _current.camera.UpdatePose(deltaTime);
        if (_blending)
        {
            _blendTime += deltaTime;
            float t = Mathf.Clamp01(_blendTime / _blendDuration);
            pose = CameraPose.Lerp(_from, pose, Mathf.SmoothStep(0f, 1f, t));
            if (t >= 1f) _blending = false;
        }
        _lastPose = pose;
        _hasPose = true;
        var cam = output ?? GetComponent<Camera>();
        if (cam is null) return;
        cam.transform.SetPositionAndRotation(pose.position, pose.rotation);
        cam.fieldOfView = pose.fieldOfView;
    }

    /// The pose the rig gave its camera last.
    public CameraPose pose => _lastPose;
}
