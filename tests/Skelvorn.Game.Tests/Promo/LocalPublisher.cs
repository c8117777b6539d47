/*
 * Runs a publisher server inside the test process and hands out rigs whose game talks to it. The
 * constructor starts the server, Rig builds a run and passes PointAt to write the server's
 * addresses into the settings before the host exists, and Content lets a test change the answers
 * or read back the requests. Declare the rig after this object, so that it is disposed first: its
 * requests go through Fetcher, which ends here.
 */
using Skelvorn.Engine;
using Skelvorn.Game.Platform;
using Skelvorn.Publisher;

namespace Skelvorn.Game.Tests.Promo;

/// <summary>The publisher server on a free port of 127.0.0.1, and the settings that point the game at it.</summary>
internal sealed class LocalPublisher : IDisposable
{
    public const string Package = "com.corvane.skelvorn";

    private readonly RunningPublisher _server;
    public HttpWebFetcher Fetcher { get; } = new(TimeSpan.FromSeconds(5), 1024 * 1024);

    public LocalPublisher()
    {
        // started before any runtime exists, and waited for here: the runtime is bound to this thread
        _server = PublisherServer.StartAsync().GetAwaiter().GetResult();
    }

    public PublisherContent Content => _server.Content;
    public string Url(string path) => _server.Url(path);
    public string BaseAddress => _server.BaseAddress;

    public IEnumerable<RequestRecord> Requests(string path) => Content.RequestsTo(path);

    public void PointAt(ISettingsStore s)
    {
        s.SetString(PublisherSettings.ConfigUrlKey, Url(ConfigEndpoints.PrimaryPath));
        s.SetString(PublisherSettings.ConfigBackupUrlKey, Url(ConfigEndpoints.BackupPath));
        s.SetString(PublisherSettings.CounterHostKey, BaseAddress);
        s.SetString(PublisherSettings.EmailHostKey, BaseAddress);
        s.SetString(PublisherSettings.RemoteSwitchesUrlKey, Url(RemoteSwitchEndpoints.Path));
        // Ends in a question mark because the game appends its query directly, as in
        // /store/details?id=com.corvane.railrush.
        s.SetString(PublisherSettings.StoreWebUrlKey, Url("/store/details?"));
        s.SetString(PublisherSettings.AdMobIdKey, "ca-app-pub-0000000000000000~0000000000");
    }

    public PromoRig Rig(MemorySettingsStore? settings = null, bool gameScenes = false) => new(Fetcher, settings, PointAt, gameScenes);

    public void Dispose()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Fetcher.Dispose();
    }
}
