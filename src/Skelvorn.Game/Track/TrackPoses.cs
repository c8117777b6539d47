using Corvane.Track;

/// <summary>
/// Poses by arc length along the pieces, for placing trains and figures and for walking a train along
/// the rails: the one measure of "metres along a piece", the curve's own arc table.
/// </summary>
public static class TrackPoses
{
    /// <summary>The world pose <paramref name="distance"/> metres along a piece (clamped to the piece).</summary>
    public static SimpleTransform At(Track piece, float distance) =>
        piece.TrackAbsoluteStart * piece.Curve.GetPointAtDistance(distance);

    /// <summary>The piece's length as <see cref="At"/> measures it.</summary>
    public static float Length(Track piece) => piece.Curve.ArcLength;

    /// <summary>The piece and distance a point lies on, walking back over earlier pieces when the distance is negative.</summary>
    public static (Track piece, float distance) Behind(Track piece, float distance)
    {
        while (distance < 0f && piece.PrevTrack is { } prev)
        {
            piece = prev;
            distance += Length(prev);
        }
        return (piece, Math.Max(0f, distance));
    }
}
