namespace Corvane.Track;

public enum CourseSegmentKind
{
    /// <summary>Straight on for <c>length</c>.</summary>
    Straight,
    /// <summary>A circular bend of <c>angle</c> degrees at <c>radius</c>, towards <c>direction</c>.</summary>
    Curve,
    /// <summary>Rises by <c>rise</c> (negative: falls) over <c>length</c> of ground, level at both ends.</summary>
    Hill,
    /// <summary>Straight on for <c>length</c> while the track rolls to <c>roll</c> degrees.</summary>
    Bank,
}
