using System.Numerics;
using System.Text.Json.Serialization;
using Corvane.Track;

namespace Skelvorn.Game.Levels;

// The level file, as read from JSON. Everything a level is lives here: the builder adds only what every
// level shares (controller, HUD, cameras, the speed control). Places are given along named pieces, so a
// course can be re-laid without moving its zones by hand.

/// <summary>One level file.</summary>
public sealed class LevelData
{
    /// <summary>The level's number: its scene is "Level" + number.</summary>
    public int level { get; set; }
    public string title { get; set; } = "";
    /// <summary>Who made the level; shown on the custom levels' page.</summary>
    public string? author { get; set; }
    public SceneryData scenery { get; set; } = new();
    /// <summary>Track lines, laid in order; a line may start at the end of a piece of an earlier line.</summary>
    public List<LineData> lines { get; set; } = new();
    /// <summary>One-way links laid after all lines: the piece <c>from</c> runs on into <c>to</c>.</summary>
    public List<LinkData> links { get; set; } = new();
    /// <summary>Push and braking of the pieces the speed slider drives, N per car.</summary>
    public ForcesData forces { get; set; } = new();
    public TrainData? train { get; set; }
    public StationData? station { get; set; }
    /// <summary>Junctions in course order; the switch button works the one ahead of the train.</summary>
    public List<JunctionData> junctions { get; set; } = new();
    /// <summary>Chain lifts: pieces that haul the train at their own speed, whatever the speed lever says.</summary>
    public List<LiftData> lifts { get; set; } = new();
    public List<ZoneData> zones { get; set; } = new();
    public OtherTrainData? otherTrain { get; set; }
    public CamerasData? cameras { get; set; }
    public List<PedestrianData> pedestrians { get; set; } = new();
    /// <summary>The countdown's start in timed levels (the level table may override it).</summary>
    public CountdownData countdown { get; set; } = new();
    /// <summary>Speeds the autopilot drives at; what a careful player would choose.</summary>
    public AutopilotData autopilot { get; set; } = new();
    /// <summary>Gold, silver and bronze run times, seconds; without them the countdown sets them.</summary>
    public Skelvorn.Game.BestRuns.MedalsData? medals { get; set; }

    [JsonIgnore] public string sceneName => GameNames.Scenes.Level(level);
}

/// <summary>A place in the level: along a piece (metres from its start, then an offset right/up/forward in the track's frame), or a world position.</summary>
public sealed class PlaceData
{
    public string? piece { get; set; }
    public float at { get; set; }
    /// <summary>Right, up and forward of the track's pose at <see cref="at"/>.</summary>
    public float[]? offset { get; set; }
    /// <summary>World position, used when no piece is given.</summary>
    public float[]? position { get; set; }
    /// <summary>Extra turn about the vertical axis, degrees.</summary>
    public float yaw { get; set; }
}

public sealed class LineData
{
    /// <summary>Pieces without their own name are called this plus a running number.</summary>
    public string prefix { get; set; } = "Track";
    /// <summary>World start position of the line (with <see cref="yaw"/>), when it does not start at a piece.</summary>
    public float[]? start { get; set; }
    public float yaw { get; set; }
    /// <summary>The line starts at the end of this piece (a junction's other branch).</summary>
    public string? from { get; set; }
    public List<SegmentData> segments { get; set; } = new();
    /// <summary>Link the last piece back to the first.</summary>
    public bool close { get; set; }
    /// <summary>What the line's open end does to a cart: "EndStop", "FallOffTrack" or "ContinueStraight".</summary>
    public EndOfLineBehavior end { get; set; } = EndOfLineBehavior.EndStop;
    /// <summary>Rail colour, RGB 0..1.</summary>
    public float[]? color { get; set; }
    /// <summary>The line belongs to the other train: its pieces keep their own speeds.</summary>
    public bool otherTrain { get; set; }
}

/// <summary>One segment: exactly one of straight, left, right, up, down, hill, bank.</summary>
public sealed class SegmentData
{
    public string? name { get; set; }
    public float? straight { get; set; }
    public float? left { get; set; }
    public float? right { get; set; }
    public float? up { get; set; }
    public float? down { get; set; }
    public float radius { get; set; }
    /// <summary>Rise of a hill (negative falls), over <see cref="length"/>.</summary>
    public float? hill { get; set; }
    /// <summary>Roll a bank turns to, over <see cref="length"/>.</summary>
    public float? bank { get; set; }
    public float length { get; set; }

    /// <summary>The course builder's segment; an error text when the entry says none or several.</summary>
    public CourseSegment? ToSegment(out string error)
    {
        error = "";
        int given = (straight.HasValue ? 1 : 0) + (left.HasValue ? 1 : 0) + (right.HasValue ? 1 : 0) + (up.HasValue ? 1 : 0)
            + (down.HasValue ? 1 : 0) + (hill.HasValue ? 1 : 0) + (bank.HasValue ? 1 : 0);
        if (given != 1)
        {
            error = "a segment needs exactly one of straight, left, right, up, down, hill or bank";
            return null;
        }
        if (straight is { } s) return CourseSegment.Straight(s, name);
        if (left is { } l) return CourseSegment.Curve(l, radius, TurnDirection.Left, name);
        if (right is { } r) return CourseSegment.Curve(r, radius, TurnDirection.Right, name);
        if (up is { } u) return CourseSegment.Curve(u, radius, TurnDirection.Up, name);
        if (down is { } d) return CourseSegment.Curve(d, radius, TurnDirection.Down, name);
        if (hill is { } h) return CourseSegment.Hill(h, length, name);
        return CourseSegment.Bank(bank!.Value, length, name);
    }
}

public sealed class LinkData
{
    public string from { get; set; } = "";
    public string to { get; set; } = "";
}

public sealed class ForcesData
{
    public float drive { get; set; } = 3000f;
    public float brake { get; set; } = 9000f;
}

/// <summary>The player's train: where it starts and how it is built (the coaster decides its looks and car count).</summary>
public sealed class TrainData
{
    public PlaceData start { get; set; } = new();
    public float carMass { get; set; } = 650f;
    /// <summary>Break limit of the couplings at start, N; 0 or less: unbreakable.</summary>
    public float couplingBreak { get; set; }
}

public sealed class StationData
{
    /// <summary>The platform piece: the train is held there.</summary>
    public string piece { get; set; } = "";
    /// <summary>Seconds the stopped train is held before it is sent on.</summary>
    public float waitTime { get; set; } = 4f;
    public float stopForce { get; set; } = 12000f;
    public float departSpeed { get; set; } = 6f;
    public float departForce { get; set; } = 3000f;
    /// <summary>The stop marker ("stop1") where the lead car should come to rest.</summary>
    public PlaceData? stop { get; set; }
    /// <summary>The platform building, along the station piece.</summary>
    public float platformLength { get; set; } = 24f;
    /// <summary>Passengers waiting on the platform ("StationChars"), walking to the train when it stops.</summary>
    public List<PlaceData> passengers { get; set; } = new();
}

public sealed class LiftData
{
    /// <summary>The pieces the chain runs along, from foot to crest.</summary>
    public List<string> pieces { get; set; } = new();
    /// <summary>The chain's speed, m/s.</summary>
    public float speed { get; set; } = 6f;
    /// <summary>Pull (and hold) of the chain on each car, N.</summary>
    public float force { get; set; } = 9000f;
}

public sealed class JunctionData
{
    public string piece { get; set; } = "";
    /// <summary>The pieces its end may link to, in switching order; it starts on the first.</summary>
    public List<string> candidates { get; set; } = new();
    /// <summary>Index of the candidate a careful player takes.</summary>
    public int right { get; set; }
    public float switchTime { get; set; }
}

/// <summary>A trigger zone: a box known by its name.</summary>
public sealed class ZoneData
{
    public string name { get; set; } = "";
    public PlaceData place { get; set; } = new();
    /// <summary>Box size: width, height, length, in the track's frame.</summary>
    public float[] size { get; set; } = [8f, 6f, 2f];
    /// <summary>For "cartPhysicChanger": the break limit the couplings take.</summary>
    public int breakTorque { get; set; }
}

public sealed class OtherTrainData
{
    public PlaceData start { get; set; } = new();
    /// <summary>Speed it runs its line at once released, m/s.</summary>
    public float speed { get; set; } = 12f;
    public float force { get; set; } = 6000f;
    public float mass { get; set; } = 2000f;
    /// <summary>Coaster look (1..6) of the other train.</summary>
    public int coaster { get; set; } = 4;
}

public sealed class CamerasData
{
    /// <summary>Where the intro shot starts.</summary>
    public PlaceData from { get; set; } = new();
    /// <summary>The vantage point the intro ends at and the stop shots fly back to.</summary>
    public PlaceData to { get; set; } = new();
}

public sealed class PedestrianData
{
    public PlaceData from { get; set; } = new();
    public PlaceData to { get; set; } = new();
    public float speed { get; set; } = 1.4f;
}

public sealed class CountdownData
{
    public float minutes { get; set; } = 2f;
    public float seconds { get; set; }
}

public sealed class SceneryData
{
    public float[] ground { get; set; } = [0.36f, 0.55f, 0.27f];
    public float[] sky { get; set; } = [0.55f, 0.75f, 0.95f];
    public int trees { get; set; } = 80;
    public int seed { get; set; } = 1;
    /// <summary>Hills far off: x, z, radius, height.</summary>
    public List<float[]> hills { get; set; } = new();
    /// <summary>Blocks of buildings: x, z, width, height, depth.</summary>
    public List<float[]> buildings { get; set; } = new();
    /// <summary>Sun direction (towards the ground).</summary>
    public float[] sun { get; set; } = [-0.45f, -1f, 0.35f];
    /// <summary>Sunlight and shadow-side light, RGB 0..1; none keeps the day's (dim both for a night level).</summary>
    public float[]? sunColor { get; set; }
    public float[]? ambient { get; set; }
    /// <summary>Ponds and lakes on the ground: x, z, radius.</summary>
    public List<float[]> water { get; set; } = new();
    /// <summary>Lamp posts, placed beside the track; their lamps glow whatever the light.</summary>
    public List<PlaceData> lamps { get; set; } = new();
    /// <summary>"day", "dusk" or "night"; none reads it from the sunlight (dim is night, warm is dusk).</summary>
    public string? mood { get; set; }

    /// <summary>The level's time of day, as given or as its light reads.</summary>
    public LevelMood TimeOfDay()
    {
        if (Enum.TryParse<LevelMood>(mood, ignoreCase: true, out var given) && Enum.IsDefined(given)) return given;
        if (sunColor is not { Length: >= 3 } c) return LevelMood.Day;
        float light = (c[0] + c[1] + c[2]) / 3f;
        if (light < 0.45f) return LevelMood.Night;
        return c[0] - c[2] > 0.25f ? LevelMood.Dusk : LevelMood.Day;
    }
}

public sealed class AutopilotData
{
    /// <summary>Slider value on open track.</summary>
    public float cruise { get; set; } = 100f;
    /// <summary>Slider value from this many metres before a "speedCheck" until past it.</summary>
    public float careful { get; set; } = 60f;
    public float slowBefore { get; set; } = 40f;
    /// <summary>Slider value on the approach to the station (0 lets the brakes bring it in).</summary>
    public float approach { get; set; } = 16f;
    public float approachBefore { get; set; } = 50f;
    /// <summary>Seconds to wait at a standstill after the other-train warning.</summary>
    public float waitForOtherTrain { get; set; } = 4f;
}

internal static class Vec
{
    public static Vector3 Of(float[]? v, Vector3 fallback = default) =>
        v is { Length: >= 3 } ? new Vector3(v[0], v[1], v[2]) : fallback;

    public static Skelvorn.Engine.Color Colour(float[]? v, Skelvorn.Engine.Color fallback) =>
        v is { Length: >= 3 } ? new Skelvorn.Engine.Color(v[0], v[1], v[2]) : fallback;
}
