using System.Globalization;
using Skelvorn.Game.BestRuns;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.BestRuns;

/// <summary>
/// Every level file's medal times against three autopilot runs: gold at the expert's pace (the lever at
/// each marked curve just under its limit) and never easier than it, silver at the careful run, bronze
/// within reach of a relaxed run (the careful one at three quarters of its speeds) and inside the
/// countdown. On a mismatch the message gives the measured times and the values they suggest, so a
/// level's author can copy them into its file.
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

    /// <summary>The run times of a level's three autopilot runs; a run that did not finish is none.</summary>
    public static (float expert, float careful, float? relaxed) Measure(int level)
    {
        float expert;
        using (var fast = new BestRunRig(autopilot: AutopilotPolicy.Expert))
            expert = fast.Play(BestRunRig.Data(level))!.seconds;
        using var rig = new BestRunRig();
        float careful = rig.Play(BestRunRig.Data(level))!.seconds;
        var relaxedData = BestRunRig.Data(level);
        relaxedData.autopilot.cruise *= 0.75f;
        relaxedData.autopilot.careful *= 0.75f;
        rig.Open(relaxedData);
        rig.PlayToEnd();
        return (expert, careful, BestRun.lastResult?.seconds);
    }

    [Theory]
    [MemberData(nameof(LevelsWithMedals))]
    public void The_medal_times_fit_the_expert_the_careful_and_the_relaxed_autopilot(int level)
    {
        var (expert, careful, relaxed) = Measure(level);
        var data = LevelScenes.Find(level)!;
        var m = data.medals!;
        float countdown = data.countdown.minutes * 60f + data.countdown.seconds;
        bool timed = level > 1 && countdown > 0f;
        float bronze = Half(MathF.Max(careful * 1.05f, relaxed ?? careful * 1.2f));
        if (timed) bronze = MathF.Min(bronze, Half(countdown - 0.5f, down: true));
        string measured = string.Create(CultureInfo.InvariantCulture,
            $"level {level}: expert {expert:0.00} s, careful {careful:0.00} s, relaxed {(relaxed is { } r ? r.ToString("0.00", CultureInfo.InvariantCulture) + " s" : "did not finish")}; "
            + $"the file has gold {m.gold}, silver {m.silver}, bronze {m.bronze}; "
            + $"suggested: \"medals\": {{ \"gold\": {Half(expert)}, \"silver\": {Half(careful)}, \"bronze\": {bronze} }}");
        // the tutorial's lever follows its hints only: there every run is the same
        if (level > 1) Assert.True(expert <= careful, "the expert run must be no slower than the careful one; " + measured);
        Assert.True(m.gold <= Half(expert), "gold must not be easier than the expert run; " + measured);
        Assert.True(m.gold >= Half(expert, down: true) - 1f, "gold must be within reach of the expert run; " + measured);
        Assert.True(careful <= m.silver && m.gold <= m.silver && m.silver <= m.bronze, "silver at the careful run, gold under it, bronze over silver; " + measured);
        if (relaxed is { } made) Assert.True(made <= m.bronze, "a relaxed run must make bronze; " + measured);
        if (timed) Assert.True(m.bronze < countdown, $"bronze must be inside the countdown of {countdown} s; " + measured);
    }

    private static float Half(float seconds, bool down = false) => (down ? MathF.Floor(seconds * 2f) : MathF.Ceiling(seconds * 2f)) / 2f;
}
