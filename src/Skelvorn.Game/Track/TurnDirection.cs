namespace Corvane.Track;

/// <summary>Which way a course curve bends, seen by a rider facing along the track.</summary>
public enum TurnDirection
{
    Left,
    Right,
    /// <summary>Bends upwards in the vertical plane: a ramp's foot or a drop's bottom.</summary>
    Up,
    /// <summary>Bends downwards in the vertical plane: a crest.</summary>
    Down,
}
