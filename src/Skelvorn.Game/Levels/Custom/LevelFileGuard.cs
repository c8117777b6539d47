using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Corvane.Track;

namespace Skelvorn.Game.Levels;

/// <summary>
/// The checks a level file from outside the game passes before it is listed: a player's own file, one
/// shared by someone else, or one dropped on the window. Beyond the level contract it refuses what would
/// hang, exhaust or crash the game while building or playing it — an oversized or deeply nested file,
/// huge counts, numbers that are not finite or out of any sane range, bends of no radius, lines that run
/// into themselves, rails that do not meet, a station or park the train cannot reach.
/// </summary>
public static class LevelFileGuard
{
    public const int MaxFileBytes = 256 * 1024;
    /// <summary>Coordinates and lengths beyond this many metres are no level's.</summary>
    public const float MaxMetres = 20000f;
    public const float MinRadius = 8f;
    public const float MaxRadius = 5000f;
    public const float MaxSegmentLength = 5000f;
    public const float MaxTrackLength = 40000f;
    public const int MaxTextLength = 120;

    /// <summary>Largest counts a level may have, far above what any shipped level uses.</summary>
    public static readonly IReadOnlyList<(string what, int max, Func<LevelData, int> count)> Counts =
    [
        ("lines", 16, l => l.lines.Count),
        ("segments", 400, l => l.lines.Sum(x => x.segments?.Count ?? 0)),
        ("zones", 200, l => l.zones.Count),
        ("links", 32, l => l.links.Count),
        ("junctions", 16, l => l.junctions.Count),
        ("lifts", 16, l => l.lifts.Count),
        ("passengers", 16, l => l.station?.passengers?.Count ?? 0),
        ("pedestrians", 32, l => l.pedestrians.Count),
        ("trees", 1000, l => l.scenery?.trees ?? 0),
        ("hills", 64, l => l.scenery?.hills?.Count ?? 0),
        ("buildings", 200, l => l.scenery?.buildings?.Count ?? 0),
        ("ponds", 32, l => l.scenery?.water?.Count ?? 0),
        ("lamps", 200, l => l.scenery?.lamps?.Count ?? 0),
    ];

    /// <summary>Reads and checks the file at <paramref name="path"/>; false with every problem found when it cannot be listed.</summary>
    public static bool TryReadFile(string path, out LevelData? level, out List<string> problems)
    {
        level = null;
        problems = new List<string>();
        string name = Path.GetFileName(path);
        string text;
        try
        {
            // a pipe or a device under a level's name must not stall the level list
            var bytes = Skelvorn.Engine.SafeFile.ReadAll(path, MaxFileBytes, out var why);
            if (bytes is null)
            {
                long length = why is not null && why.StartsWith("it is larger", StringComparison.Ordinal) ? new FileInfo(path).Length : -1;
                problems.Add(length >= 0
                    ? $"{name} is {length.ToString("N0", CultureInfo.InvariantCulture)} bytes, more than a level file may be ({MaxFileBytes.ToString("N0", CultureInfo.InvariantCulture)})"
                    : $"{name} cannot be read: {why ?? "there is no such file"}");
                return false;
            }
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            problems.Add($"{name} cannot be read: {e.Message}");
            return false;
        }
        return TryRead(text, name, out level, out problems);
    }

    /// <summary>Parses and checks a level file's text; false with every problem found when it cannot be listed.</summary>
    public static bool TryRead(string json, string source, out LevelData? level, out List<string> problems)
    {
        level = null;
        problems = new List<string>();
        if (json.Length > MaxFileBytes)
        {
            problems.Add($"{source} is longer than a level file may be ({MaxFileBytes.ToString("N0", CultureInfo.InvariantCulture)} bytes)");
            return false;
        }
        try
        {
            if (Nesting(json) is { } deep)
            {
                problems.Add($"{source} nests deeper than {MaxNesting} levels (line {deep})");
                return false;
            }
            if (!LevelFiles.TryParse(json, source, out var parsed, out problems)) return false;
            problems.AddRange(CheckValues(parsed!));
            if (problems.Count > 0) return false;
            problems.AddRange(LevelFiles.CheckContract(parsed!));
            if (problems.Count > 0) return false;
            problems.AddRange(CheckRoutes(parsed!));
            if (problems.Count > 0) return false;
            problems.AddRange(LevelGeometry.Check(parsed!));
            if (problems.Count > 0) return false;
            level = parsed;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a check that fails is a fault of the game, not of the file: refuse the file and say so plainly
            problems.Add($"{source} could not be checked ({e.GetType().Name}: {e.Message})");
            level = null;
            return false;
        }
    }

    /// <summary>A level file nests six deep; this is far more than any needs.</summary>
    public const int MaxNesting = 16;

    /// <summary>The line where the text first nests deeper than <see cref="MaxNesting"/>; none when it never does (or is no JSON, which the parse reports).</summary>
    private static long? Nesting(string json)
    {
        var reader = new System.Text.Json.Utf8JsonReader(Encoding.UTF8.GetBytes(json), new System.Text.Json.JsonReaderOptions
        {
            CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = MaxNesting + 8,
        });
        try
        {
            while (reader.Read())
                if (reader.CurrentDepth > MaxNesting) return json.AsSpan(0, (int)Math.Min(json.Length, reader.TokenStartIndex)).Count('\n') + 1;
        }
        catch (System.Text.Json.JsonException) { }
        return null;
    }

    /// <summary>Missing parts, counts, numbers and texts: what must hold before the level's pieces are even named.</summary>
    public static List<string> CheckValues(LevelData level)
    {
        var problems = new List<string>();
        Walk(level, "the level", problems, 0);
        if (problems.Count > 0) return problems;
        foreach (var (what, max, count) in Counts)
        {
            int n = count(level);
            if (n > max) problems.Add($"it has {n.ToString("N0", CultureInfo.InvariantCulture)} {what}, more than a level may have ({max})");
            else if (n < 0) problems.Add($"it has a negative number of {what}");
        }
        float total = 0f;
        foreach (var line in level.lines)
        {
            foreach (var s in line.segments)
            {
                string where = $"in the line '{line.prefix}', the segment {Describe(s)}";
                if (s.ToSegment(out _) is not { } segment) continue; // the contract names it
                switch (segment.kind)
                {
                    case CourseSegmentKind.Curve:
                        if (!(segment.radius >= MinRadius)) problems.Add($"{where} has a radius of {Num(segment.radius)} m; a bend needs at least {Num(MinRadius)} m");
                        else if (segment.radius > MaxRadius) problems.Add($"{where} has a radius of {Num(segment.radius)} m, more than {Num(MaxRadius)} m");
                        if (!(segment.angle > 0f) || segment.angle > 360f) problems.Add($"{where} turns {Num(segment.angle)}°; a bend turns more than 0° and at most 360°");
                        else total += segment.radius * segment.angle * MathF.PI / 180f;
                        break;
                    case CourseSegmentKind.Straight:
                    case CourseSegmentKind.Hill:
                    case CourseSegmentKind.Bank:
                        if (!(segment.length > 0f) || segment.length > MaxSegmentLength) problems.Add($"{where} is {Num(segment.length)} m long; a segment is longer than 0 and at most {Num(MaxSegmentLength)} m");
                        else total += segment.length;
                        if (segment.kind == CourseSegmentKind.Hill && MathF.Abs(segment.rise) > segment.length * 2f)
                            problems.Add($"{where} rises {Num(segment.rise)} m over {Num(segment.length)} m, steeper than track can climb");
                        if (segment.kind == CourseSegmentKind.Bank && MathF.Abs(segment.roll) > 90f)
                            problems.Add($"{where} banks to {Num(segment.roll)}°; a bank leans at most 90°");
                        break;
                }
            }
        }
        if (total > MaxTrackLength) problems.Add($"its track is {Num(total)} m long, more than a level may lay ({Num(MaxTrackLength)} m)");
        return problems;
    }

    /// <summary>The train can drive from its start to the station and to the park, along the lines, links and junctions.</summary>
    public static List<string> CheckRoutes(LevelData level)
    {
        var problems = new List<string>();
        var lines = LevelFiles.LinePieces(level, new List<string>());
        var next = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        void Link(string from, string to)
        {
            if (!next.TryGetValue(from, out var list)) next[from] = list = new List<string>();
            list.Add(to);
        }
        for (int i = 0; i < lines.Count; i++)
        {
            var pieces = lines[i];
            for (int p = 0; p + 1 < pieces.Count; p++) Link(pieces[p], pieces[p + 1]);
            if (level.lines[i].close && pieces.Count > 1) Link(pieces[^1], pieces[0]);
        }
        foreach (var link in level.links) Link(link.from, link.to);
        foreach (var junction in level.junctions)
            foreach (var candidate in junction.candidates)
                Link(junction.piece, candidate);

        var start = level.train!.start.piece!;
        var reached = new HashSet<string>(StringComparer.Ordinal) { start };
        var open = new Stack<string>();
        open.Push(start);
        while (open.Count > 0)
            if (next.TryGetValue(open.Pop(), out var after))
                foreach (var piece in after)
                    if (reached.Add(piece)) open.Push(piece);

        var station = level.station!.piece;
        if (!reached.Contains(station)) problems.Add($"the train cannot reach the station piece '{station}' from its start on '{start}': the lines are not connected");
        var parks = level.zones.Where(z => z.name == GameNames.Zones.Park).Select(z => z.place.piece!).ToList();
        if (parks.Count > 0 && !parks.Any(reached.Contains))
            problems.Add($"the train cannot reach the zone 'parkTrigger' on '{parks[0]}' from its start on '{start}': the lines are not connected");
        var mainLine = lines.FirstOrDefault(l => l.Contains(GameNames.Objects.TrackMain));
        int mainIndex = mainLine is null ? -1 : lines.IndexOf(mainLine);
        if (mainIndex >= 0 && level.lines[mainIndex].otherTrain) problems.Add($"the piece '{GameNames.Objects.TrackMain}' is on the other train's line");
        return problems;
    }

    // ---- the value walk: nulls, non-finite and out-of-range numbers, over-long texts ----

    private static readonly NullabilityInfoContext Nullability = new();

    private static void Walk(object node, string path, List<string> problems, int depth)
    {
        if (problems.Count > 20 || depth > 12) return;
        foreach (var property in node.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!property.CanWrite || property.GetIndexParameters().Length > 0) continue;
            var value = property.GetValue(node);
            string at = path == "the level" ? property.Name : path + "." + property.Name;
            if (value is null)
            {
                if (Nullability.Create(property).ReadState == NullabilityState.NotNull) problems.Add($"{at} is missing (null)");
                continue;
            }
            Check(value, at, problems, depth);
        }
    }

    private static void Check(object value, string at, List<string> problems, int depth)
    {
        switch (value)
        {
            case float f:
                if (!float.IsFinite(f)) problems.Add($"{at} is {Num(f)}, not a number a level can use");
                else if (MathF.Abs(f) > MaxMetres * 10f) problems.Add($"{at} is {Num(f)}, far out of range");
                break;
            case int i:
                if (Math.Abs((long)i) > 10_000_000) problems.Add($"{at} is {i.ToString(CultureInfo.InvariantCulture)}, far out of range");
                break;
            case string s:
                if (s.Length > MaxTextLength) problems.Add($"{at} is {s.Length} characters long, more than {MaxTextLength}");
                else if (s.Any(char.IsControl)) problems.Add($"{at} holds control characters");
                break;
            case float[] numbers:
                if (numbers.Length > 8) problems.Add($"{at} has {numbers.Length} numbers, more than any entry takes");
                for (int k = 0; k < numbers.Length && k < 8; k++) Check(numbers[k], $"{at}[{k}]", problems, depth);
                break;
            case IList list:
                // counts are judged after the walk; a list far too long is not walked item by item
                if (list.Count > 100_000) { problems.Add($"{at} has {list.Count.ToString("N0", CultureInfo.InvariantCulture)} entries"); break; }
                for (int k = 0; k < list.Count; k++)
                {
                    if (list[k] is null) { problems.Add($"{at}[{k}] is missing (null)"); continue; }
                    Check(list[k]!, $"{at}[{k}]", problems, depth + 1);
                }
                break;
            case Enum e:
                if (!Enum.IsDefined(e.GetType(), e)) problems.Add($"{at} is not one of {string.Join(", ", Enum.GetNames(e.GetType()))}");
                break;
            case bool:
                break;
            default:
                if (value.GetType().IsClass) Walk(value, at, problems, depth + 1);
                break;
        }
    }

    private static string Describe(SegmentData s) => s.name is { } n ? $"'{n}'" : "without a name";

    internal static string Num(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
