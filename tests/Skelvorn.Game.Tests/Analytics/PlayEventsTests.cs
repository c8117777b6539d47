/*
 * Runs levels with an autopilot, or sends events directly, and checks what arrives at the rig's
 * collector. Each test starts the game through Game, produces its events, then calls Flush before
 * reading hits, because delivery is queued. Play steers runs through static fields, so the policy
 * and selected level must be set before the level scene loads.
 */
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.BestRuns;
using Skelvorn.Game.Levels;
using Skelvorn.Game.PlayData;
using Skelvorn.Game.Scenes;

namespace Skelvorn.Game.Tests.Analytics;

/// <summary>The events a publisher reads how players play from, sent by real runs to a local collector.</summary>
public sealed class PlayEventsTests
{
    /// <summary>
    /// Scenes are registered before StartGame loads the loader, so that later loads by name can
    /// find them.
    /// </summary>
    private static async Task<ServicesRig> Game(MemorySettingsStore? settings = null)
    {
        var rig = await ServicesRig.StartAsync(settings);
        GameScenes.RegisterAll(rig.Host.Runtime.Scenes);
        rig.StartGame();
        return rig;
    }

    /// <summary>
    /// Runs until endScene is active; a run that ends on another scene uses up the 240 second limit
    /// and fails the assertion.
    /// </summary>
    private static void Play(ServicesRig rig, int level, AutopilotPolicy policy, string endScene)
    {
        LevelAutopilot.policy = policy;
        LevelSelection.selectedLevel = level;
        rig.Host.LoadScene(GameNames.Scenes.Level(level));
        Assert.True(rig.Host.RunUntil(() => rig.Host.ActiveScene.name == endScene, 240f), $"level {level} ends on {endScene}");
        LevelAutopilot.policy = null;
    }

    private static List<Measurement.CheckedHit> Events(ServicesRig rig, string category) =>
        rig.Collector.Hits.Where(h => h.Type == "event" && h["ec"] == category).ToList();

    [Fact]
    public async Task A_completed_run_and_a_crashed_one_each_report_their_start_and_one_ending()
    {
        await using var rig = await Game();
        CoasterSlection.currentCoaster = 1;
        Play(rig, 1, AutopilotPolicy.Careful, GameNames.Scenes.LevelComplete);
        Play(rig, 3, AutopilotPolicy.Reckless, GameNames.Scenes.LevelFailed);
        rig.Flush();

        var level = Events(rig, PlayEvents.LevelCategory);
        Assert.All(level, h => Assert.True(h.Valid, string.Join("; ", h.AllProblems)));
        // Action and label are joined, so "Fail 3" means action Fail with label 3; exactly one
        // ending may follow each start.
        Assert.Equal(["Start 1", "Complete 1", "Start 3", "Fail 3"], level.Select(h => h["ea"] + " " + h["el"]));

        var complete = level[1];
        long ms = long.Parse(complete["ev"]!, System.Globalization.CultureInfo.InvariantCulture);
        // the run entered the record as its first, so the two times are the same run
        Assert.Equal(rig.Settings.GetInt("best.level1.time", 0), ms, 1.0);
        // The event value is in milliseconds and the medal lookup takes seconds, so 45000 becomes
        // 45; the medal name is sent in lower case.
        Assert.Equal(MedalTimes.For(1).Earned(ms / 1000f).ToString().ToLowerInvariant(), complete["cd2"]);
        Assert.Equal("1", complete["cd1"]);

        var fail = level[3];
        Assert.Equal(PlayEvents.TooFastInCurve, fail["cd3"]);
        var pieces = TrackMap.Of(LevelScenes.Find(3)!).Pieces;
        // Assert.Single also returns its match, so the reported piece name must belong to exactly
        // one piece of level 3.
        var piece = Assert.Single(pieces, p => p.Name == fail["cd4"]);
        float metres = float.Parse(fail["cd5"]!, System.Globalization.CultureInfo.InvariantCulture);
        // The distance is measured within the piece, so it cannot exceed that piece's own length.
        Assert.InRange(metres, 0f, piece.Length);
    }

    [Fact]
    public async Task After_the_opt_out_a_run_reports_nothing()
    {
        var settings = new MemorySettingsStore();
        // The opt-out is stored before the rig exists, because Game loads the loader scene
        // straight away.
        settings.SetInt(global::Analytics.disableAnalyticsByUserOptOutPrefKey, 1);
        await using var rig = await Game(settings);
        Play(rig, 3, AutopilotPolicy.Reckless, GameNames.Scenes.LevelFailed);
        rig.Flush();
        Assert.Empty(rig.Collector.Hits);
    }

    [Fact]
    public async Task Coaster_and_advert_events_carry_valid_fields()
    {
        await using var rig = await Game();
        PlayEvents.Send(PlayEvents.CoasterBought(3, 12000));
        PlayEvents.Send(PlayEvents.CoasterUnlocked(5));
        PlayEvents.SendAdvert(PlayEvents.Shown, AdFormat.RewardedInterstitial);
        PlayEvents.SendAdvert(PlayEvents.NoFill, AdFormat.Interstitial);
        // The 400-character reason tests an overlong field: the hit must still pass the
        // collector's validity check.
        PlayEvents.Send(PlayEvents.LevelFail(2, 1, new string('r', 400), "Marked Curve", 12.345f, 1000));
        rig.Flush();

        var sent = rig.Collector.Hits.Where(h => h["ec"] is PlayEvents.CoasterCategory or PlayEvents.AdvertCategory or PlayEvents.LevelCategory).ToList();
        Assert.All(sent, h => Assert.True(h.Valid, string.Join("; ", h.AllProblems)));
        // An event without a value formats as an empty last part, which is why three of these
        // strings end in a slash.
        Assert.Equal(["Coaster/Bought/3/12000", "Coaster/Unlocked/5/", "Advert/Shown/rewardedInterstitial/", "Advert/NoFill/interstitial/", "Level/Fail/2/1000"],
            sent.Select(h => $"{h["ec"]}/{h["ea"]}/{h["el"]}/{h["ev"]}"));
        // The failure was sent last, so it is the last hit; its 12.345 metres are reported with
        // one decimal.
        Assert.Equal("12.3", sent[^1]["cd5"]);
    }
}
