using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Levels;

/// <summary>The level file's places resolved to world poses, along the laid pieces by name.</summary>
internal sealed class TrackPlaces
{
    private readonly IReadOnlyDictionary<string, Track> _pieces;

    public TrackPlaces(IReadOnlyDictionary<string, Track> pieces) => _pieces = pieces;

    public Track Piece(string name) =>
        _pieces.TryGetValue(name, out var t) ? t : throw new LevelFileException($"no piece is named '{name}'");

    /// <summary>World pose <paramref name="distance"/> metres along a piece (clamped to it).</summary>
    public SimpleTransform PoseOn(Track piece, float distance) => TrackPoses.At(piece, distance);

    public static float LengthOf(Track piece) => piece.Curve.Length;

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
}

/// <summary>A level file that cannot become a level; the message says what is wrong.</summary>
public sealed class LevelFileException(string message) : Exception(message);
