namespace Corvane.Track;

/// <summary>Which end of a junction piece swings between the candidates.</summary>
public enum SwitchSide
{
    /// <summary>The start moves and attaches to a candidate's end.</summary>
    SwitchStart = 0,
    /// <summary>The end moves and attaches to a candidate's start.</summary>
    SwitchEnd = 1,
}
