using System.Globalization;
using Corvane.Track;
using Skelvorn.Game.Levels;

namespace Skelvorn.Game.Editor;

/// <summary>The kinds of segment the palette lays.</summary>
public enum PaletteSegment { Straight, Left, Right, Up, Down, Hill, Bank }

/// <summary>The sizes the palette lays segments with; the editor's keys and buttons step them.</summary>
public sealed class PaletteSizes
{
    public float length = 40f;
    public float angle = 90f;
    public float radius = 40f;
    public float rise = 10f;
    public float roll = 20f;

    public void StepLength(int by) => length = Math.Clamp(length + by * 10f, 10f, 300f);
    public void StepAngle(int by) => angle = Math.Clamp(angle + by * 15f, 15f, 90f);
    public void StepRadius(int by) => radius = Math.Clamp(radius + by * 5f, LevelFileGuard.MinRadius + 2f, 300f);
    public void StepRise(int by) => rise = Math.Clamp(rise + by * 5f, -60f, 60f);
    public void StepRoll(int by) => roll = Math.Clamp(roll + by * 10f, -60f, 60f);

    public string Describe(PaletteSegment kind) => kind switch
    {
        PaletteSegment.Straight => $"straight {F(length)} m",
        PaletteSegment.Hill => $"hill {F(rise)} m over {F(length)} m",
        PaletteSegment.Bank => $"bank to {F(roll)}° over {F(length)} m",
        _ => $"{kind.ToString().ToLowerInvariant()} {F(angle)}° at radius {F(radius)} m",
    };

    private static string F(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
}

/// <summary>
/// What the editor does to a level, one edit each; every edit works on the piece chosen in the editor
/// (by its name, as the builder names it) and keeps the file a level file.
/// </summary>
public static class EditorActions
{
    public static readonly (string name, float[] sky, float[] ground, float[]? sun, float[]? ambient)[] SkyMoods =
    [
        ("day", [0.55f, 0.75f, 0.95f], [0.36f, 0.55f, 0.27f], null, null),
        ("dusk", [0.93f, 0.58f, 0.42f], [0.40f, 0.45f, 0.26f], [1f, 0.7f, 0.5f], [0.45f, 0.36f, 0.40f]),
        ("night", [0.05f, 0.07f, 0.18f], [0.12f, 0.18f, 0.14f], [0.30f, 0.34f, 0.50f], [0.14f, 0.16f, 0.26f]),
        ("storm", [0.40f, 0.44f, 0.50f], [0.30f, 0.38f, 0.30f], [0.55f, 0.58f, 0.62f], [0.35f, 0.37f, 0.42f]),
    ];

    /// <summary>The pieces in course order, line after line, with the line each belongs to.</summary>
    public static List<(string piece, int line)> Pieces(LevelData level)
    {
        var list = new List<(string, int)>();
        var lines = LevelFiles.LinePieces(level, new List<string>());
        for (int i = 0; i < lines.Count; i++)
            foreach (var p in lines[i]) list.Add((p, i));
        return list;
    }

    /// <summary>Adds a segment at the end of line <paramref name="line"/>, named after the line and its count so the piece keeps its name.</summary>
    public static void Append(LevelData level, int line, PaletteSegment kind, PaletteSizes sizes)
    {
        var l = level.lines[line];
        var name = NextName(level, l.prefix);
        var s = new SegmentData { name = name };
        switch (kind)
        {
            case PaletteSegment.Straight: s.straight = sizes.length; break;
            case PaletteSegment.Left: s.left = sizes.angle; s.radius = sizes.radius; break;
            case PaletteSegment.Right: s.right = sizes.angle; s.radius = sizes.radius; break;
            case PaletteSegment.Up: s.up = sizes.angle; s.radius = sizes.radius; break;
            case PaletteSegment.Down: s.down = sizes.angle; s.radius = sizes.radius; break;
            case PaletteSegment.Hill: s.hill = sizes.rise; s.length = sizes.length; break;
            case PaletteSegment.Bank: s.bank = sizes.roll; s.length = sizes.length; break;
        }
        l.segments.Add(s);
    }

    /// <summary>Takes the last segment off line <paramref name="line"/>, with everything placed on it; false when it is the train's.</summary>
    public static bool RemoveLast(LevelData level, int line)
    {
        var l = level.lines[line];
        if (l.segments.Count == 0) return false;
        var last = l.segments[^1];
        if (last.name == GameNames.Objects.TrackMain) return false;
        l.segments.RemoveAt(l.segments.Count - 1);
        var names = LevelFiles.PieceNames(level, new List<string>());
        Forget(level, names);
        if (l.segments.Count == 0 && line > 0) level.lines.RemoveAt(line);
        Forget(level, LevelFiles.PieceNames(level, new List<string>()));
        return true;
    }

    /// <summary>The station on <paramref name="piece"/>: its stop, four passengers on the platform and the zone "station1".</summary>
    public static void Station(LevelData level, string piece)
    {
        level.station = new StationData
        {
            piece = piece,
            stop = new PlaceData { piece = piece, at = 8f },
            platformLength = 30f,
            waitTime = 5f,
            passengers =
            {
                new PlaceData { piece = piece, at = 4f, offset = [3.0f, 0.55f, 0f], yaw = -90f },
                new PlaceData { piece = piece, at = 2.5f, offset = [3.6f, 0.55f, 0f], yaw = -60f },
                new PlaceData { piece = piece, at = 6f, offset = [3.2f, 0.55f, 0f], yaw = -120f },
                new PlaceData { piece = piece, at = 1f, offset = [3.5f, 0.55f, 0f], yaw = -90f },
            },
        };
        level.zones.RemoveAll(z => z.name is "station1" or "trackCrossedTrigger");
        level.zones.Add(new ZoneData { name = "station1", place = new PlaceData { piece = piece, at = 6f } });
        // a train that runs through without stopping meets this on the piece after the platform
        var pieces = Pieces(level);
        int at = pieces.FindIndex(p => p.piece == piece);
        if (at >= 0 && at + 1 < pieces.Count && pieces[at + 1].line == pieces[at].line)
            level.zones.Add(new ZoneData { name = "trackCrossedTrigger", place = new PlaceData { piece = pieces[at + 1].piece, at = 20f } });
    }

    /// <summary>The park: the zone "parkTrigger" on <paramref name="piece"/> (one per level).</summary>
    public static void Park(LevelData level, string piece)
    {
        level.zones.RemoveAll(z => z.name == "parkTrigger");
        level.zones.Add(new ZoneData { name = "parkTrigger", place = new PlaceData { piece = piece, at = 8f } });
    }

    /// <summary>Marks the curve on <paramref name="piece"/> ("speedCheck" at its start); marking it again takes the mark off.</summary>
    public static void MarkCurve(LevelData level, string piece) => Toggle(level, "speedCheck", piece, 2f);

    /// <summary>A branch from the end of <paramref name="piece"/> and a junction there between the line ahead and the branch; false when nothing lies ahead.</summary>
    public static bool Branch(LevelData level, string piece, PaletteSizes sizes)
    {
        var pieces = Pieces(level);
        int at = pieces.FindIndex(p => p.piece == piece);
        if (at < 0 || level.junctions.Any(j => j.piece == piece)) return false;
        if (at + 1 >= pieces.Count || pieces[at + 1].line != pieces[at].line) return false;
        string prefix = "Branch " + (level.lines.Count(l => l.prefix.StartsWith("Branch", StringComparison.Ordinal)) + 1).ToString(CultureInfo.InvariantCulture);
        var first = prefix + " 1";
        level.lines.Add(new LineData { prefix = prefix, from = piece, segments = { new SegmentData { name = first, left = 20f, radius = Math.Max(sizes.radius, 40f) } } });
        level.junctions.Add(new JunctionData { piece = piece, candidates = { pieces[at + 1].piece, first }, right = 1 });
        level.zones.Add(new ZoneData { name = "canSwitch", place = new PlaceData { piece = piece, at = 0f } });
        return true;
    }

    /// <summary>The other train on a line of its own beside <paramref name="piece"/>, revealed when the train reaches that piece; again, and it is taken away.</summary>
    public static void OtherTrain(LevelData level, string piece, float[] besideStart)
    {
        if (level.otherTrain is not null)
        {
            level.otherTrain = null;
            level.lines.RemoveAll(l => l.otherTrain);
            level.zones.RemoveAll(z => z.name is "AiBrakeTrigger" or "AiBrakeTrigger1");
            return;
        }
        level.lines.Add(new LineData { prefix = "Other", start = besideStart, yaw = 90f, otherTrain = true, segments = { new SegmentData { name = "Other Line", straight = 160f } } });
        level.otherTrain = new OtherTrainData { start = new PlaceData { piece = "Other Line", at = 10f } };
        level.zones.Add(new ZoneData { name = "AiBrakeTrigger", place = new PlaceData { piece = piece, at = 0f } });
    }

    /// <summary>A chain lift on <paramref name="piece"/>; again, and it is taken off.</summary>
    public static void Lift(LevelData level, string piece)
    {
        if (level.lifts.RemoveAll(l => l.pieces.Contains(piece)) > 0) return;
        level.lifts.Add(new LiftData { pieces = { piece }, speed = 7f, force = 9000f });
    }

    public static void MoreTrees(LevelData level) => level.scenery.trees = level.scenery.trees >= 300 ? 0 : level.scenery.trees + 40;

    public static void Building(LevelData level, float x, float z, int seed) =>
        level.scenery.buildings.Add([x, z, 10f + seed % 3 * 4f, 6f + seed % 5 * 3f, 10f + seed % 4 * 3f]);

    public static void Pond(LevelData level, float x, float z) => level.scenery.water.Add([x, z, 18f]);

    public static void Lamp(LevelData level, string piece) =>
        level.scenery.lamps.Add(new PlaceData { piece = piece, at = 5f, offset = [4f, 0f, 0f] });

    /// <summary>The next sky mood after the one the level has: day, dusk, night, storm.</summary>
    public static string NextSky(LevelData level)
    {
        int now = Array.FindIndex(SkyMoods, m => m.sky.SequenceEqual(level.scenery.sky));
        var mood = SkyMoods[(now + 1) % SkyMoods.Length];
        level.scenery.sky = (float[])mood.sky.Clone();
        level.scenery.ground = (float[])mood.ground.Clone();
        level.scenery.sunColor = mood.sun is null ? null : (float[])mood.sun.Clone();
        level.scenery.ambient = mood.ambient is null ? null : (float[])mood.ambient.Clone();
        return mood.name;
    }

    /// <summary>Takes the suggested countdown and medal times into the level.</summary>
    public static void Accept(LevelData level, LevelCheck.Verdict verdict)
    {
        if (verdict.countdown is not { } seconds || verdict.medals is not { } m) return;
        level.countdown = new CountdownData { minutes = MathF.Floor(seconds / 60f), seconds = seconds % 60f };
        level.medals = new Skelvorn.Game.BestRuns.MedalsData { gold = m.gold, silver = m.silver, bronze = m.bronze };
    }

    private static void Toggle(LevelData level, string zone, string piece, float at)
    {
        if (level.zones.RemoveAll(z => z.name == zone && z.place.piece == piece) > 0) return;
        level.zones.Add(new ZoneData { name = zone, place = new PlaceData { piece = piece, at = at } });
    }

    private static string NextName(LevelData level, string prefix)
    {
        var names = LevelFiles.PieceNames(level, new List<string>());
        for (int n = 1; ; n++)
        {
            var name = prefix + " " + n.ToString(CultureInfo.InvariantCulture);
            if (!names.Contains(name)) return name;
        }
    }

    // what stood on pieces that are gone goes with them
    private static void Forget(LevelData level, HashSet<string> pieces)
    {
        bool Gone(string? p) => p is not null && !pieces.Contains(p);
        level.zones.RemoveAll(z => Gone(z.place.piece));
        level.lifts.RemoveAll(l => l.pieces.Any(Gone));
        level.junctions.RemoveAll(j => Gone(j.piece) || j.candidates.Any(Gone));
        level.links.RemoveAll(l => Gone(l.from) || Gone(l.to));
        level.lines.RemoveAll(l => Gone(l.from));
        level.scenery.lamps.RemoveAll(l => Gone(l.piece));
        if (level.station is { } st && Gone(st.piece)) level.station = null;
        if (level.otherTrain is { } o && Gone(o.start.piece)) level.otherTrain = null;
    }
}
