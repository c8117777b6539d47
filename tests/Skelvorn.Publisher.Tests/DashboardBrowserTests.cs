/*
 * Plays a level on the headless host with analytics pointed at a real server, then follows the
 * resulting failure through the store, the dashboard's HTML and its rendered pixels. The game must
 * flush its hits before the host is disposed, because the store is read straight afterwards.
 * Chromium runs twice through one helper, first to dump the DOM and then to take a screenshot.
 * Game settings held in static members are put back at the end, so the run does not leak into
 * other tests.
 */
using Corvane.Track;
using System.Diagnostics;
using Skelvorn.Desktop.Tests;
using Skelvorn.Engine;
using Skelvorn.Game;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Scenes;

namespace Skelvorn.Publisher.Tests;

/// <summary>Skipped on a developer's machine without Chromium; never on CI, where .ci/run installs it.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public const string Path = "/usr/bin/chromium";

    public ChromiumFactAttribute()
    {
        // Skip is set only when the browser is missing and CI is unset; with CI set the test runs
        // and fails on a missing browser instead of passing unnoticed.
        if (!File.Exists(Path) && Environment.GetEnvironmentVariable("CI") is null) Skip = "Chromium is not installed (apt-get install chromium)";
    }
}

/// <summary>
/// A level played on the headless host against the real server, then the dashboard opened in headless
/// Chromium: the funnel counts the run and the crash map shows where it ended.
/// </summary>
public sealed class DashboardBrowserTests
{
    private const string TrackingId = "UA-12345678-1";

    [ChromiumFact]
    public async Task A_crashed_run_shows_in_the_funnel_and_on_the_level_map_in_a_real_browser()
    {
        await using var server = await PublisherServer.StartAsync();
        Skelvorn.Game.GameRun.ResetStatics();
        var settings = new MemorySettingsStore();
        settings.SetString(ServiceAccounts.Keys.AnalyticsTrackingId, TrackingId);
        // Authority is host and port without the scheme.
        settings.SetString(ServiceAccounts.Keys.AnalyticsEndpoint, new Uri(server.BaseAddress).Authority);
        try
        {
            using (var host = new HeadlessHost(new HeadlessHostOptions { Settings = settings }))
            {
                GameScenes.RegisterAll(host.Runtime.Scenes);
                host.LoadScene(GameScenes.FirstScene);
                Assert.True(host.RunUntil(() => host.ActiveScene.name == "Menu", 15f), "the loader moves on to the menu");
                // Policy and selected level are static and set before the level scene loads, so
                // the run starts with both in place.
                LevelAutopilot.policy = AutopilotPolicy.Reckless;
                LevelSelection.selectedLevel = 3;
                host.LoadScene(GameNames.Scenes.Level(3));
                Assert.True(host.RunUntil(() => host.ActiveScene.name == GameNames.Scenes.LevelFailed, 240f), "flat out, level 3 ends failed");
                Assert.True(global::Analytics.gua!.Flush(TimeSpan.FromSeconds(10)));
            }

            // Exactly one Fail group may exist; a second label or failure reason would split the
            // groups and fail here.
            var fail = Assert.Single(await server.Data.Store.EventsAsync("Level", Storage.EventColumns.Label | Storage.EventColumns.Dim3 | Storage.EventColumns.Dim4),
                g => g.Action == "Fail");
            // Dimensions counts from zero, so Dim3 is at index 2.
            Assert.Equal(("3", "tooFastInCurve"), (fail.Label, fail.Dimensions[2]));

            string dir = Directory.CreateTempSubdirectory("skelvorn-chromium-").FullName;
            try
            {
                string url = server.Url(DashboardEndpoints.Path);
                string dom = await Chromium(dir, "--dump-dom", url);
                // Matches the markup exactly, so changing the row's cells or their order in the
                // dashboard means changing this text.
                Assert.Contains("<tr data-level=\"3\"><td>3 Station Town</td><td>1</td><td>0</td><td>1</td>", dom);
                Assert.Contains("id=\"crash-map-3\" data-crashes=\"1\"", dom);

                string shot = Path.Combine(dir, "dashboard.png");
                // The screenshot covers the window only, so the height has to take in both charts.
                await Chromium(dir, "--screenshot=" + shot, "--window-size=1100,2600", url);
                var png = Png.Load(shot);
                // Adds up the three channel differences to allow for blended edges: 10 off in each
                // gives 30 and matches, 20 off in each gives 60 and does not.
                static bool Near((byte r, byte g, byte b) p, OxyPlot.OxyColor c) => Math.Abs(p.r - c.R) + Math.Abs(p.g - c.G) + Math.Abs(p.b - c.B) < 40;
                // Asking for more than 50 matching pixels keeps a few stray ones from counting as
                // a bar.
                Assert.True(png.Count(p => Near(p, DashboardCharts.FirstReasonColor)) > 50, "the funnel draws the failed run's bar");
                Assert.True(png.Count(p => Near(p, DashboardCharts.CrashColor)) > 20, "the crash map draws where the run ended");
            }
            finally
            {
                Directory.Delete(dir, recursive: true);
            }
        }
        finally
        {
            Skelvorn.Game.GameRun.ResetStatics();
            LevelAutopilot.policy = null;
            LevelSelection.selectedLevel = 0;
        }
    }

    /// <summary>Headless Chromium on its own profile; what it prints on standard output.</summary>
    private static async Task<string> Chromium(string profile, params string[] args)
    {
        var info = new ProcessStartInfo(ChromiumFactAttribute.Path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--hide-scrollbars", "--no-first-run", "--user-data-dir=" + Path.Combine(profile, "profile") })
            info.ArgumentList.Add(a);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Both streams are read while the process runs; waiting for the exit first could hang once
        // a pipe fills up.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            await p.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing the whole tree also ends Chromium's child processes, which closes the error
            // pipe and lets the await below finish.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("Chromium did not finish in 90 s: " + await errors);
        }
        Assert.True(p.ExitCode == 0, "Chromium failed: " + await errors);
        return await output;
    }
}
