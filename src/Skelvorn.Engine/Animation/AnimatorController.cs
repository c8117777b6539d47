namespace Skelvorn.Engine;

/// <summary>
/// The shape of an animation state machine, shared by every animator that plays it: parameters with
/// their defaults, named states, the transitions between them and those from any state. Build it once
/// and hand it to many <see cref="Animator"/>s; it is not changed while they run.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, (AnimatorParameterType type, float value)> _parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _stateOrder = new();

    public AnimatorController(string name) => this.name = name;

    public string name { get; }
    /// <summary>The state an animator starts in: the first one added unless set.</summary>
    public string? defaultState { get; set; }
    /// <summary>Transitions tested before the current state's own, from whatever state is playing.</summary>
    public List<AnimatorTransition> anyStateTransitions { get; } = new();

    public IReadOnlyList<AnimatorState> states => _stateOrder;
    public IEnumerable<(string name, AnimatorParameterType type, float defaultValue)> parameters =>
        _parameters.Select(p => (p.Key, p.Value.type, p.Value.value));

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A parameter needs a name.", nameof(name));
        _parameters[name] = (type, type is AnimatorParameterType.Trigger ? 0f : defaultValue);
        return this;
    }

    public AnimatorController AddTriggers(params string[] names)
    {
        foreach (var n in names) AddParameter(n, AnimatorParameterType.Trigger);
        return this;
    }

    public AnimatorState AddState(string name, float length = 1f, bool loop = true)
    {
        if (_states.ContainsKey(name)) throw new ArgumentException($"State '{name}' is already defined.", nameof(name));
        var s = new AnimatorState(name, length, loop);
        _states[name] = s;
        _stateOrder.Add(s);
        defaultState ??= name;
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name) => _states.GetValueOrDefault(name);

    public bool TryGetParameter(string name, out AnimatorParameterType type, out float defaultValue)
    {
        if (_parameters.TryGetValue(name, out var p))
        {
            type = p.type;
            defaultValue = p.value;
            return true;
        }
        type = default;
        defaultValue = 0f;
        return false;
    }

    /// <summary>Names every transition that leads to an unknown state or tests an unknown parameter; empty when sound.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        if (defaultState is null || !_states.ContainsKey(defaultState)) problems.Add($"default state '{defaultState}' is not a state");
        void Check(string from, AnimatorTransition t)
        {
            if (!_states.ContainsKey(t.destination)) problems.Add($"{from} -> '{t.destination}': no such state");
            foreach (var c in t.conditions)
                if (!_parameters.ContainsKey(c.parameter)) problems.Add($"{from} -> '{t.destination}': no parameter '{c.parameter}'");
        }
        foreach (var t in anyStateTransitions) Check("any state", t);
        foreach (var s in _stateOrder)
            foreach (var t in s.transitions) Check($"'{s.name}'", t);
        return problems;
    }
}
