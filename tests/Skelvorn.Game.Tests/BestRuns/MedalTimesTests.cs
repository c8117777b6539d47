using System.Globalization;
using Skelvorn.Game.BestRuns;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.BestRuns;

/// <summary>
/// Every level file's medal times against the autopilot: gold a little under the careful run, silver
/// above it, bronze within reach of a relaxed run and inside the countdown (a relaxed run that the
/// countdown or a curve stops leaves bronze to the countdown alone). On a mismatch the message gives the
/// measured times and the values they suggest, so a level's author can copy them into its file.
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
        rig.Open(relaxedData);
        rig.PlayToEnd();
        float? relaxed = BestRun.lastResult?.seconds;

        var data = LevelScenes.Find(level)!;
        var m = data.medals!;
        float countdown = data.countdown.minutes * 60f + data.countdown.seconds;
        bool timed = level > 1 && countdown > 0f;
        // bronze: the relaxed run with room to spare, inside the countdown; silver halfway there at most
        float bronze = Half(MathF.Max(careful, relaxed ?? careful) * 1.4f);
        if (timed) bronze = MathF.Min(bronze, Half(countdown - 0.5f, down: true));
        float silver = MathF.Min(Half(careful * 1.15f), Half((careful + bronze) / 2f));
        string measured = string.Create(CultureInfo.InvariantCulture,
            $"level {level}: careful {careful:0.00} s, relaxed {(relaxed is { } r ? r.ToString("0.00", CultureInfo.InvariantCulture) + " s" : "did not finish")}; "
            + $"the file has gold {m.gold}, silver {m.silver}, bronze {m.bronze}; "
            + $"suggested: \"medals\": {{ \"gold\": {Half(careful * 0.97f, down: true)}, \"silver\": {silver}, \"bronze\": {bronze} }}");
        Assert.True(m.gold < careful && careful <= m.silver && m.silver <= m.bronze, "gold must be under the careful run, silver at or over it, bronze over silver; " + measured);
        if (relaxed is { } made) Assert.True(made <= m.bronze, "a relaxed run must make bronze; " + measured);
        if (timed) Assert.True(m.bronze < countdown, $"bronze must be inside the countdown of {countdown} s; " + measured);
    }

    private static float Half(float seconds, bool down = false) => (down ? MathF.Floor(seconds * 2f) : MathF.Ceiling(seconds * 2f)) / 2f;
}
