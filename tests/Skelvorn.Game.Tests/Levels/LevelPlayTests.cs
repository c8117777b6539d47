/*
 * Plays the first two levels on a LevelRig and checks the intro, the station stop, the speed
 * readout and the ways a run can fail. Most failure tests take the data of level 2, bend one or
 * two values so that a certain ending must come, and only then open it. They wait first for a sign
 * inside the level, such as a log line or isLevelFailed, inspect the scene while it still stands,
 * and last wait for the LevelFailed scene. Time limits are in game seconds.
 */
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.Level;

/// <summary>The sample levels played through on the headless host, to the end and into every way of losing.</summary>
[Collection(GameStatics.Name)]
public sealed class LevelPlayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Careful_autopilot_plays_each_sample_level_to_level_complete(int level)
    {
        using var rig = new LevelRig(AutopilotPolicy.Careful);
        rig.Open(level);
        LevelAssert.EndsOn(rig, GameNames.Scenes.LevelComplete);
        Assert.Equal(GameManager.RewardFor(level), rig.Settings.GetInt(GameNames.Keys.TotalMoney, 0));
        Assert.Equal(level + 1, rig.Settings.GetInt(GameNames.Keys.UnlockLevels, 0));
        // Completing a level moves the selection on as well as the unlock: after level 1 both
        // stand at 2.
        Assert.Equal(level + 1, LevelSelection.selectedLevel);
    }

    [Fact]
    public void The_intro_runs_6_s_then_play_starts_with_the_level_set_up()
    {
        using var rig = new LevelRig();
        rig.Open(2);
        // The two steps bracket the start of play: with an intro of 6 s the checks fall at 5.9 s
        // and 6.1 s, so a start that is early or late by more than a tenth fails.
        rig.Seconds(GameManager.IntroTime - 0.1f);
        Assert.False(GameManager.gameIsActive, "play began before the intro ended");
        LevelAssert.Shown(rig.Gm.HUD, false, "the HUD during the intro");
        rig.Seconds(0.2f);
        Assert.True(GameManager.gameIsActive, "play did not begin after the 6 s intro");
        LevelAssert.Shown(rig.Gm.HUD, true, "the HUD once play begins");
        LevelAssert.Shown(rig.Gm.timer, true, "the countdown of a timed level");
        Assert.Equal(2000, GameManager.levelScore);
        Assert.Equal(2000, GameManager.levelMoney);
        LevelAssert.Logged(rig, "levelSelection current level 2");
    }

    [Fact]
    public void The_station_stop_holds_the_train_6_s_without_the_HUD_then_clears_the_station()
    {
        using var rig = new LevelRig(AutopilotPolicy.Careful);
        rig.Open(2);
        // Both conditions are needed, because the HUD is hidden during the intro too.
        Assert.True(rig.PlayUntil(() => !rig.Gm.HUD!.activeSelf && rig.Lead.CurrentTrack?.name == "Station", 120f), "the train never reached the station");
        Assert.Equal(0f, rig.Lead.CurrentTrack!.brakes.targetSpeed);
        // The passengers are looked up once, on arrival, and the same list is checked again after
        // boarding.
        var waiting = rig.Do(() => GameObject.FindGameObjectsWithTag(GameNames.Tags.StationCharacters).Select(g => g.GetComponent<Characters>()!).ToList());
        Assert.NotEmpty(waiting);
        rig.Host.RunFrame();
        Assert.All(waiting, p => Assert.True(p.isWalking || p.isEntered, $"{p.name} did not set off for the train"));
        // One second before the stop ends everyone must be seated. The 1.2 s further down then
        // carry the clock about 0.2 s past the end, when the HUD must be back.
        rig.Seconds(GameManager.StationStopTime - 1f);
        Assert.All(waiting, p => Assert.True(p.isEntered && p.transform.IsChildOf(rig.Lead.transform.parent!),
            $"{p.name} is not seated in the train (walking {p.isWalking})"));
        Assert.True(rig.LeadSpeed < 0.1f, $"the train should stand at the platform, it runs at {rig.LeadSpeed:0.00} m/s");
        LevelAssert.Shown(rig.Gm.HUD, false, "the HUD during the stop");
        rig.Seconds(1.2f);
        LevelAssert.Shown(rig.Gm.HUD, true, "the HUD after the stop");
        Assert.True(GameManager.gameIsActive);
        // After the stop neither tag may find an object any more.
        rig.Do(() =>
        {
            Assert.Null(GameObject.FindWithTag(GameNames.Tags.Stop));
            Assert.Null(GameObject.FindWithTag(GameNames.Tags.Station));
        });
    }

    [Fact]
    public void The_speed_readout_shows_the_trains_own_speed_running_and_standing_at_the_tutorial_station()
    {
        using var rig = new LevelRig(AutopilotPolicy.Careful);
        rig.Open(1);
        Assert.True(rig.PlayUntil(() => GameManager.gameIsActive && rig.LeadSpeed > 20f, 120f), "the tutorial train never got going");
        rig.Seconds(0.5f);
        // Throws if the readout holds anything but a number and its unit, so a changed format
        // fails here and not in the comparison.
        float running = float.Parse(rig.Hud.speedReadout.text.Replace(" km/h", ""), System.Globalization.CultureInfo.InvariantCulture);
        // The factor 3.6 turns m/s into km/h: at 20 m/s the readout may lie between 67 and 77,
        // both ends excluded.
        Assert.True(MathF.Abs(running - rig.LeadSpeed * 3.6f) < 5f, $"the readout says {running} km/h while the train runs at {rig.LeadSpeed * 3.6f:0} km/h");
        Assert.True(rig.PlayUntil(() => !rig.Gm.HUD!.activeSelf && rig.Lead.CurrentTrack?.name == "Station", 120f), "the train never reached the station");
        rig.Seconds(GameManager.StationStopTime - 1f);
        // This makes the next check meaningful: with cartMainSpeed still above 20, a readout of 0
        // can only come from the train's own speed.
        Assert.True(rig.Gm.cartMainSpeed > 20f, "the tutorial keeps its hint speed set through the stop");
        Assert.Equal("0 km/h", rig.Hud.speedReadout.text);
    }

    [Fact]
    public void Flat_out_the_train_crashes_at_the_marked_curve_and_throws_its_riders()
    {
        using var rig = new LevelRig(AutopilotPolicy.Reckless);
        rig.Open(2);
        // Stops at the log line, while the wreck is still moving, so that LeadSpeed below is the
        // speed at which the train left the track.
        Assert.True(rig.PlayUntil(() => rig.Log.Contains("crashed"), 120f), "flat out never crashed");
        LevelAssert.Wrecked(rig);
        Assert.False(GameManager.gameIsActive);
        var riders = rig.FindObject<CartTriggerCheck>().allCharacters;
        Assert.NotEmpty(riders);
        // A rider counts as thrown once it has no parent and its body is left to the physics.
        Assert.All(riders, r => Assert.True(r.transform.parent is null && !r.GetComponent<Rigidbody>()!.isKinematic, $"{r.name} was not thrown out"));
        // the crash shot shows the wreck coming to rest, not a train sliding off out of sight
        float thrownAt = rig.LeadSpeed;
        // Stops half a second before the crash shot ends, so the wreck and the camera are still
        // there to measure. A train thrown off at 30 m/s must by then run below 3 m/s.
        rig.Seconds(GameManager.CrashTime - 0.5f);
        Assert.True(rig.LeadSpeed < 0.1f * thrownAt, $"the wreck still runs at {rig.LeadSpeed:0.0} m/s near the end of the crash shot (thrown off at {thrownAt:0.0} m/s)");
        var camera = rig.Do(() => GameObject.FindWithTag(GameNames.Tags.MainCamera)!.transform);
        var toWreck = System.Numerics.Vector3.Normalize(rig.Lead.transform.position - camera.position);
        // For unit vectors a dot product above 0.9 means the wreck lies within about 26 degrees of
        // the camera's line of sight.
        Assert.True(System.Numerics.Vector3.Dot(camera.forward, toWreck) > 0.9f, "the crash shot has lost the wreck");
        LevelAssert.EndsOn(rig, GameNames.Scenes.LevelFailed, 1f);
        Assert.Equal(0, rig.Settings.GetInt(GameNames.Keys.TotalMoney, 0));
    }

    [Fact]
    public void A_coupling_broken_after_a_weak_cartPhysicChanger_fails_the_level_once()
    {
        var data = LevelRig.Data(2);
        // First throws if level 2 has no such zone, so the test cannot go on with its couplings
        // unweakened.
        data.zones.First(z => z.name == "cartPhysicChanger").breakTorque = 1;
        using var rig = new LevelRig(AutopilotPolicy.Careful);
        rig.Open(data);
        Assert.True(rig.PlayUntil(() => rig.Log.Contains("failed"), 120f), "no coupling broke");
        // each coupling's check reports its break once, however long the wreck goes on
        var checks = rig.Do(() => Component.FindObjectsOfType<CartJointCheck>());
        rig.Seconds(2f);
        // More than one coupling may break, so the expected count comes from the checks that have
        // stopped running. Equality fails both on a repeated report and on a missing one.
        Assert.Equal(checks.Count(c => !c.gameIsRunning), rig.Log.Messages().Count(m => m == "failed"));
        LevelAssert.Wrecked(rig);
        LevelAssert.EndsOn(rig, GameNames.Scenes.LevelFailed, GameManager.CrashTime);
    }

    [Fact]
    public void Running_into_the_other_train_fails_the_level()
    {
        // the other train stands on the crossing: waiting for it does not help
        var data = LevelRig.Data(2);
        data.otherTrain!.start.at = 60f;
        data.otherTrain.speed = 0f;
        using var rig = new LevelRig(AutopilotPolicy.Careful);
        rig.Open(data);
        // The text has to match what the game logs, spelling included.
        Assert.True(rig.PlayUntil(() => rig.Log.Contains("name of collistion AiCart"), 120f), "the trains never met");
        Assert.True(rig.Gm.isLevelFailed);
        LevelAssert.EndsOn(rig, GameNames.Scenes.LevelFailed, GameManager.CrashTime + 0.5f);
    }

    [Fact]
    public void Time_up_fails_the_level_and_reports_once()
    {
        var data = LevelRig.Data(2);
        data.countdown = new CountdownData { minutes = 0f, seconds = 8f };
        using var rig = new LevelRig(AutopilotPolicy.Careful);
        rig.Open(data);
        // The limit of 30 s leaves room for the intro ahead of the 8 s countdown.
        LevelAssert.EndsOn(rig, GameNames.Scenes.LevelFailed, 30f);
        LevelAssert.Logged(rig, "Time Up", 1);
    }

    [Fact]
    public void Running_through_the_station_plays_the_station_shot_then_fails()
    {
        var data = LevelRig.Data(2);
        // The two changes work together: the station's stop force is set to 500 and the autopilot
        // approaches at its careful value, so the train is expected to run past the platform.
        data.station!.stopForce = 500f;
        data.autopilot.approach = data.autopilot.careful;
        using var rig = new LevelRig(AutopilotPolicy.Careful);
        rig.Open(data);
        Assert.True(rig.PlayUntil(() => rig.Gm.isLevelFailed, 120f), "the train never ran past the station");
        LevelAssert.Shown(rig.Gm.HUD, false, "the HUD in the station shot");
        // The failed scene must follow within the length of a station stop, with half a second to
        // spare.
        LevelAssert.EndsOn(rig, GameNames.Scenes.LevelFailed, GameManager.StationStopTime + 0.5f);
    }

    [Fact]
    public void The_wrong_branch_wrecks_the_train_and_the_next_ending_is_failure()
    {
        // no switch hint and no switching: the train stays on the main line into the dead end
        var data = LevelRig.Data(2);
        data.zones.RemoveAll(z => z.name is "breakTrigger" or "canSwitch");
        // The wreck raises isLevelFailed, but the failed scene is awaited through the countdown,
        // which is why "Time Up" must be logged once. Fifty seconds keep that wait inside the 60 s
        // allowed below.
        data.countdown = new CountdownData { minutes = 0f, seconds = 50f };
        using var rig = new LevelRig(AutopilotPolicy.Careful);
        rig.Open(data);
        Assert.True(rig.PlayUntil(() => rig.Gm.isLevelFailed, 120f), "the train never reached the wrong branch's zone");
        Assert.Equal("Wrong Way", rig.Lead.CurrentTrack?.name);
        LevelAssert.Wrecked(rig);
        // The selection stays on the level just lost, where a completed one would have moved it to
        // the next.
        Assert.Equal(rig.Gm.currentLevel, LevelSelection.selectedLevel);
        LevelAssert.EndsOn(rig, GameNames.Scenes.LevelFailed, 60f);
        LevelAssert.Logged(rig, "Time Up", 1);
    }
}
