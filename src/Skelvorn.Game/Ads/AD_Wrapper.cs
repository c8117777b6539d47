using Skelvorn.Engine;
using Skelvorn.Game;

/// <summary>Screen positions an advert view can take.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>Banner sizes the ad service offers.</summary>
public enum AdSize { Banner, MediumRectangle, IABBanner, Leaderboard, SmartBanner, AdaptiveBanner }

/// <summary>
/// The one entry point through which screens ask for adverts. It lets a request through only when the
/// device is online and the remote switch of its format is on, counts interstitial requests, and hands
/// the rest to <see cref="GoogleAdMobController_Single"/>. The consent step starts it
/// (<see cref="InitializeADS"/>); the first app-open advert's close reports the first install.
/// Callers test <see cref="instance"/> first: a scene without the ad policy shows no adverts.
/// </summary>
public class AD_Wrapper : Component
{
    /// <summary>The registered instance of this run, or null.</summary>
    public static AD_Wrapper? instance;

    [ResetsRunState]
    internal static void ResetStatics() => instance = null;

    public bool adsInitialized;
    public bool showAppOpen;
    public bool setSamsungLowEnd;
    /// <summary>Number of interstitial requests that passed the gate this run.</summary>
    public int interstitialCallCount;
    public bool isTestMode;
    public Text? statusText;
    /// <summary>The scene object carrying the loading overlay shown before an interstitial.</summary>
    public GameObject? FakeLoading;

    private static GoogleAdMobController_Single? Controller => GoogleAdMobController_Single.instance;

    protected override void Awake()
    {
        instance ??= this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public virtual void InitializeADS() => Controller?.InitializeAds(OnAdsInitialized);

    public virtual void OnAdsInitialized()
    {
        if (adsInitialized) return;
        adsInitialized = true;
        MobileAds.Service.RaiseAdEventsOnUnityMainThread = true;
        var controller = Controller;
        if (controller is null) return;
        if (showAppOpen) controller.RequestAndLoadAppOpen(LoadFirebase);
        if (!controller.IsInterstitialAdAvailable()) controller.RequestAndLoadInterstitialAd();
        if (!controller.IsRewardedAdAvailable())
        {
            Debug.Log("Request_rewardedAd");
            controller.RequestAndLoadRewardedAd();
        }
    }

    public virtual void ShowInterstitial()
    {
        if (!Gate(AdFormat.Interstitial)) return;
        interstitialCallCount++;
        Debug.Log("Interstitial Call Count: " + interstitialCallCount);
        ShowOrLoadInterstitial();
    }

    public virtual void Interstitial_LowEnd()
    {
        if (interstitialCallCount % 3 == 0) ShowOrLoadInterstitial();
        else Debug.Log("Skipped Interstitial");
    }

    private void ShowOrLoadInterstitial()
    {
        var controller = Controller;
        if (controller is null) return;
        if (controller.IsInterstitialAdAvailable())
        {
            controller.ShowInterstitial();
            return;
        }
        Skelvorn.Game.PlayData.PlayEvents.SendAdvert(Skelvorn.Game.PlayData.PlayEvents.NoFill, AdFormat.Interstitial);
        Debug.Log("Load Interstitial");
        controller.Request_Interstitials();
    }

    public virtual void ShowBanner(AdPosition position, AdSize size)
    {
        if (Gate(AdFormat.Banner)) Controller?.RequestAndShowBannerAd(position, size);
    }

    public virtual void HideBanner() => Controller?.DestroyBannerAd();

    public virtual void ShowAppOpen()
    {
        if (!Gate(AdFormat.AppOpen)) return;
        if (Controller is { IsAppOpenAdAvailable: true } controller) controller.ShowAppOpen();
        else if (Controller is not null) Skelvorn.Game.PlayData.PlayEvents.SendAdvert(Skelvorn.Game.PlayData.PlayEvents.NoFill, AdFormat.AppOpen);
    }

    public virtual void ShowRewarded(Action onReward)
    {
        if (!Gate(AdFormat.Rewarded)) return;
        // the controller logs the miss and asks for a new one
        Controller?.ShowRewarded(onReward);
    }

    public virtual void ShowRewardedInterstitial(Action onReward)
    {
        if (!Gate(AdFormat.RewardedInterstitial)) return;
        Controller?.ShowRewardedInterstitial(onReward);
    }

    public virtual void ShowMREC(AdPosition position)
    {
        if (Gate(AdFormat.Mrec)) Controller?.RequestAndShowMRECAd(position);
    }

    public virtual void HideMREC()
    {
        if (Controller is { } controller && controller.IsMrecOnScreen()) controller.HideMREC();
    }

    public virtual void DestryMREC() => Controller?.DestroyMRECAd();

    public virtual void ShowStatus(string text)
    {
        if (isTestMode && statusText is not null) statusText.text = text;
    }

    public virtual void ShowFakeLoading(bool showInterAfter)
    {
        if (!FakeLoading.Exists()) return;
        if (FakeLoading.GetComponent<FakeLoading>() is { } overlay) overlay.ShowInterOnDisable = showInterAfter;
        FakeLoading.SetActive(true);
    }

    /// <summary>Runs when the first app-open advert closes: the analytics start and, once per installation, the first install.</summary>
    public virtual void LoadFirebase()
    {
        var mainThread = MainThreadQueue.Instance;
        FirebaseAnalytics.CheckAndFixDependenciesAsync().ContinueWith(_ => mainThread.Post(() => Debug.Log("Firebase Initialized")));
        if (StoredSettings.GetInt(GameNames.Keys.FirstTimeUser) == 0)
        {
            FirebaseAnalytics.LogEvent("App_First_Install");
            StoredSettings.SetInt(GameNames.Keys.FirstTimeUser, 1);
        }
    }

    /// <summary>Online, and the format's remote switch on; a failing step ends the request silently.</summary>
    private static bool Gate(AdFormat format)
    {
        if (Application.internetReachability == NetworkReachability.NotReachable) return false;
        var switches = RemoteConfigHandler.Instance;
        if (switches is null) return false;
        return format switch
        {
            AdFormat.Interstitial => switches.InterstitialAd,
            AdFormat.Rewarded => switches.RewardedAd,
            AdFormat.RewardedInterstitial => switches.RewardedInterstitialAd,
            AdFormat.AppOpen => switches.AppOpenAd,
            AdFormat.Banner => switches.BannerAd,
            _ => switches.MRECAd,
        };
    }
}
