using Skelvorn.Engine;
using Skelvorn.Game;

/// <summary>The advert formats the ad service serves.</summary>
public enum AdFormat { AppOpen, Banner, Mrec, Interstitial, Rewarded, RewardedInterstitial }

/// <summary>A failure the ad service reports; <see cref="GetMessage"/> is what the logs show.</summary>
public sealed record AdError(int Code, string Message)
{
    public string GetMessage() => Message;
    public override string ToString() => Message;
}

/// <summary>What an advert earned, in micro-units of <see cref="CurrencyCode"/>.</summary>
public readonly record struct AdValue(string CurrencyCode, long Value);

/// <summary>The reward a rewarded format grants.</summary>
public readonly record struct Reward(string Type, double Amount);

/// <summary>One request for an advert; the game sends no keywords or extras.</summary>
public sealed class AdRequest;

/// <summary>
/// A loaded full-screen advert (app-open, interstitial, rewarded, rewarded interstitial). It shows at
/// most once: a second <see cref="Show"/> is refused by the advert itself.
/// </summary>
public interface IFullScreenAd
{
    AdFormat Format { get; }
    bool CanShowAd();
    /// <param name="onReward">For rewarded formats: runs when the player has earned the reward.</param>
    void Show(Action<Reward>? onReward = null);
    void Destroy();

    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdError>? OnAdFullScreenContentFailed;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action<AdValue>? OnAdPaid;
}

/// <summary>A banner or medium rectangle on screen; it shows itself once loaded.</summary>
public interface IAdView
{
    AdFormat Format { get; }
    AdPosition Position { get; }
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();

    event Action? OnBannerAdLoaded;
    event Action<AdError>? OnBannerAdLoadFailed;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action<AdValue>? OnAdPaid;
}

/// <summary>
/// The advertising network as the ad unit controller speaks to it. Callbacks may arrive on any thread
/// unless <see cref="RaiseAdEventsOnUnityMainThread"/> is set; the controller queues them onto the main
/// thread either way.
/// </summary>
public interface IAdService
{
    /// <summary>Starts the service; <paramref name="onInitialized"/> gets a status line per adapter.</summary>
    void Initialize(Action<string> onInitialized);

    bool RaiseAdEventsOnUnityMainThread { get; set; }

    /// <summary>Loads a full-screen advert; the callback gets the advert, or an error, or neither (no fill).</summary>
    void Load(AdFormat format, string unitId, AdRequest request, Action<IFullScreenAd?, AdError?> onLoaded);

    /// <summary>A new banner or medium-rectangle view (not yet loaded).</summary>
    IAdView CreateView(AdFormat format, string unitId, AdSize size, AdPosition position);

    /// <summary>Opens the service's inspector; the callback gets null on success.</summary>
    void OpenAdInspector(Action<AdError?> onClosed);
}

/// <summary>The ad service the game uses in this run; the desktop sets the house network, tests a scripted one.</summary>
public static class MobileAds
{
    private static IAdService? _service;

    /// <summary>The service in use; without one set, a house network is made on first use.</summary>
    public static IAdService Service
    {
        get => _service ??= new HouseAdNetwork();
        set => _service = value;
    }

    /// <summary>Forgets the service, so the next run starts clean (tests).</summary>
    [ResetsRunState]
    public static void Reset() => _service = null;
}
