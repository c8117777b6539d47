using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Levels;

namespace Skelvorn.Game.PlayData;

/// <summary>One piece of a level's track seen from above: its centre line as (x, z) points every few metres.</summary>
public sealed record TrackMapPiece(string Name, bool OtherTrain, float Length, IReadOnlyList<Vector2> Points);

/// <summary>
/// A level's track in plan view, laid from its level file by the game's own course builder, so a place
/// the game reports as "piece, metres along it" lands where it is on the track. The publisher's
/// dashboard draws crashes on it.
/// </summary>
public sealed class TrackMap
{
    /// <summary>Spacing of the sampled points along a piece, metres.</summary>
    public const float Step = 2f;

    private readonly Dictionary<string, TrackMapPiece> _byName;

    private TrackMap(int level, string title, List<TrackMapPiece> pieces, Vector2? station, Vector2? park)
    {
        Level = level;
        Title = title;
        Pieces = pieces;
        Station = station;
        Park = park;
        _byName = pieces.ToDictionary(p => p.Name, StringComparer.Ordinal);
    }

    public int Level { get; }
    public string Title { get; }
    public IReadOnlyList<TrackMapPiece> Pieces { get; }
    public Vector2? Station { get; }
    public Vector2? Park { get; }

    /// <summary>The plan position <paramref name="metres"/> along the named piece (clamped to it); none for a piece the level lacks.</summary>
    public Vector2? Locate(string piece, float metres)
    {
        if (!_byName.TryGetValue(piece, out var p) || p.Points.Count == 0) return null;
        float at = Math.Clamp(metres, 0f, p.Length) / Step;
        int i = Math.Min((int)at, p.Points.Count - 1);
        if (i + 1 >= p.Points.Count) return p.Points[i];
        // the last sample sits at the piece's end, nearer than a full step
        float span = i + 1 == p.Points.Count - 1 ? (p.Length - i * Step) / Step : 1f;
        float t = span <= 0f ? 0f : Math.Clamp((at - i) / span, 0f, 1f);
        return Vector2.Lerp(p.Points[i], p.Points[i + 1], t);
    }

    /// <summary>The map of every level file shipped with the game, in level order.</summary>
    public static IReadOnlyList<TrackMap> OfAllLevels() => LevelScenes.Levels.Select(Of).ToList();

    /// <summary>Lays the level's lines on a runtime of its own (no meshes, no scene of the game's) and samples them.</summary>
    public static TrackMap Of(LevelData level)
    {
        using var host = new HeadlessHost();
        var pieces = new List<TrackMapPiece>();
        Vector2? station = null, park = null;
        host.LoadScene("TrackMap", _ =>
        {
            var laid = new Dictionary<string, Track>(StringComparer.Ordinal);
            var places = new TrackPlaces(laid);
            foreach (var line in level.lines)
            {
                var start = line.from is { } from
                    ? places.Piece(from).TrackAbsoluteEnd
                    : new SimpleTransform(Vec.Of(line.start), Quat.Euler(0f, line.yaw, 0f));
                var builder = new CourseBuilder(start) { namePrefix = line.prefix, railMesh = null, tieMesh = null };
                foreach (var s in line.segments)
                    builder.Add(s.ToSegment(out var error) ?? throw new LevelFileException(error));
                if (line.close) builder.Close();
                foreach (var piece in builder.pieces)
                {
                    laid.TryAdd(piece.name, piece);
                    pieces.Add(Sample(piece, line.otherTrain));
                }
            }
            if (level.station?.stop is { } stop) station = Plan(places.Resolve(stop).position);
            if (level.zones.FirstOrDefault(z => z.name == GameNames.Zones.Park)?.place is { } p) park = Plan(places.Resolve(p).position);
        });
        return new TrackMap(level.level, level.title, pieces, station, park);
    }

    private static TrackMapPiece Sample(Track piece, bool otherTrain)
    {
        float length = piece.Curve.Length;
        var points = new List<Vector2>();
        for (float d = 0f; d < length; d += Step) points.Add(Plan(TrackPoses.At(piece, d).position));
        points.Add(Plan(TrackPoses.At(piece, length).position));
        return new TrackMapPiece(piece.name, otherTrain, length, points);
    }

    private static Vector2 Plan(Vector3 p) => new(p.X, p.Z);
}
