using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Corvane.Track;

namespace Skelvorn.Game.Levels;

/// <summary>
/// Reads level files (JSON, embedded in the game under Levels/Data) and checks each against the level
/// scene contract before anything is built: a level that lacks an object, tag or zone the game code looks
/// up is refused, with every lack named.
/// </summary>
public static class LevelFiles
{
    private const string ResourcePrefix = "Skelvorn.Game.Levels.Data.";

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // a misspelt key is a mistake in the file, not something to ignore
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter() },
        // the deepest level file nests six deep; a file far deeper is no level file
        MaxDepth = 24,
    };

    /// <summary>Every level file shipped with the game: its resource name and text.</summary>
    public static IEnumerable<(string source, string json)> Embedded()
    {
        var assembly = typeof(LevelFiles).Assembly;
        foreach (var name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream);
            yield return (name[ResourcePrefix.Length..], reader.ReadToEnd());
        }
    }

    /// <summary>Parses and checks one file; false with the reasons when it cannot be a level.</summary>
    public static bool TryRead(string json, string source, out LevelData? level, out List<string> problems)
    {
        if (!TryParse(json, source, out level, out problems)) return false;
        problems.AddRange(CheckContract(level!));
        return problems.Count == 0;
    }

    /// <summary>Parses one file without the contract check; false with the reason when it is no level file at all.</summary>
    public static bool TryParse(string json, string source, out LevelData? level, out List<string> problems)
    {
        problems = new List<string>();
        level = null;
        try
        {
            level = JsonSerializer.Deserialize<LevelData>(json, Options);
        }
        catch (JsonException e)
        {
            problems.Add($"{source} is not a readable level file: {e.Message}");
            return false;
        }
        if (level is null)
        {
            problems.Add($"{source} is empty");
            return false;
        }
        return true;
    }

    /// <summary>One line naming everything a level lacks, for the log.</summary>
    public static string Describe(string source, IEnumerable<string> problems) =>
        $"Level file {source} cannot be loaded: " + string.Join("; ", problems) + ".";

    /// <summary>Every contract object, tag and zone the level lacks, and every place that names a piece it does not have.</summary>
    public static List<string> CheckContract(LevelData level)
    {
        var lacks = new List<string>();
        if (level.level < 1) lacks.Add("it has no level number (\"level\": 1 or more)");
        var pieces = PieceNames(level, lacks);
        void Need(string? piece, string what)
        {
            if (piece is not null && !pieces.Contains(piece)) lacks.Add($"{what} names the piece '{piece}', which the level does not have");
        }

        if (!pieces.Contains(GameNames.Objects.TrackMain)) lacks.Add($"it lacks the object '{GameNames.Objects.TrackMain}' (a piece of the player's line named so)");
        if (level.train is null) lacks.Add($"it lacks the object '{GameNames.Objects.LeadCart}' (a \"train\" with its start)");
        else if (level.train.start.piece is null) lacks.Add($"the object '{GameNames.Objects.LeadCart}' needs a start on a piece");
        else Need(level.train.start.piece, "the train's start");
        if (level.cameras is null) lacks.Add($"it lacks the tags '{GameNames.Tags.MainCamera}' and '{GameNames.Tags.DriverCamera}' (\"cameras\" with their framing points)");
        if (level.station is null)
        {
            lacks.Add($"it lacks the tags '{GameNames.Tags.Stop}' and '{GameNames.Tags.StationCharacters}' (a \"station\")");
        }
        else
        {
            Need(level.station.piece, "the station");
            if (level.station.stop is null) lacks.Add($"it lacks the tag '{GameNames.Tags.Stop}' (the station's \"stop\" marker)");
            if (level.station.passengers.Count == 0) lacks.Add($"it lacks the tag '{GameNames.Tags.StationCharacters}' (passengers waiting at the station)");
        }

        var zoneNames = level.zones.Select(z => z.name).ToHashSet(StringComparer.Ordinal);
        if (!zoneNames.Contains(GameNames.Zones.Station)) lacks.Add("it lacks the zone 'station1' (and with it the tag 'station1')");
        if (!zoneNames.Contains(GameNames.Zones.Park)) lacks.Add("it lacks the zone 'parkTrigger'");
        bool revealsOtherTrain = zoneNames.Contains(GameNames.Zones.OtherTrainBrake) || zoneNames.Contains(GameNames.Zones.OtherTrainBrake1);
        if (revealsOtherTrain && level.otherTrain is null) lacks.Add($"it lacks the object '{GameNames.Objects.OtherTrain}' (an \"otherTrain\"), which its zones reveal");
        if (level.otherTrain is not null) Need(level.otherTrain.start.piece ?? "", "the other train's start");
        foreach (var zone in level.zones)
        {
            if (!CartTriggerCheck.ZoneNames.Contains(zone.name)) lacks.Add($"the zone '{zone.name}' is not a zone the game knows");
            if (zone.size is not { Length: 3 } || zone.size.Any(s => !(s > 0f))) lacks.Add($"the zone '{zone.name}' needs a size of three positive numbers");
            if (zone.name == GameNames.Zones.CartPhysicChanger && zone.breakTorque <= 0) lacks.Add("the zone 'cartPhysicChanger' needs a positive breakTorque");
            if (zone.place.piece is null) lacks.Add($"the zone '{zone.name}' needs a place on a piece");
            Need(zone.place.piece, $"the zone '{zone.name}'");
        }
        if (level.junctions.Select(j => j.piece).Distinct(StringComparer.Ordinal).Count() < level.junctions.Count) lacks.Add("two junctions are on one piece");
        foreach (var lift in level.lifts)
        {
            if (lift.pieces.Count == 0) lacks.Add("a lift needs at least one piece");
            if (!(lift.speed > 0f) || !(lift.force > 0f)) lacks.Add("a lift needs a positive speed and force");
            foreach (var p in lift.pieces) Need(p, "a lift");
        }
        foreach (var lamp in level.scenery.lamps) Need(lamp.piece, "a lamp");
        foreach (var j in level.junctions)
        {
            Need(j.piece, "a junction");
            if (j.candidates.Count < 2) lacks.Add($"the junction '{j.piece}' needs at least two candidate pieces");
            foreach (var c in j.candidates) Need(c, $"the junction '{j.piece}'");
            if (j.right < 0 || j.right >= j.candidates.Count) lacks.Add($"the junction '{j.piece}' marks a right branch it does not have");
        }
        foreach (var link in level.links)
        {
            Need(link.from, "a link");
            Need(link.to, "a link");
        }
        if (level.cameras is not null)
        {
            Need(level.cameras.from.piece, "the cameras' start");
            Need(level.cameras.to.piece, "the cameras' vantage point");
        }
        return lacks;
    }

    /// <summary>
    /// The names the builder will give the pieces: a segment's own name on its first piece, the line's
    /// prefix and running number on the rest (curves past 90° are laid as several pieces, as the course
    /// builder does).
    /// </summary>
    internal static HashSet<string> PieceNames(LevelData level, List<string> problems)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in LinePieces(level, problems))
            foreach (var name in line)
                if (!names.Add(name)) problems.Add($"two pieces are named '{name}'");
        return names;
    }

    /// <summary>The names of each line's pieces in course order, as <see cref="PieceNames"/> gives them.</summary>
    internal static List<List<string>> LinePieces(LevelData level, List<string> problems)
    {
        var lines = new List<List<string>>();
        var earlier = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in level.lines)
        {
            if (line.from is not null && !earlier.Contains(line.from))
                problems.Add($"a line starts from the piece '{line.from}', which no earlier line lays");
            if (line.from is null && line.start is not { Length: 3 })
                problems.Add($"the line '{line.prefix}' needs a \"start\" position or a \"from\" piece");
            var laidNames = new List<string>();
            int count = 0;
            foreach (var s in line.segments)
            {
                var segment = s.ToSegment(out var error);
                if (segment is null)
                {
                    problems.Add($"in the line '{line.prefix}': {error}");
                    continue;
                }
                // the count is bounded for files that have not been through the hostile-file checks
                float quarters = segment.angle / 90f;
                int laid = segment.kind == CourseSegmentKind.Curve && quarters is > 0f and < 1000f ? Math.Max(1, (int)MathF.Ceiling(quarters - 1e-4f)) : 1;
                for (int i = 0; i < laid; i++)
                {
                    count++;
                    laidNames.Add(i == 0 && segment.name is not null ? segment.name : line.prefix + " " + count.ToString(CultureInfo.InvariantCulture));
                }
            }
            if (line.segments.Count == 0) problems.Add($"the line '{line.prefix}' has no segments");
            earlier.UnionWith(laidNames);
            lines.Add(laidNames);
        }
        return lines;
    }
}
