namespace Skelvorn.Engine;

/// <summary>A named state of an animator: how long one cycle lasts, whether it loops, and its ways out.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length, bool loop)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A state needs a name.", nameof(name));
        if (!(length > 0) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "A state's length must be positive.");
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    public string name { get; }
    /// <summary>Seconds of one cycle at speed 1.</summary>
    public float length { get; }
    public bool loop { get; }
    /// <summary>Playback rate of this state.</summary>
    public float speed { get; set; } = 1f;
    public List<AnimatorTransition> transitions { get; } = new();

    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        transitions.Add(t);
        return t;
    }
}
