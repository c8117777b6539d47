using Corvane.Track;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Tests.Level;

namespace Skelvorn.Game.Tests.Levels;

/// <summary>What the level tests read off a level: its countdown, and when the train parked.</summary>
internal static class LevelSpy
{
    /// <summary>The level every coaster is driven through: weakened couplings, marked curves, a station stop, a countdown.</summary>
    public const int CoasterLevel = 14;

    /// <summary>The countdown a level starts with, in seconds (level 6 always gets 3:00).</summary>
    public static float CountdownSeconds(int level)
    {
        if (level == 6) return 180f;
        var c = (LevelScenes.Find(level) ?? throw new InvalidOperationException($"no level {level}")).countdown;
        return c.minutes * 60f + c.seconds;
    }

    public static string CountdownText(int level)
    {
        if (level == 1) return "none";
        int s = (int)CountdownSeconds(level);
        return $"{s / 60}:{s % 60:00}";
    }

    /// <summary>Plays until the train parks; the seconds from the start of play (the countdown's start) to then.</summary>
    public static float PlayUntilParked(LevelRig rig, float maxSeconds = 300f)
    {
        float start = rig.Host.Time.time;
        Assert.True(rig.PlayUntil(() => rig.Log.Contains("parked") || rig.Log.Contains("crashed") || rig.Log.Contains("Time Up"), maxSeconds),
            $"the train never parked within {maxSeconds} s; last log lines: {string.Join(" | ", rig.Log.Messages().TakeLast(12))}");
        Assert.True(rig.Log.Contains("parked"), $"the run ended before parking: {string.Join(" | ", rig.Log.Messages().TakeLast(12))}");
        return rig.Host.Time.time - start - GameManager.IntroTime;
    }
}
