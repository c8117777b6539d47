using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Levels;

/// <summary>Poses by arc length along laid pieces, and the level file's places resolved to world poses.</summary>
internal sealed class TrackPlaces
{
    private const int Samples = 64;
    private readonly Dictionary<Track, float[]> _arcs = new();
    private readonly IReadOnlyDictionary<string, Track> _pieces;

    public TrackPlaces(IReadOnlyDictionary<string, Track> pieces) => _pieces = pieces;

    public Track Piece(string name) =>
        _pieces.TryGetValue(name, out var t) ? t : throw new LevelFileException($"no piece is named '{name}'");

    /// <summary>World pose <paramref name="distance"/> metres along a piece (clamped to it).</summary>
    public SimpleTransform PoseOn(Track piece, float distance)
    {
        var d = Arc(piece);
        distance = Math.Clamp(distance, 0f, d[^1]);
        int lo = 0, hi = d.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (d[mid] <= distance) lo = mid; else hi = mid;
        }
        float span = d[hi] - d[lo];
        float t = span > 1e-6f ? (distance - d[lo]) / span : 0f;
        return piece.TrackAbsoluteStart * piece.Curve.GetPointAt((lo + t) / Samples);
    }

    public float LengthOf(Track piece) => Arc(piece)[^1];

    /// <summary>The piece and distance <paramref name="back"/> metres behind a point, walking back over linked pieces.</summary>
    public (Track piece, float along) Behind(Track piece, float along, float back)
    {
        along -= back;
        while (along < 0f && piece.PrevTrack is { } prev)
        {
            piece = prev;
            along += LengthOf(prev);
        }
        return (piece, Math.Max(0f, along));
    }

    /// <summary>The world pose a place of the level file names.</summary>
    public SimpleTransform Resolve(PlaceData place)
    {
        SimpleTransform pose;
        if (place.piece is { } name) pose = PoseOn(Piece(name), place.at);
        else pose = new SimpleTransform(Vec.Of(place.position), Quaternion.Identity);
        if (place.offset is { } o)
            pose = new SimpleTransform(pose * Vec.Of(o), pose.rotation);
        if (place.yaw != 0f) pose = new SimpleTransform(pose.position, pose.rotation * Quat.Euler(0f, place.yaw, 0f));
        return pose;
    }

    private float[] Arc(Track piece)
    {
        if (_arcs.TryGetValue(piece, out var d)) return d;
        var curve = piece.Curve;
        d = new float[Samples + 1];
        var prev = curve.GetPointAt(0f).position;
        for (int i = 1; i <= Samples; i++)
        {
            var p = curve.GetPointAt((float)i / Samples).position;
            d[i] = d[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
        _arcs[piece] = d;
        return d;
    }
}

/// <summary>A level file that cannot become a level; the message says what is wrong.</summary>
public sealed class LevelFileException(string message) : Exception(message);
