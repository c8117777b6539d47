using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Levels;

/// <summary>
/// Lays a level file's lines with the course builder — for the level itself, the editor's preview and
/// the checks of a file from outside — and checks the laid rails: a line that runs into itself, a link or
/// junction whose pieces do not meet, a circuit whose ends are far apart.
/// </summary>
public static class LevelGeometry
{
    /// <summary>Rails nearer than this at two places of one line, far apart along it, run into each other.</summary>
    public const float CrossingDistance = 2.5f;
    /// <summary>Ends of linked pieces further apart than this are not joined rails.</summary>
    public const float JoinGap = 1.5f;
    /// <summary>A circuit whose last end misses its start by more than this is bent out of shape when closed.</summary>
    public const float CloseGap = 8f;
    private const float SampleStep = 2f;

    /// <summary>One laid line: its data, its pieces in course order and, for a circuit, how far its segments ended from its start.</summary>
    public sealed record LaidLine(LineData line, IReadOnlyList<Track> pieces, float closeGap);

    /// <summary>
    /// Lays every line in order under <paramref name="root"/>, adding each piece to <paramref name="pieces"/>
    /// by name; throws <see cref="LevelFileException"/> for a line that cannot be laid.
    /// </summary>
    public static List<LaidLine> LayLines(LevelData level, Transform? root, Dictionary<string, Track> pieces, bool meshes = true)
    {
        var laidLines = new List<LaidLine>();
        foreach (var line in level.lines)
        {
            SimpleTransform start;
            if (line.from is { } from)
            {
                if (!pieces.TryGetValue(from, out var fromPiece)) throw new LevelFileException($"no piece is named '{from}'");
                start = fromPiece.TrackAbsoluteEnd;
            }
            else start = new SimpleTransform(Vec.Of(line.start), Quat.Euler(0f, line.yaw, 0f));
            var builder = new CourseBuilder(start, root) { namePrefix = line.prefix, pieceSetup = t => t.tieInterval = 2.5f };
            if (!meshes)
            {
                builder.railMesh = null;
                builder.tieMesh = null;
            }
            foreach (var s in line.segments)
            {
                var segment = s.ToSegment(out var error) ?? throw new LevelFileException(error);
                try
                {
                    builder.Add(segment);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException)
                {
                    throw new LevelFileException($"the line '{line.prefix}' cannot lay '{segment}': {e.Message}");
                }
            }
            if (builder.last is null) throw new LevelFileException($"the line '{line.prefix}' has no segments");
            float closeGap = 0f;
            if (line.close)
            {
                closeGap = Vector3.Distance(builder.end.position, builder.pieces[0].TrackAbsoluteStart.position);
                try { builder.Close(); }
                catch (InvalidOperationException e) { throw new LevelFileException($"the line '{line.prefix}' cannot close: {e.Message}"); }
            }
            else builder.last.outOfTrack = line.end;
            var laid = builder.pieces;
            if (line.from is { } branchFrom) laid[0].PrevTrack = pieces[branchFrom];
            foreach (var piece in laid)
                if (!pieces.TryAdd(piece.name, piece)) throw new LevelFileException($"two pieces are named '{piece.name}'");
            laidLines.Add(new LaidLine(line, laid.ToList(), closeGap));
        }
        return laidLines;
    }

    /// <summary>
    /// What is wrong with the laid rails of <paramref name="level"/> (which has passed the contract).
    /// Laid in a runtime of its own, so the check touches nothing of the running game.
    /// </summary>
    public static List<string> Check(LevelData level)
    {
        var problems = new List<string>();
        using var runtime = new Runtime();
        using var _ = runtime.MakeCurrent();
        var pieces = new Dictionary<string, Track>(StringComparer.Ordinal);
        List<LaidLine> lines;
        try
        {
            lines = LayLines(level, null, pieces, meshes: false);
        }
        catch (LevelFileException e)
        {
            problems.Add(e.Message);
            return problems;
        }

        foreach (var laid in lines)
        {
            var line = laid.line;
            if (line.close)
            {
                // the builder bends the last piece onto the start; a wide gap bends it out of all shape
                float gap = laid.closeGap;
                if (gap > CloseGap) problems.Add($"the line '{line.prefix}' is closed into a circuit, but its end is {LevelFileGuard.Num(gap)} m from its start");
            }
            if (SelfCrossing(laid) is { } at)
                problems.Add($"the line '{line.prefix}' runs into itself near ({LevelFileGuard.Num(MathF.Round(at.X))}, {LevelFileGuard.Num(MathF.Round(at.Y))}, {LevelFileGuard.Num(MathF.Round(at.Z))})");
        }
        foreach (var link in level.links)
        {
            float gap = Vector3.Distance(pieces[link.from].TrackAbsoluteEnd.position, pieces[link.to].TrackAbsoluteStart.position);
            if (gap > JoinGap) problems.Add($"the link from '{link.from}' to '{link.to}' jumps a gap of {LevelFileGuard.Num(gap)} m: the rails do not meet");
        }
        foreach (var junction in level.junctions)
        {
            var end = pieces[junction.piece].TrackAbsoluteEnd.position;
            foreach (var candidate in junction.candidates)
            {
                float gap = Vector3.Distance(end, pieces[candidate].TrackAbsoluteStart.position);
                if (gap > JoinGap) problems.Add($"the junction '{junction.piece}' switches to '{candidate}', which starts {LevelFileGuard.Num(gap)} m from its end: the rails do not meet");
            }
        }
        return problems;
    }

    /// <summary>A point where two stretches of one line, far apart along it, come closer than rails can; none when there is none.</summary>
    private static Vector3? SelfCrossing(LaidLine laid)
    {
        var points = new List<(Vector3 at, float along)>();
        float along = 0f;
        foreach (var piece in laid.pieces)
        {
            var curve = piece.Curve;
            var origin = piece.TrackAbsoluteStart;
            float length = curve.ArcLength;
            int steps = Math.Max(1, (int)MathF.Ceiling(length / SampleStep));
            for (int i = 0; i < steps; i++)
            {
                float d = length * i / steps;
                points.Add(((origin * curve.GetPointAtDistance(d)).position, along + d));
            }
            along += length;
        }
        float total = along;
        // near neighbours along the line are always near in space: only stretches further apart than the
        // tightest bend could bring back count
        float apart = MathF.Max(4f * LevelFileGuard.MinRadius, 6f * CrossingDistance);
        var cells = new Dictionary<(int, int, int), List<int>>();
        (int, int, int) Cell(Vector3 p) => ((int)MathF.Floor(p.X / CrossingDistance), (int)MathF.Floor(p.Y / CrossingDistance), (int)MathF.Floor(p.Z / CrossingDistance));
        for (int i = 0; i < points.Count; i++)
        {
            var (p, s) = points[i];
            var (cx, cy, cz) = Cell(p);
            for (int x = cx - 1; x <= cx + 1; x++)
                for (int y = cy - 1; y <= cy + 1; y++)
                    for (int z = cz - 1; z <= cz + 1; z++)
                    {
                        if (!cells.TryGetValue((x, y, z), out var near)) continue;
                        foreach (int j in near)
                        {
                            var (q, t) = points[j];
                            float gap = MathF.Abs(s - t);
                            if (laid.line.close) gap = MathF.Min(gap, total - gap);
                            if (gap > apart && Vector3.Distance(p, q) < CrossingDistance) return (p + q) / 2f;
                        }
                    }
            var key = Cell(p);
            if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>();
            list.Add(i);
        }
        return null;
    }
}
