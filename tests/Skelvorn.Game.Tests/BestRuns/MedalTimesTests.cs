using System.Globalization;
using Skelvorn.Game.BestRuns;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.BestRuns;

/// <summary>
/// Every level file's medal times against the autopilot: gold a little under the careful run, silver
/// above it, bronze within reach of a relaxed run (and of the countdown). On a mismatch the message gives
/// the measured times and the values they suggest, so a level's author can copy them into its file.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class MedalTimesTests
{
    public static TheoryData<int> LevelsWithMedals()
    {
        var levels = new TheoryData<int>();
        foreach (var level in LevelScenes.Levels)
            if (level.medals is not null) levels.Add(level.level);
        return levels;
    }

    [Theory]
    [MemberData(nameof(LevelsWithMedals))]
    public void The_medal_times_fit_the_careful_and_the_relaxed_autopilot(int level)
    {
        using var rig = new BestRunRig();
        float careful = rig.Play(BestRunRig.Data(level))!.seconds;
        var relaxedData = BestRunRig.Data(level);
        relaxedData.autopilot.cruise *= 0.75f;
        relaxedData.autopilot.careful *= 0.75f;
        float relaxed = rig.Play(relaxedData)!.seconds;

        var data = LevelScenes.Find(level)!;
        var m = data.medals!;
        float countdown = data.countdown.minutes * 60f + data.countdown.seconds;
        string measured = string.Create(CultureInfo.InvariantCulture,
            $"level {level}: careful {careful:0.00} s, relaxed {relaxed:0.00} s; the file has gold {m.gold}, silver {m.silver}, bronze {m.bronze}; "
            + $"suggested: \"medals\": {{ \"gold\": {Half(careful * 0.97f, down: true)}, \"silver\": {Half(careful * 1.15f)}, \"bronze\": {Half(MathF.Max(careful, relaxed) * 1.4f)} }}");
        Assert.True(m.gold < careful && careful <= m.silver, "gold must be under the careful run and silver at or over it; " + measured);
        Assert.True(relaxed <= m.bronze, "a relaxed run must make bronze; " + measured);
        if (level > 1 && countdown > 0f) Assert.True(m.bronze < countdown, $"bronze must be inside the countdown of {countdown} s; " + measured);
    }

    private static float Half(float seconds, bool down = false) => (down ? MathF.Floor(seconds * 2f) : MathF.Ceiling(seconds * 2f)) / 2f;
}
