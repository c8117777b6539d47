using System.Globalization;
using Skelvorn.Engine;

namespace Skelvorn.Game.BestRuns;

/// <summary>A level's record as stored: the best run time, the best medal earned, the coaster of the best run.</summary>
public readonly record struct BestRecord(int level, int timeMs, Medal medal, int coaster)
{
    public bool exists => timeMs > 0;
    public float seconds => timeMs / 1000f;
}

/// <summary>What a completed run did to its level's record.</summary>
public sealed record RunResult(int level, float seconds, Medal medal, int coaster, BestRecord previous, bool newRecord)
{
    /// <summary>Seconds against the record before this run; none for the level's first completed run.</summary>
    public float? difference => previous.exists ? seconds - previous.seconds : null;
}

/// <summary>
/// The records in the stored settings, three keys a level: "best.levelN.time" (int, milliseconds of run
/// time; absent: no record), "best.levelN.medal" (int, 0 none … 3 gold, the best ever earned) and
/// "best.levelN.coaster" (int, 1..6, the coaster of the best run). "best.ghost" (int, absent reads as 1)
/// is the ghost switch of the settings screen.
/// </summary>
public static class BestRecords
{
    public static string TimeKey(int level) => Key(level, GameNames.Keys.TimeRecord);
    public static string MedalKey(int level) => Key(level, GameNames.Keys.MedalRecord);
    public static string CoasterKey(int level) => Key(level, GameNames.Keys.CoasterRecord);

    // a custom level keeps its records under its file's name, which stays the same from run to run
    private static string Key(int level, string what) => Levels.CustomLevels.Find(level) is { } custom
        ? GameNames.Keys.BestOfCustom(custom.key, what)
        : GameNames.Keys.BestOfLevel(level, what);

    public static bool ghostShown
    {
        get => StoredSettings.GetInt(GameNames.Keys.Ghost, 1) != 0;
        set => StoredSettings.SetInt(GameNames.Keys.Ghost, value ? 1 : 0);
    }

    /// <summary>A run time as stored: whole milliseconds, at least 1.</summary>
    public static int Millis(float seconds) => Math.Max(1, (int)MathF.Round(seconds * 1000f));

    public static BestRecord Read(int level)
    {
        int ms = StoredSettings.GetInt(TimeKey(level), 0);
        if (ms <= 0) return new BestRecord(level, 0, Medal.None, 0);
        int medal = Math.Clamp(StoredSettings.GetInt(MedalKey(level), 0), 0, (int)Medal.Gold);
        return new BestRecord(level, ms, (Medal)medal, StoredSettings.GetInt(CoasterKey(level), 0));
    }

    /// <summary>
    /// Enters a completed run: a faster run (or the first) becomes the record with its coaster; the medal
    /// key keeps the best medal ever earned, so medal times changed by an update never take one away.
    /// </summary>
    public static RunResult Submit(int level, float seconds, int coaster, MedalTimes medals)
    {
        var previous = Read(level);
        int ms = Millis(seconds);
        var medal = medals.Earned(seconds);
        bool faster = !previous.exists || ms < previous.timeMs;
        if (faster)
        {
            StoredSettings.SetInt(TimeKey(level), ms);
            StoredSettings.SetInt(CoasterKey(level), coaster);
        }
        if (medal > previous.medal) StoredSettings.SetInt(MedalKey(level), (int)medal);
        return new RunResult(level, seconds, medal, coaster, previous, faster);
    }
}
