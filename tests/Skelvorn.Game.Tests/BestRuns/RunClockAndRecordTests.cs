/*
 * Checks the run clock against counted frames, and the stored record against runs that are first,
 * faster, slower, failed or lost. Tests that play a level drive it through BestRunRig and then
 * read the settings, BestRecords and GhostStore. The tables at the end call BestRecords.Submit and
 * MedalTimes directly, with no ride. Where several runs share a rig their order matters, since
 * each is judged against the record left by the earlier ones.
 */
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.BestRuns;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.BestRuns;

/// <summary>The run clock against the frames played, and what completed, slower and failed runs do to the record.</summary>
[Collection(GameStatics.Name)]
public sealed class RunClockAndRecordTests
{
    [Fact]
    public void The_run_time_of_an_autopilot_run_is_the_frames_played_from_the_end_of_the_intro_to_parking_without_the_pause()
    {
        using var rig = new BestRunRig();
        rig.Open(2);
        // play starts when the controller shows the HUD; the run ends in the frame the train enters "parkTrigger"
        Assert.True(rig.Host.RunUntil(() => rig.Gm.HUD!.activeSelf, 10f), "play never started");
        int framesRun = 0, frozenFrames = 0;
        double played = 0;
        bool paused = false;
        while (rig.Log.Count("parked") == 0)
        {
            // The limit of 12,000 frames is 200 s at 60 Hz and ends the loop if the train gets
            // stuck.
            Assert.True(framesRun < 200 * 60, "the train never parked");
            // The pause starts before frame 600 is run and ends before frame 720, which freezes
            // 120 frames. If play is not active at frame 600, no pause happens and the assertion
            // on paused after the loop fails.
            if (!paused && framesRun == 600 && GameManager.gameIsActive)
            {
                rig.Do(() => rig.Gm.PauseGame());
                paused = true;
            }
            if (paused && framesRun == 720) rig.Do(() => rig.Gm.Resume());
            rig.Host.RunFrame();
            framesRun++;
            float delta = rig.Host.Time.frameDeltaTime;
            // A frozen frame has a delta of zero, so it counts in framesRun but adds nothing to
            // played.
            if (delta == 0f) frozenFrames++;
            played += delta;
        }
        Assert.True(paused && frozenFrames >= 120, $"the pause should have frozen 120 frames, {frozenFrames} were frozen");
        // The sum is kept in double and compared within a millisecond, which leaves room for float
        // rounding in the run's own clock.
        Assert.True(Math.Abs(rig.Run.runTime - played) < 1e-3,
            $"run time {rig.Run.runTime:0.0000} s, the frames played make {played:0.0000} s ({framesRun - frozenFrames} of {framesRun} frames ran)");
        // This ties the sum to the number of frames. Otherwise clock and deltas could agree with
        // each other and both be wrong.
        Assert.True(Math.Abs(played - (framesRun - frozenFrames) / 60.0) < 1e-3, "every frame that ran is 1/60 s of game time");

        // the clock stands at parking, while the train brakes to its stop
        float atPark = rig.Run.runTime;
        rig.Host.RunFor(1f);
        Assert.Equal(atPark, rig.Run.runTime);
        Assert.Equal(GameNames.Scenes.LevelComplete, rig.PlayToEnd());
        Assert.Equal((int)MathF.Round(atPark * 1000f), rig.Settings.GetInt(BestRecords.TimeKey(2), 0));
    }

    [Fact]
    public void A_faster_run_replaces_the_record_with_its_ghost_and_a_slower_one_leaves_both()
    {
        using var rig = new BestRunRig();
        var slow = BestRunRig.Data(2);
        // Three quarters of both autopilot speeds makes a run that still completes but is slower.
        // It serves first as the record to beat and later as the run that must not beat it.
        slow.autopilot.cruise *= 0.75f;
        slow.autopilot.careful *= 0.75f;

        var first = rig.Play(slow)!;
        Assert.True(first.newRecord && !first.previous.exists, "the first completed run is the record");
        var firstGhost = rig.Do(() => GhostStore.Load(2))!;
        Assert.Equal((int)MathF.Round(first.seconds * 1000f), firstGhost.runTimeMs);

        var faster = rig.Play(BestRunRig.Data(2))!;
        Assert.True(faster.seconds < first.seconds, $"the careful run ({faster.seconds:0.00} s) should beat the slow one ({first.seconds:0.00} s)");
        Assert.True(faster.newRecord, "a faster run is a new record");
        // The difference is the new time minus the earlier record, so it is negative for a faster
        // run: 40 s after 50 s gives -10.
        Assert.Equal(faster.seconds - first.seconds, faster.difference!.Value, 2);
        var record = rig.Do(() => BestRecords.Read(2));
        Assert.Equal((int)MathF.Round(faster.seconds * 1000f), record.timeMs);
        Assert.Equal(1, record.coaster);
        Assert.Equal(MedalTimes.For(LevelScenes.Find(2)).Earned(faster.seconds), record.medal);
        Assert.Equal(record.timeMs, rig.Do(() => GhostStore.Load(2))!.runTimeMs);

        var slower = rig.Play(slow)!;
        Assert.False(slower.newRecord, $"a slower run ({slower.seconds:0.00} s) is no record");
        Assert.True(slower.difference > 0f, $"the difference to the record should be positive, it is {slower.difference}");
        // The whole record is compared with the one read before the slower run, and the ghost must
        // still carry the same time.
        Assert.Equal(record, rig.Do(() => BestRecords.Read(2)));
        Assert.Equal(record.timeMs, rig.Do(() => GhostStore.Load(2))!.runTimeMs);
    }

    [Fact]
    public void A_failed_run_records_nothing()
    {
        using var rig = new BestRunRig(autopilot: AutopilotPolicy.Reckless);
        Assert.Null(rig.Play(BestRunRig.Data(2), GameNames.Scenes.LevelFailed));
        // The keys must be absent, not merely zero, so HasKey is asked and not a read with a
        // default.
        foreach (var key in new[] { BestRecords.TimeKey(2), BestRecords.MedalKey(2), BestRecords.CoasterKey(2) })
            Assert.False(rig.Settings.HasKey(key), $"a failed run stored '{key}'");
        Assert.Null(rig.Do(() => GhostStore.Load(2)));
    }

    [Fact]
    public void A_run_marked_lost_that_still_parks_records_nothing()
    {
        using var rig = new BestRunRig();
        rig.Open(2);
        Assert.True(rig.Host.RunUntil(() => rig.Log.Count("parked") > 0, 200f), "the train never parked");
        // The flag is set after parking but before the level has ended, so the loss must still be
        // honoured at the end and not only at the moment of parking.
        rig.Gm.isLevelFailed = true;
        Assert.Equal(GameNames.Scenes.LevelFailed, rig.PlayToEnd());
        Assert.Null(BestRun.lastResult);
        Assert.False(rig.Settings.HasKey(BestRecords.TimeKey(2)), "a lost run stored a time");
    }

    [Fact]
    public void The_last_level_which_parks_straight_into_the_menu_still_keeps_its_record_and_ghost()
    {
        using var rig = new BestRunRig();
        var result = rig.Play(BestRunRig.Data(GameManager.LastLevel));
        Assert.True(result is { newRecord: true }, "the last level's completed run set no record");
        // This level skips the result screen, and the coin total stays at zero although the record
        // and ghost are kept.
        Assert.Equal(0, rig.Settings.GetInt(GameNames.Keys.TotalMoney, 0));
        Assert.Equal((int)MathF.Round(result.seconds * 1000f), rig.Do(() => BestRecords.Read(GameManager.LastLevel)).timeMs);
        Assert.NotNull(rig.Do(() => GhostStore.Load(GameManager.LastLevel)));
    }

    [Theory]
    // previous record ms (0: none), medal stored, run seconds → stored ms, new record, stored medal
    [InlineData(0, 0, 40.0f, 40000, true, Medal.Silver)]
    [InlineData(45000, 1, 40.0f, 40000, true, Medal.Silver)]
    [InlineData(40000, 2, 45.5f, 40000, false, Medal.Silver)]
    [InlineData(40000, 2, 40.0f, 40000, false, Medal.Silver)]
    [InlineData(40000, 3, 38.0f, 38000, true, Medal.Gold)]
    [InlineData(90000, 0, 100f, 90000, false, Medal.None)]
    public void The_record_keeps_the_fastest_time_and_the_best_medal(int previousMs, int previousMedal, float seconds, int storedMs, bool newRecord, Medal medal)
    {
        using var rig = new BestRunRig();
        var times = new MedalTimes(35f, 42f, 60f);
        rig.Do(() =>
        {
            // With no previous time the keys stay unset, which is the state of a level never
            // completed.
            if (previousMs > 0)
            {
                StoredSettings.SetInt(BestRecords.TimeKey(7), previousMs);
                StoredSettings.SetInt(BestRecords.MedalKey(7), previousMedal);
                StoredSettings.SetInt(BestRecords.CoasterKey(7), 2);
            }
            // Time and medal are kept separately. With limits 35, 42 and 60, a run of 38 s earns
            // silver and replaces 40 s, yet the stored gold stays. An equal time of 40 s is no new
            // record.
            var result = BestRecords.Submit(7, seconds, 5, times);
            Assert.Equal(newRecord, result.newRecord);
            var stored = BestRecords.Read(7);
            Assert.Equal(storedMs, stored.timeMs);
            Assert.Equal(medal, stored.medal);
            // The run brings coaster 5 and the old record 2, so the stored number shows whose
            // record was kept.
            Assert.Equal(newRecord ? 5 : 2, stored.coaster);
        });
    }

    /// <summary>
    /// The limits are inclusive: exactly 37 s is still gold and 37.01 s is silver, while 54 s is
    /// still bronze.
    /// </summary>
    [Theory]
    [InlineData(36.9f, Medal.Gold)]
    [InlineData(37f, Medal.Gold)]
    [InlineData(37.01f, Medal.Silver)]
    [InlineData(54f, Medal.Bronze)]
    [InlineData(54.5f, Medal.None)]
    public void A_run_earns_the_best_medal_whose_time_it_makes(float seconds, Medal medal) =>
        Assert.Equal(medal, new MedalTimes(37f, 44f, 54f).Earned(seconds));

    [Fact]
    public void A_level_without_medal_times_takes_them_from_its_countdown()
    {
        var data = BestRunRig.Data(2);
        data.medals = null;
        data.countdown = new CountdownData { minutes = 2, seconds = 0 };
        // Two minutes are 120 s, and the medals are 60, 75 and 90 percent of that: 72, 90 and 108
        // s.
        Assert.Equal(new MedalTimes(72f, 90f, 108f), MedalTimes.For(data));
        data.countdown = new CountdownData { minutes = 0, seconds = 0 };
        // A countdown of zero gives the same times, so 120 s is also the base when there is no
        // countdown.
        Assert.Equal(new MedalTimes(72f, 90f, 108f), MedalTimes.For(data));
        // Silver at 40 s would be harder than gold at 50 s. A set out of order is ignored, and the
        // times again come from the countdown rule.
        data.medals = new MedalsData { gold = 50, silver = 40, bronze = 60 };
        Assert.Equal(new MedalTimes(72f, 90f, 108f), MedalTimes.For(data));
    }
}
