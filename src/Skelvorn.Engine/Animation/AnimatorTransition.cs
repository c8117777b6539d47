namespace Skelvorn.Engine;

/// <summary>
/// A way out of a state (or out of any state): taken when every condition holds and, with
/// <see cref="hasExitTime"/>, once the state has played <see cref="exitTime"/> of its length. Taking it
/// uses up the triggers it tests.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string destination) => this.destination = destination;

    public string destination { get; }
    public List<AnimatorCondition> conditions { get; } = new();
    public bool hasExitTime { get; set; }
    /// <summary>Normalised state time (1 = one length) after which the transition may be taken.</summary>
    public float exitTime { get; set; } = 1f;
    /// <summary>Whether an any-state transition may restart the state it leads to.</summary>
    public bool canTransitionToSelf { get; set; }

    public AnimatorTransition When(string trigger) => Add(new AnimatorCondition(AnimatorConditionMode.If, trigger));
    public AnimatorTransition WhenNot(string boolParameter) => Add(new AnimatorCondition(AnimatorConditionMode.IfNot, boolParameter));
    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold) => Add(new AnimatorCondition(mode, parameter, threshold));

    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }

    private AnimatorTransition Add(AnimatorCondition c)
    {
        conditions.Add(c);
        return this;
    }
}
