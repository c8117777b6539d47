/*
 * Checks that the sample settings file in the docs folder is complete and works against a running
 * publisher server. The text is pointed at the test server, read through the real file store, and
 * its values are copied into a memory store that drives a full start up to the menu.
 */
using Skelvorn.Engine;
using Skelvorn.Game.Platform;
using Skelvorn.Publisher;

namespace Skelvorn.Game.Tests.Promo;

[Collection(PromoCollection.Name)]
public sealed class SampleSettingsTests
{
    /// <summary>
    /// Climbs from the test output folder until a folder holds the solution file, so the build's
    /// folder depth does not matter.
    /// </summary>
    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Skelvorn.slnx"))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException("No repository above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_sample_settings_file_points_the_game_at_the_publisher_server()
    {
        using var server = new LocalPublisher();
        // the sample names the server's default port; this one listens on a free port
        string text = File.ReadAllText(RepoFile("docs/publisher-settings.json")).Replace(PublisherServer.DefaultUrls, server.BaseAddress);
        string dir = Directory.CreateTempSubdirectory("skelvorn-sample-").FullName;
        try
        {
            string path = Path.Combine(dir, SettingsPaths.FileName);
            File.WriteAllText(path, text);
            var errors = new List<string>();
            var file = new FileSettingsStore(path, errors.Add);
            // The store reports problems through the callback instead of relying on an exception,
            // so an empty list shows that the sample was read.
            Assert.Empty(errors);

            var settings = new MemorySettingsStore();
            foreach (var key in new[] { PublisherSettings.ConfigUrlKey, PublisherSettings.ConfigBackupUrlKey, PublisherSettings.CounterHostKey, PublisherSettings.EmailHostKey,
                         PublisherSettings.RemoteSwitchesUrlKey, PublisherSettings.StoreWebUrlKey, PublisherSettings.InstalledPackagesKey, PublisherSettings.AdMobIdKey })
            {
                Assert.True(file.GetString(key).Length > 0, key + " is set");
                settings.SetString(key, file.GetString(key));
            }

            // Built directly and not through server.Rig, whose PointAt would overwrite the very
            // addresses under test.
            using var rig = new PromoRig(server.Fetcher, settings).Start();
            rig.SecondsUntil(() => rig.Scene == PromoRig.MenuScene, 2f);
            rig.Frames(3);
            Assert.NotNull(ImageLoader.mee?.menuImg);
            Assert.True(RemoteConfigHandler.Instance!.isInitialized);
            Assert.Single(server.Requests("/gamedownload/installcount.php"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
