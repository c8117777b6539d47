using Corvane.Track;

/// <summary>Poses by arc length along the pieces, for placing trains and figures.</summary>
public static class TrackPoses
{
    /// <summary>The world pose <paramref name="distance"/> metres along a piece (clamped to the piece).</summary>
    public static SimpleTransform At(Track piece, float distance)
    {
        var curve = piece.Curve;
        var path = curve.pathData;
        if (path.Length < 2 || curve.Length <= 0f) return piece.TrackAbsoluteStart * curve.GetPointAt(0f);
        distance = Math.Clamp(distance, 0f, path[^1].distance);
        int lo = 0, hi = path.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (path[mid].distance <= distance) lo = mid; else hi = mid;
        }
        float span = path[hi].distance - path[lo].distance;
        float t = span > 1e-6f ? (distance - path[lo].distance) / span : 0f;
        float fraction = path[lo].fraction + (path[hi].fraction - path[lo].fraction) * t;
        return piece.TrackAbsoluteStart * curve.GetPointAt(fraction);
    }

    /// <summary>The piece and distance a point lies on, walking back over earlier pieces when the distance is negative.</summary>
    public static (Track piece, float distance) Behind(Track piece, float distance)
    {
        while (distance < 0f && piece.PrevTrack is { } prev)
        {
            piece = prev;
            distance += prev.Curve.Length;
        }
        return (piece, Math.Max(0f, distance));
    }
}
