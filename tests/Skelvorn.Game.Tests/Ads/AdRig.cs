using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Ads;

/// <summary>
/// A headless run with the ad policy, its controller and the remote switches in one scene, over a
/// network the test scripts (or the house network drawn in the window). Frames are 1/60 s.
/// </summary>
internal sealed class AdRig : IDisposable
{
    public HeadlessHost Host { get; }
    public HeadlessDeviceServices Device { get; } = new();
    public ScriptedAdService Network { get; } = new();
    public ScriptedInputDevice Keys { get; } = new();
    public AD_Wrapper Policy { get; private set; } = null!;
    public GoogleAdMobController_Single Controller { get; private set; } = null!;
    public RemoteConfigHandler Switches { get; private set; } = null!;
    public DateTime Now { get; set; } = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);

    public AdRig(IAdService? network = null, ISettingsStore? settings = null, Action<Scene>? more = null)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { Device = Device, Settings = settings, InputDevice = Keys });
        MobileAds.Service = network ?? Network;
        FirebaseAnalytics.Reset();
        Host.LoadScene("Ads", scene =>
        {
            var go = new GameObject("Ads");
            Switches = go.AddComponent<RemoteConfigHandler>();
            Controller = go.AddComponent<GoogleAdMobController_Single>(c =>
            {
                c.interstitialAd_ID_Android = "unit/interstitial";
                c._rewarded_VideoAd_ID_Android = "unit/rewarded";
                c._rewarded_interstitialAd_ID_Android = "unit/rewarded-interstitial";
                c.appOpenAd_ID_Android = "unit/app-open";
                c.bannerAd_ID_Android = "unit/banner";
                c.mrecAd_ID_Android = "unit/mrec";
            });
            Policy = go.AddComponent<AD_Wrapper>();
            more?.Invoke(scene);
        });
        Controller.now = () => Now;
        Host.RunFrame();
    }

    public CaptureLogSink Log => Host.Log;

    /// <summary>Starts the ad service and lets its start-up requests go out.</summary>
    public void StartAds()
    {
        Policy.InitializeADS();
        Host.RunFrame();
        Network.PendingInitialize!("ready");
        Host.RunFrames(2);
    }

    /// <summary>Answers the newest load of a format with an advert and lets the answer reach the main thread.</summary>
    public ScriptedAd FillLatest(AdFormat format)
    {
        var ad = Network.LoadsOf(format).Last().Fill();
        Host.RunFrame();
        return ad;
    }

    public void Frames(int n = 1) => Host.RunFrames(n);

    public void Dispose()
    {
        MobileAds.Reset();
        ConsentInformation.Reset();
        Host.Dispose();
    }
}
