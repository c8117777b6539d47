/*
 * Runs the game's services end to end: a publisher server is started, the sample settings are
 * copied with its address put in, and a headless host plays through a few scenes with them. The
 * test then logs in, loads a picture, flushes the analytics and compares what the server's
 * collector holds with the expected sequence. The services keep static state, so it is reset
 * before the start and again at the end, even after a failure.
 */
using Skelvorn.Engine;
using Skelvorn.Publisher;

namespace Skelvorn.Game.Tests.Analytics;

/// <summary>
/// The game's services set up by the sample settings file against the real publisher server on
/// 127.0.0.1: its collector and its social stand-in.
/// </summary>
public sealed class ServiceRingTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds the solution file, so the
    /// result does not depend on the working directory or the build output's depth.
    /// </summary>
    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Skelvorn.slnx"))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException("No repository above " + AppContext.BaseDirectory);
    }

    [Fact]
    public async Task With_the_sample_settings_the_publisher_collects_every_hit_valid_and_answers_the_social_stand_in()
    {
        await using var server = await PublisherServer.StartAsync();
        ServicesRig.ResetStatics();
        string dir = Directory.CreateTempSubdirectory("skelvorn-services-").FullName;
        try
        {
            // the sample names the server's default port; this one listens on a free port
            string path = Path.Combine(dir, SettingsPaths.FileName);
            File.WriteAllText(path, File.ReadAllText(RepoFile("docs/publisher-settings.json")).Replace(PublisherServer.DefaultUrls, server.BaseAddress));
            var settings = new FileSettingsStore(path);
            settings.DeleteKey(ServiceAccounts.Keys.PushFolder);
            using var host = new HeadlessHost(new HeadlessHostOptions { Settings = settings });
            host.LoadScene("Loader", s => SocialServices.AddTo(s));
            host.LoadScene("Menu", _ => { });
            PromoAnalytics.Event("NewAd", "MenuAdClick");
            host.LoadScene("Level1", _ => { });

            FBMainMenu.Instance.LogIn();
            Assert.True(RunUntil(host, () => FBMainMenu.InvitableFriends.Count > 0));
            FBMainMenu.Instance.LoadPicture("1001");
            Assert.True(RunUntil(host, () => FBMainMenu.friendImages.ContainsKey("1001")));
            // Hits may still be queued at this point; reading the collector before the flush could
            // miss the last ones.
            Assert.True(global::Analytics.gua!.Flush(TimeSpan.FromSeconds(10)));

            Assert.Equal(["1001", "1002", "1003"], FBMainMenu.PlayingFriends.Select(f => f.ID));
            Assert.Equal(["2001", "2002"], FBMainMenu.InvitableFriends.Select(f => f.ID));
            Assert.Equal(".png", FBMainMenu.friendImages["1001"].format);

            var hits = ServiceRingEndpoints.CollectorFor(server.Content).Hits;
            Assert.All(hits, h => Assert.True(h.Valid, string.Join("; ", h.AllProblems)));
            // Screen views show up by their cd value; events have none and fall back to
            // category/action, as in NewAd/MenuAdClick. System info hits are left out of the
            // sequence and only counted below.
            Assert.Equal(["mylevel-Loader", "mylevel-Loader", "mylevel-Menu", "NewAd/MenuAdClick", "mylevel-Level1"],
                hits.Where(h => h["ec"] != global::Analytics.SystemInfoCategory).Select(h => h["cd"] ?? h["ec"] + "/" + h["ea"]));
            Assert.Equal(12, hits.Count(h => h["ec"] == global::Analytics.SystemInfoCategory));
        }
        finally
        {
            ServicesRig.ResetStatics();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Answers are taken in while frames run, so waiting alone would not be enough. The limit is 5
    /// s of real time, and the short sleep between frames leaves the server time to answer.
    /// </summary>
    private static bool RunUntil(HeadlessHost host, Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < until)
        {
            host.RunFrame();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return false;
    }
}
