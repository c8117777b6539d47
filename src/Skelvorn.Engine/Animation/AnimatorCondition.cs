namespace Skelvorn.Engine;

/// <summary>How a condition compares its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>Bool or trigger is set.</summary>
    If,
    /// <summary>Bool is clear.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>One test of a transition: a parameter compared with a threshold.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f);
