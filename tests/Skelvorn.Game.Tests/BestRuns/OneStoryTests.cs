/*
 * Compares the ways one run is shown: the clock text of a submitted result against that of its
 * stored record, and the stars on the complete screen against the medal. The first test needs only
 * a headless host with settings in memory. The second opens the scene with a result placed in the
 * static BestRun.lastResult.
 */
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.BestRuns;
using Skelvorn.Game.Tests.Motion;

namespace Skelvorn.Game.Tests.BestRuns;

/// <summary>A run tells one story: the same time on the result screen, in the record and on the tile; as many stars as its medal.</summary>
[Collection(Cart.GameStatics.Name)]
public sealed class OneStoryTests
{
    /// <summary>
    /// The times sit at rounding edges. In whole milliseconds 59.9996 s becomes 60,000, a full
    /// minute, and 0.0004 s becomes 0, so text made from the unrounded time could differ from the
    /// record's.
    /// </summary>
    [Theory]
    [InlineData(36.5499f)]
    [InlineData(36.55f)]
    [InlineData(36.5501f)]
    [InlineData(59.9996f)]
    [InlineData(0.0004f)]
    public void A_run_reads_the_same_on_the_result_screen_as_its_stored_record(float seconds)
    {
        var store = new MemorySettingsStore();
        using var host = new HeadlessHost(new HeadlessHostOptions { Settings = store });
        using var _ = host.Runtime.MakeCurrent();
        var result = BestRecords.Submit(3, seconds, 1, new MedalTimes(30f, 40f, 50f));
        var record = BestRecords.Read(3);
        Assert.Equal(MedalLook.Clock(record.seconds), MedalLook.Clock(result.seconds));
        Assert.Equal(MedalLook.Clock(record.seconds, 1), MedalLook.Clock(result.seconds, 1));
    }

    [Theory]
    [InlineData(Medal.Gold, 3)]
    [InlineData(Medal.Silver, 2)]
    [InlineData(Medal.Bronze, 1)]
    [InlineData(Medal.None, 0)]
    public void The_complete_screen_lights_as_many_stars_as_the_medal_is_worth(Medal medal, int lit)
    {
        using var rig = new MenuRig().WithGameScenes();
        LevelSelection.selectedLevel = 4;
        BestRun.lastResult = new RunResult(3, 40f, medal, 1, default, true);
        try
        {
            rig.Open("LevelComplete");
            int shown = Enumerable.Range(0, 3).Count(i => GameObject.Find("Star" + i) is not null);
            int unlit = Enumerable.Range(0, 3).Count(i => GameObject.Find("Unlit Star" + i) is not null);
            Assert.Equal((lit, 3 - lit), (shown, unlit));
        }
        finally
        {
            // The result is static and would outlive this test, so it is cleared even when an
            // assertion throws.
            BestRun.lastResult = null;
        }
    }
}
