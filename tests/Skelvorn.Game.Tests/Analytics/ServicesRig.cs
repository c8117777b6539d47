using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Analytics;

/// <summary>
/// A headless game with a local collector on 127.0.0.1: the services are added as the loader scene
/// adds them, with accounts pointing at the collector. The settings store can outlive a rig, so a
/// test can start the game a second time on the same installation.
/// </summary>
internal sealed class ServicesRig : IAsyncDisposable
{
    public const string TrackingId = "UA-12345678-1";

    public HeadlessHost Host { get; }
    public LocalCollector Collector { get; }
    public MemorySettingsStore Settings { get; }
    public HeadlessDeviceServices Device { get; }

    private ServicesRig(LocalCollector collector, MemorySettingsStore settings, HeadlessDeviceServices device)
    {
        Collector = collector;
        Settings = settings;
        Device = device;
        ResetStatics();
        Host = new HeadlessHost(new HeadlessHostOptions { Settings = settings, Device = device });
    }

    public static async Task<ServicesRig> StartAsync(MemorySettingsStore? settings = null, HeadlessDeviceServices? device = null) =>
        new(await LocalCollector.StartAsync(), settings ?? new MemorySettingsStore(), device ?? new HeadlessDeviceServices());

    public ServiceAccounts Accounts(string? trackingId = TrackingId) => new()
    {
        AnalyticsTrackingId = trackingId ?? "",
        AnalyticsEndpoint = Collector.HostAndPort,
        AnalyticsTimeoutSeconds = 5f,
        SocialServer = Collector.BaseAddress + "/social",
        ConnectivityUrl = Collector.BaseAddress + "/ok",
        ConnectivityTimeoutSeconds = 2f,
    };

    /// <summary>Builds the loader scene with the services in it.</summary>
    public void StartGame(ServiceAccounts? accounts = null, string loader = "Loader")
    {
        var a = accounts ?? Accounts();
        Host.LoadScene(loader, s => SocialServices.AddTo(s, a));
    }

    public void Load(string scene) => Host.LoadScene(scene, _ => { });

    /// <summary>Waits (bounded) until every queued hit reached the collector.</summary>
    public void Flush() => Assert.True(global::Analytics.gua?.Flush(TimeSpan.FromSeconds(10)) ?? true, "hits still queued after 10 s");

    public static void ResetStatics() => GameRun.ResetStatics();

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        ResetStatics();
        await Collector.DisposeAsync();
    }
}
