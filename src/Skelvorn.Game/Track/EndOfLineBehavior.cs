namespace Corvane.Track;

/// <summary>What a cart does at an end of a piece that has no neighbour.</summary>
public enum EndOfLineBehavior
{
    /// <summary>Held at the end pose until clear of it, then released to fly freely.</summary>
    FallOffTrack = 0,
    /// <summary>Stays attached and slides straight on along the end tangent.</summary>
    ContinueStraight = 1,
    /// <summary>As <see cref="ContinueStraight"/>, with a stop short of the open end.</summary>
    EndStop = 2,
}
