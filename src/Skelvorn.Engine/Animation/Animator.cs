namespace Skelvorn.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: holds this object's parameter values and
/// current state, and each frame advances the state's time and takes at most one transition (any-state
/// transitions first, then the state's own, each in the order they were added). Triggers stay set
/// until a transition that tests them is taken or they are reset. Runs on scaled game time, so a
/// frozen game (time scale 0) freezes its animations. It decides states only; what a state looks like
/// is up to the components that read <see cref="GetCurrentAnimatorStateInfo"/>.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private AnimatorState? _state;
    private float _time;
    private bool _bound;

    /// <summary>The state machine; setting it starts over in its default state with default parameters.</summary>
    public AnimatorController? controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _bound = false;
            Rebind();
        }
    }

    /// <summary>Playback rate of every state (0 holds the animation).</summary>
    public float speed { get; set; } = 1f;

    /// <summary>Raised with the state's name whenever a state is entered, including by <see cref="Play"/>.</summary>
    public event Action<string>? stateEntered;

    /// <summary>The playing state's name; none without a controller.</summary>
    public string? currentStateName { get { Bind(); return _state?.name; } }

    public bool IsInState(string stateName)
    {
        Bind();
        return _state is not null && string.Equals(_state.name, stateName, StringComparison.Ordinal);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo()
    {
        Bind();
        return _state is null ? new AnimatorStateInfo("", 0f, 1f, false) : new AnimatorStateInfo(_state.name, _time, _state.length, _state.loop);
    }

    public bool HasParameter(string parameter)
    {
        Bind();
        return _values.ContainsKey(parameter);
    }

    public void SetTrigger(string parameter) => Set(parameter, 1f, AnimatorParameterType.Trigger);
    public void ResetTrigger(string parameter) => Set(parameter, 0f, AnimatorParameterType.Trigger);
    public void SetBool(string parameter, bool value) => Set(parameter, value ? 1f : 0f, AnimatorParameterType.Bool);
    public void SetInteger(string parameter, int value) => Set(parameter, value, AnimatorParameterType.Int);
    public void SetFloat(string parameter, float value) => Set(parameter, value, AnimatorParameterType.Float);

    /// <summary>True while the trigger is set and not yet used by a transition.</summary>
    public bool GetTrigger(string parameter) => Get(parameter, AnimatorParameterType.Trigger) != 0f;
    public bool GetBool(string parameter) => Get(parameter, AnimatorParameterType.Bool) != 0f;
    public int GetInteger(string parameter) => (int)Get(parameter, AnimatorParameterType.Int);
    public float GetFloat(string parameter) => Get(parameter, AnimatorParameterType.Float);

    /// <summary>Jumps straight to a state, <paramref name="normalizedTime"/> lengths into it; an unknown name is logged and ignored.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        Bind();
        var s = _controller?.FindState(stateName);
        if (s is null)
        {
            Warn("state:" + stateName, $"Animator on '{name}': no state '{stateName}' to play.");
            return;
        }
        Enter(s, s.length * MathF.Max(0f, normalizedTime));
    }

    /// <summary>Back to the controller's default state and parameter values.</summary>
    public void Rebind()
    {
        _bound = false;
        Bind();
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime * speed;
        if (dt > 0f && float.IsFinite(dt)) Step(dt);
    }

    /// <summary>Advances the state by <paramref name="dt"/> seconds and takes the first transition that is due.</summary>
    public void Step(float dt)
    {
        Bind();
        if (_state is null || _controller is null) return;
        _time += dt * _state.speed;
        var next = FirstDue(_controller.anyStateTransitions, anyState: true) ?? FirstDue(_state.transitions, anyState: false);
        if (next is null) return;
        foreach (var c in next.conditions)
            if (_values.ContainsKey(c.parameter) && IsTrigger(c.parameter)) _values[c.parameter] = 0f;
        Enter(_controller.FindState(next.destination)!, 0f);
    }

    private AnimatorTransition? FirstDue(List<AnimatorTransition> transitions, bool anyState)
    {
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (_controller!.FindState(t.destination) is null) continue;
            if (anyState && !t.canTransitionToSelf && string.Equals(t.destination, _state!.name, StringComparison.Ordinal)) continue;
            if (t.hasExitTime && _time < t.exitTime * _state!.length) continue;
            if (AllHold(t.conditions)) return t;
        }
        return null;
    }

    private bool AllHold(List<AnimatorCondition> conditions)
    {
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            if (!_values.TryGetValue(c.parameter, out float v)) return false;
            bool holds = c.mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => v == c.threshold,
                AnimatorConditionMode.NotEqual => v != c.threshold,
                _ => false,
            };
            if (!holds) return false;
        }
        return true;
    }

    private void Enter(AnimatorState s, float time)
    {
        _state = s;
        _time = time;
        stateEntered?.Invoke(s.name);
    }

    private bool IsTrigger(string parameter) =>
        _controller!.TryGetParameter(parameter, out var type, out _) && type == AnimatorParameterType.Trigger;

    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        _values.Clear();
        _state = null;
        _time = 0f;
        if (_controller is null) return;
        foreach (var (p, _, value) in _controller.parameters) _values[p] = value;
        if (_controller.defaultState is { } d && _controller.FindState(d) is { } s) _state = s;
    }

    private void Set(string parameter, float value, AnimatorParameterType type)
    {
        Bind();
        if (!_values.ContainsKey(parameter) || !_controller!.TryGetParameter(parameter, out var actual, out _))
        {
            Warn("param:" + parameter, $"Animator on '{name}': parameter '{parameter}' does not exist.");
            return;
        }
        if (actual != type && !(actual is AnimatorParameterType.Bool or AnimatorParameterType.Trigger && type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger))
        {
            Warn("type:" + parameter, $"Animator on '{name}': parameter '{parameter}' is a {actual}, not a {type}.");
            return;
        }
        _values[parameter] = actual == AnimatorParameterType.Int ? MathF.Truncate(value) : value;
    }

    private float Get(string parameter, AnimatorParameterType type)
    {
        Bind();
        if (_values.TryGetValue(parameter, out float v)) return v;
        Warn("param:" + parameter, $"Animator on '{name}': parameter '{parameter}' does not exist.");
        return 0f;
    }

    private void Warn(string key, string message)
    {
        if (_warned.Add(key)) Debug.LogWarning(message, this);
    }
}
