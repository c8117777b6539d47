/*
 * Drives the headless game from the loader scene to the end of level 1 and compares the hits a
 * test-owned collector received. The tracking id and endpoint travel through the settings store,
 * so both are written before the host loads its first scene. The autopilot plays the level, and
 * static game state is reset at both ends so other tests do not inherit it.
 */
using Skelvorn.Engine;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Scenes;

namespace Skelvorn.Game.Tests.Analytics;

/// <summary>The whole game on the headless host, from the loader through a level to its result, reported to a local collector.</summary>
public sealed class GameFlowAnalyticsTests
{
    [Fact]
    public async Task A_run_from_the_loader_through_level_one_reports_each_screen_once_in_order()
    {
        await using var collector = await LocalCollector.StartAsync();
        ServicesRig.ResetStatics();
        var settings = new MemorySettingsStore();
        settings.SetString(ServiceAccounts.Keys.AnalyticsTrackingId, ServicesRig.TrackingId);
        settings.SetString(ServiceAccounts.Keys.AnalyticsEndpoint, collector.HostAndPort);
        try
        {
            using var host = new HeadlessHost(new HeadlessHostOptions { Settings = settings });
            GameScenes.RegisterAll(host.Runtime.Scenes);
            LevelAutopilot.policy = AutopilotPolicy.Careful;
            host.LoadScene(GameScenes.FirstScene);
            Assert.True(host.RunUntil(() => host.ActiveScene.name == "Menu", 15f), "the loader moves on to the menu");
            host.LoadScene("LevelSelection");
            LevelSelection.selectedLevel = 1;
            host.LoadScene(GameNames.Scenes.Level(1));
            Assert.True(host.RunUntil(() => host.ActiveScene.name == "LevelComplete", 240f), "the careful autopilot completes level 1");
            // Hits are queued, so the queue has to drain before the collector's list is read.
            Assert.True(global::Analytics.gua!.Flush(TimeSpan.FromSeconds(10)));

            var hits = collector.Hits;
            Assert.All(hits, h => Assert.True(h.Valid, string.Join("; ", h.AllProblems)));
            var screens = hits.Where(h => h.Type == "screenview").Select(h => h["cd"]).ToList();
            // The comparison covers order and count, so an extra or missing screen fails it; the
            // loader's screen is expected twice.
            Assert.Equal(["mylevel-Loader", "mylevel-Loader", "mylevel-Menu", "mylevel-LevelSelection", "mylevel-Level1", "mylevel-LevelComplete"], screens);
            Assert.Single(hits, h => h.Type == "event" && h["ea"] == "systemMemorySize");
        }
        finally
        {
            GameRun.ResetStatics();
        }
    }
}
