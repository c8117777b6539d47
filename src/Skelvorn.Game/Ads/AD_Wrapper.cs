using Skelvorn.Engine;

/// <summary>Screen positions an advert view can take.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>Banner sizes the ad service offers.</summary>
public enum AdSize { Banner, MediumRectangle, IABBanner, Leaderboard, SmartBanner, AdaptiveBanner }

/// <summary>
/// The one entry point through which screens ask for adverts. Callers test <see cref="instance"/> first:
/// a scene without the ad policy simply shows no adverts. The ad service behind it comes with the
/// advertising work; until then no scene creates one, so every request finds no instance.
/// </summary>
public partial class AD_Wrapper : Component
{
    /// <summary>The registered instance of this run, or null.</summary>
    public static AD_Wrapper? instance;

    /// <summary>Number of interstitial requests that passed the gate this run.</summary>
    public int interstitialCallCount;

    protected override void Awake()
    {
        instance ??= this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public virtual void ShowInterstitial() { }
    public virtual void Interstitial_LowEnd() { }
    public virtual void ShowBanner(AdPosition position, AdSize size) { }
    public virtual void HideBanner() { }
    public virtual void ShowAppOpen() { }
    public virtual void ShowRewarded(Action onReward) { }
    public virtual void ShowRewardedInterstitial(Action onReward) { }
    public virtual void ShowMREC(AdPosition position) { }
    public virtual void HideMREC() { }
    public virtual void DestryMREC() { }
    public virtual void ShowStatus(string text) { }
    public virtual void ShowFakeLoading(bool showInterAfter) { }
}
