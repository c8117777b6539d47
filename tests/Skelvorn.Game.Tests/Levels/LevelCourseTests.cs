/*
 * Plays the shipped levels from opening to ending under different drivers and checks the scene
 * reached and the money stored. The theories take their level numbers from the properties at the
 * top, which derive them from GameManager.LastLevel and the level data, so a new level joins
 * without a new test. Tests that need a variation change the LevelData, or the static coaster
 * choice, before rig.Open. The test classes share a collection, which keeps xUnit from running
 * them side by side over the same game statics.
 */
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Tests.Cart;
using Skelvorn.Game.Tests.Level;
using Xunit.Abstractions;

namespace Skelvorn.Game.Tests.Levels;

/// <summary>
/// Every shipped level played through on the headless host: the careful autopilot finishes it in time and
/// is paid, flat out it crashes at a marked curve, and a dawdler runs out of time. The finishing times
/// go to the test output; docs/levels.md quotes them.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class LevelCourseTests(ITestOutputHelper output)
{
    public static TheoryData<int> AllLevels => new(Enumerable.Range(1, GameManager.LastLevel));

    /// <summary>Levels with a countdown the autopilot measured (level 2 is the junction sample, level 6 runs on 3:00).</summary>
    public static TheoryData<int> MeasuredCountdowns => new(Enumerable.Range(3, GameManager.LastLevel - 2));

    /// <summary>
    /// A level without a file compares as null == true and is left out here; the AllLevels theory
    /// is the one that reports it missing.
    /// </summary>
    public static TheoryData<int> MarkedCurveLevels =>
        new(Enumerable.Range(1, GameManager.LastLevel).Where(n => LevelScenes.Find(n)?.zones.Any(z => z.name == "speedCheck") == true));

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_careful_autopilot_completes_each_level_within_its_countdown_and_is_paid_its_reward(int level)
    {
        var data = LevelScenes.Find(level);
        Assert.True(data is not null, $"level {level} has no level file that passed the contract check");
        Assert.Empty(LevelFiles.CheckContract(data!));

        using var rig = new LevelRig(AutopilotPolicy.Careful);
        rig.Open(level);
        // The time used ends at parking, not at the change of scene, so the endings below allow
        // for ParkingTime on top.
        float used = LevelSpy.PlayUntilParked(rig);
        output.WriteLine($"level {level} ({data!.title}): parked {used:0.0} s after the start of play; countdown {LevelSpy.CountdownText(level)}");

        if (level == GameManager.LastLevel)
        {
            // the last level ends the game: back to the menu, nothing more to store
            LevelAssert.EndsOn(rig, GameNames.Scenes.Menu, GameManager.ParkingTime + 2f);
            // The last level's reward is read from the static levelScore, while the other levels
            // are checked against the stored settings.
            Assert.Equal(GameManager.RewardFor(level), GameManager.levelScore);
        }
        else
        {
            LevelAssert.EndsOn(rig, GameNames.Scenes.LevelComplete, GameManager.ParkingTime + 1f);
            Assert.Equal(GameManager.RewardFor(level), rig.Settings.GetInt(GameNames.Keys.TotalMoney, 0));
            Assert.Equal(GameManager.RewardFor(level), rig.Settings.GetInt(GameNames.Keys.TotalScore, 0));
            Assert.Equal(level + 1, rig.Settings.GetInt(GameNames.Keys.UnlockLevels, 0));
        }
        Assert.Equal(0, rig.Log.Count("Time Up"));
        // Level 1 is held to no limit. For the others the parking must fit as well: with a 180 s
        // countdown and 5 s of parking, a train parked at 174 s passes and one at 175 s fails.
        if (level > 1)
        {
            float limit = LevelSpy.CountdownSeconds(level);
            Assert.True(used + GameManager.ParkingTime < limit,
                $"level {level}: parked {used:0.0} s into a countdown of {limit:0} s, leaving less than the {GameManager.ParkingTime} s of parking");
        }
    }

    /// <summary>
    /// The second argument of Range is a count, so starting at 3 with LastLevel - 2 entries ends
    /// exactly on LastLevel.
    /// </summary>
    [Theory]
    [MemberData(nameof(MeasuredCountdowns))]
    public void Dawdling_at_four_tenths_of_the_careful_cruise_runs_out_of_time(int level)
    {
        var data = LevelRig.Data(level);
        // Scales the level's own cruise speed, so 20 becomes 8, and leaves the rest of the
        // autopilot's data alone.
        data.autopilot.cruise *= 0.4f;
        using var rig = new LevelRig(AutopilotPolicy.Careful);
        rig.Open(data);
        // The extra 60 s cover what the countdown does not, such as the time before play starts
        // and the change of scene.
        LevelAssert.EndsOn(rig, GameNames.Scenes.LevelFailed, LevelSpy.CountdownSeconds(level) + 60f);
        LevelAssert.Logged(rig, "Time Up", 1);
        Assert.Equal(0, rig.Settings.GetInt(GameNames.Keys.TotalMoney, 0));
    }

    [Theory]
    [MemberData(nameof(MarkedCurveLevels))]
    public void Flat_out_every_level_with_a_marked_curve_ends_failed(int level)
    {
        using var rig = new LevelRig(AutopilotPolicy.Reckless);
        rig.Open(level);
        LevelAssert.EndsOn(rig, GameNames.Scenes.LevelFailed, 300f);
        Assert.Equal(0, rig.Settings.GetInt(GameNames.Keys.TotalMoney, 0));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Each_coaster_long_or_short_completes_the_bridge_level_with_its_weakened_couplings(int coaster)
    {
        using var rig = new LevelRig(AutopilotPolicy.Careful);
        // The choice is a static and must be set before the level opens. The check on
        // coasterNumber below keeps the test from passing six times with the same train.
        CoasterSlection.currentCoaster = coaster;
        rig.Open(LevelSpy.CoasterLevel);
        var train = rig.FindObject<CurrentCoasterCart>().activeTrain;
        Assert.True(train is not null && train.coasterNumber == coaster, $"coaster {coaster} is not the train that runs (it is {train?.coasterNumber})");
        Assert.Equal(train!.style.CarCount, train.carts.Count);
        LevelAssert.EndsOn(rig, GameNames.Scenes.LevelComplete, 240f);
        Assert.Equal(GameManager.RewardFor(LevelSpy.CoasterLevel), rig.Settings.GetInt(GameNames.Keys.TotalMoney, 0));
    }

    [Fact]
    public void With_two_junctions_the_switch_button_works_the_one_ahead()
    {
        // a driver who also switches at the second junction takes the rockfall fork there
        var data = LevelRig.Data(12);
        // Index 1 is the second junction.
        data.junctions[1].right = 1;
        using var rig = new LevelRig(AutopilotPolicy.Careful);
        rig.Open(data);
        // Waits for the failure flag and not for the failed scene, so the switchers and the track
        // can still be inspected in the level.
        Assert.True(rig.PlayUntil(() => rig.Gm.isLevelFailed, 120f), "the train never reached the rockfall");
        // ToDictionary throws on a repeated key, so the switchers in this level need distinct
        // names.
        var switchers = rig.Do(() => Component.FindObjectsOfType<TrackSwitcher>().ToDictionary(s => s.name, s => s.desiredPosition));
        // Both switchers must stand at 1: had the button worked the same junction twice, one of
        // them would not.
        Assert.Equal(1, switchers["Junction One"]);
        Assert.Equal(1, switchers["Junction Two"]);
        Assert.Equal("Rockfall Run", rig.Lead.CurrentTrack?.name);
    }

    [Fact]
    public void The_grand_finale_has_every_zone_kind_but_the_tutorials_brake_hint()
    {
        var kinds = LevelScenes.Find(GameManager.LastLevel)!.zones.Select(z => z.name).ToHashSet();
        // The comparison is exact in both directions: the test fails if the finale lacks another
        // kind, and also if it gains a brakeTrigger zone. A name added to ZoneNames needs a zone
        // in the last level too.
        var missing = CartTriggerCheck.ZoneNames.Where(n => !kinds.Contains(n)).ToList();
        // the brake hint locks the lever once obeyed, as the tutorial means it to
        Assert.Equal(["brakeTrigger"], missing);
    }
}
