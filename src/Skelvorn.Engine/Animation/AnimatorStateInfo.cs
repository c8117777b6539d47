namespace Skelvorn.Engine;

/// <summary>What an animator is playing: the state, and how far into it.</summary>
public readonly record struct AnimatorStateInfo(string name, float time, float length, bool loop)
{
    /// <summary>Time in the state in lengths: 0.5 halfway through the first cycle, 2.25 into the third.</summary>
    public float normalizedTime => length > 0f ? time / length : 0f;

    public bool IsName(string stateName) => string.Equals(name, stateName, StringComparison.Ordinal);
}
