/*
 * Takes adverts through four stages: InitializeAds copies the account ids and starts the service,
 * a request method queues a load, the load callback stores the advert and wires its events, and a
 * show method uses what is stored. The full-screen formats share LoadFullScreen, Attach and
 * AfterClose, while the banner and medium rectangle go through CreateView and appear once loaded.
 * InitializeAds has to run before the first request, because requests read the ids it fills in. A
 * failed load is logged and not retried by itself.
 */
using Skelvorn.Engine;
using Skelvorn.Game;

/// <summary>
/// Owns the advert objects of the six formats: requests and loads them, keeps the loaded one, shows it
/// on request, logs every advert event with its fixed text and reloads where the format calls for it.
/// It decides nothing about when adverts appear: that is <see cref="AD_Wrapper"/>'s. A new instance
/// destroys the one registered before and takes its place.
/// </summary>
/// <remarks>
/// Every load, hide and destroy is queued onto the main thread (<see cref="ExecuteOnMainThread"/>), and
/// every advert event is handled there, so nothing here races the frame.
/// </remarks>
public sealed class GoogleAdMobController_Single : Component
{
    public static GoogleAdMobController_Single? instance;

    [ResetsRunState]
    internal static void ResetStatics() => instance = null;

    /// <summary>
    /// Counted from the moment the load result is handled, not from the request: an advert stored
    /// at 10:00 is usable until just before 14:00.
    /// </summary>
    public static readonly TimeSpan APPOPEN_TIMEOUT = TimeSpan.FromHours(4);
    public DateTime appOpenExpireTime;

    /// <summary>
    /// Null means nothing is held. Non-null does not mean showable, since a shown advert stays here
    /// until it is replaced, so the availability checks also ask CanShowAd.
    /// </summary>
    public IFullScreenAd? appOpenAd, interstitialAd, rewardedAd, rewardedInterstitialAd;
    public IAdView? bannerView, mrecView;

    /// <summary>
    /// Loaded and failed-to-load are raised by the banner and rectangle views; for full-screen
    /// adverts those two results go to the log alone.
    /// </summary>
    public UiEvent OnAdLoadedEvent { get; } = new();
    public UiEvent OnAdFailedToLoadEvent { get; } = new();
    public UiEvent OnAdOpeningEvent { get; } = new();
    public UiEvent OnAdFailedToShowEvent { get; } = new();
    public UiEvent OnUserEarnedRewardEvent { get; } = new();
    public UiEvent OnAdClosedEvent { get; } = new();

    // account settings; the scene fills them from the settings file
    public string appId_Android = "", interstitialAd_ID_Android = "", _rewarded_interstitialAd_ID_Android = "",
        _rewarded_VideoAd_ID_Android = "", bannerAd_ID_Android = "", mrecAd_ID_Android = "", appOpenAd_ID_Android = "";
    public string appId_IOS = "", interstitialAd_ID_IOS = "", _rewarded_interstitialAd_ID_IOS = "",
        _rewarded_VideoAd_ID_IOS = "", bannerAd_ID_IOS = "", mrecAd_ID_IOS = "", appOpenAd_ID_IOS = "";
    /// <summary>
    /// The ids that loads use, empty until InitializeAds copies them. Queued work reads them when
    /// it runs, not when it is queued.
    /// </summary>
    public string appId = "", interstitialAd_ID = "", _rewarded_interstitialAd_ID = "",
        _rewarded_VideoAd_ID = "", bannerAd_ID = "", mrecAd_ID = "", appOpenAd_ID = "";

    /// <summary>
    /// Size and position of the latest request. The queued work reads these fields, so two requests
    /// made before the queue runs both use the second one's values.
    /// </summary>
    public AdSize sizeVarBanner = AdSize.Banner;
    public AdPosition posVarBanner = AdPosition.Bottom;
    /// <summary>
    /// Set by the view's loaded event, not by the request, and cleared by a new request, a hide or
    /// a destroy.
    /// </summary>
    public bool isBannerShown;
    public AdPosition posVarMrec = AdPosition.BottomLeft;
    public bool isMRECShown;

    /// <summary>The clock the app-open expiry is measured on; tests move it.</summary>
    public Func<DateTime> now = () => DateTime.UtcNow;

    /// <summary>
    /// Runs after the next app-open close and is then dropped. Each app-open request overwrites it,
    /// even with null.
    /// </summary>
    private Action? _appOpenClosedAction;
    private MainThreadQueue? _mainThread;

    /// <summary>
    /// Looked up on each use rather than cached, so a service set later takes effect from the next
    /// call.
    /// </summary>
    private static IAdService Service => MobileAds.Service;

    protected override void Awake()
    {
        // Destroys the earlier controller's whole object, including the components beside it.
        // Whether its OnDestroy runs before or after the assignment below, the new instance ends
        // up registered.
        if (instance.Exists() && instance != this) Destroy(instance.gameObject);
        instance = this;
        _mainThread = MainThreadQueue.Instance;
    }

    protected override void OnDestroy()
    {
        // A replaced controller must not clear the registration of its successor.
        if (instance == this) instance = null;
    }

    // ---- start-up ----

    public void InitializeAds(Action? onInitialized)
    {
        // The copies are made at once, before the start is queued, so the ids are ready for any
        // load requested from the initialization callback.
        appId = appId_Android;
        interstitialAd_ID = interstitialAd_ID_Android;
        _rewarded_interstitialAd_ID = _rewarded_interstitialAd_ID_Android;
        _rewarded_VideoAd_ID = _rewarded_VideoAd_ID_Android;
        bannerAd_ID = bannerAd_ID_Android;
        mrecAd_ID = mrecAd_ID_Android;
        appOpenAd_ID = appOpenAd_ID_Android;
        // Two hops: the start itself is queued, and the service's reply is queued again because it
        // may come on another thread. The adapter status text is dropped.
        ExecuteOnMainThread(() => Service.Initialize(_ => ExecuteOnMainThread(() => onInitialized?.Invoke())));
    }

    // ---- app-open ----

    public void RequestAndLoadAppOpen(Action? onClosed)
    {
        PrintStatus("Requesting App Open ad.");
        _appOpenClosedAction = onClosed;
        ExecuteOnMainThread(() =>
        {
            // Clears the field as well, so IsAppOpenAdAvailable is false until the new load
            // succeeds.
            DestroyAppOpenAd();
            LoadFullScreen(AdFormat.AppOpen, appOpenAd_ID, ad =>
            {
                appOpenAd = ad;
                appOpenExpireTime = now() + APPOPEN_TIMEOUT;
            });
        });
    }

    public bool IsAppOpenAdAvailable => appOpenAd is not null && appOpenAd.CanShowAd() && now() < appOpenExpireTime;

    /// <summary>
    /// Does nothing when the advert is missing, used or expired: it starts no load, and the stored
    /// close action stays waiting.
    /// </summary>
    public void ShowAppOpen()
    {
        if (IsAppOpenAdAvailable) appOpenAd!.Show();
    }

    /// <summary>
    /// Acts immediately instead of queueing. The request above calls it from inside queued work,
    /// which keeps the destroy ahead of the load.
    /// </summary>
    public void DestroyAppOpenAd()
    {
        appOpenAd?.Destroy();
        appOpenAd = null;
    }

    // ---- banner and medium rectangle ----

    public void RequestAndShowBannerAd(AdPosition position, AdSize size)
    {
        posVarBanner = position;
        sizeVarBanner = size;
        PrintStatus("Requesting Banner ad.");
        ExecuteOnMainThread(() =>
        {
            // The old view goes first so that two banners do not overlap. CreateView wires the
            // events before LoadAd starts, so even an immediate load result is heard.
            bannerView?.Destroy();
            isBannerShown = false;
            bannerView = CreateView(AdFormat.Banner, bannerAd_ID, sizeVarBanner, posVarBanner, shown => isBannerShown = shown);
            bannerView.LoadAd(CreateAdRequest());
        });
    }

    /// <summary>
    /// The view is kept, but no method here shows it again; a new request brings a banner back.
    /// </summary>
    public void HideBanner() => ExecuteOnMainThread(() =>
    {
        if (isBannerShown) bannerView?.Hide();
        isBannerShown = false;
    });

    public void DestroyBannerAd() => ExecuteOnMainThread(() =>
    {
        bannerView?.Destroy();
        bannerView = null;
        isBannerShown = false;
    });

    public void RequestAndShowMRECAd(AdPosition position)
    {
        posVarMrec = position;
        PrintStatus("Requesting MREC ad.");
        ExecuteOnMainThread(() =>
        {
            mrecView?.Destroy();
            isMRECShown = false;
            mrecView = CreateView(AdFormat.Mrec, mrecAd_ID, AdSize.MediumRectangle, posVarMrec, shown => isMRECShown = shown);
            mrecView.LoadAd(CreateAdRequest());
        });
    }

    public void HideMREC() => ExecuteOnMainThread(() =>
    {
        if (isMRECShown) mrecView?.Hide();
        isMRECShown = false;
    });

    public void DestroyMRECAd() => ExecuteOnMainThread(() =>
    {
        mrecView?.Destroy();
        mrecView = null;
        isMRECShown = false;
    });

    public bool IsBannerOnScreen() => isBannerShown;
    public bool IsMrecOnScreen() => isMRECShown;

    // ---- interstitial ----

    public void RequestAndLoadInterstitialAd()
    {
        PrintStatus("Requesting Interstitial ad.");
        ExecuteOnMainThread(() =>
        {
            interstitialAd?.Destroy();
            interstitialAd = null;
            LoadFullScreen(AdFormat.Interstitial, interstitialAd_ID, ad => interstitialAd = ad);
        });
    }

    /// <summary>
    /// Loads when no showable interstitial is held. RequestAndLoadInterstitialAd, by contrast,
    /// discards even an unused one.
    /// </summary>
    public void Request_Interstitials()
    {
        if (interstitialAd is not null && interstitialAd.CanShowAd()) return;
        PrintStatus("Request Interstitial");
        RequestAndLoadInterstitialAd();
    }

    /// <summary>
    /// With none ready, this call shows nothing and starts a load for a later call. After a
    /// successful show, the reload comes from AfterClose.
    /// </summary>
    public void ShowInterstitial()
    {
        if (interstitialAd is not null && interstitialAd.CanShowAd())
        {
            interstitialAd.Show();
            return;
        }
        PrintStatus("Load Interstitial");
        Request_Interstitials();
    }

    public bool IsInterstitialAdAvailable() => interstitialAd is not null && interstitialAd.CanShowAd();

    // ---- rewarded video ----

    public void RequestAndLoadRewardedAd()
    {
        PrintStatus("Requesting Rewarded ad.");
        // The advert held before is left in place until the new one arrives, so a failed load does
        // not empty the field.
        ExecuteOnMainThread(() => LoadFullScreen(AdFormat.Rewarded, _rewarded_VideoAd_ID, ad => rewardedAd = ad));
    }

    public void Request_RewardedAds()
    {
        if (IsRewardedAdAvailable()) return;
        PrintStatus("Request_rewardedAd");
        RequestAndLoadRewardedAd();
    }

    /// <summary>
    /// The action runs when the reward is earned, not when the advert closes. With no advert held
    /// it is not kept: the call reports no fill and requests a load for next time.
    /// </summary>
    public void ShowRewarded(Action? onReward)
    {
        // only held, not "can still be shown": the advert refuses a second show by itself
        if (rewardedAd is not null)
        {
            rewardedAd.Show(_ =>
            {
                Skelvorn.Game.PlayData.PlayEvents.SendAdvert(Skelvorn.Game.PlayData.PlayEvents.Rewarded, AdFormat.Rewarded);
                onReward?.Invoke();
            });
            return;
        }
        Skelvorn.Game.PlayData.PlayEvents.SendAdvert(Skelvorn.Game.PlayData.PlayEvents.NoFill, AdFormat.Rewarded);
        Debug.LogError("Rewarded ad is not ready yet.");
        Request_RewardedAds();
    }

    public bool IsRewardedAdAvailable() => rewardedAd is not null && rewardedAd.CanShowAd();

    // ---- rewarded interstitial ----

    public void RequestAndLoadRewardedInterstitialAd()
    {
        PrintStatus("Requesting Rewarded Interstitial ad.");
        ExecuteOnMainThread(() => LoadFullScreen(AdFormat.RewardedInterstitial, _rewarded_interstitialAd_ID, ad => rewardedInterstitialAd = ad));
    }

    public void ShowRewardedInterstitial(Action? onReward)
    {
        if (rewardedInterstitialAd is not null)
        {
            rewardedInterstitialAd.Show(reward =>
            {
                PrintStatus("Rewarded interstitial granted a reward: " + reward.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Skelvorn.Game.PlayData.PlayEvents.SendAdvert(Skelvorn.Game.PlayData.PlayEvents.Rewarded, AdFormat.RewardedInterstitial);
                onReward?.Invoke();
            });
            // Reloads straight after showing, which is why AfterClose has no case for this format.
            // With none held, the method reports no fill and starts no load.
            RequestAndLoadRewardedInterstitialAd();
            return;
        }
        Skelvorn.Game.PlayData.PlayEvents.SendAdvert(Skelvorn.Game.PlayData.PlayEvents.NoFill, AdFormat.RewardedInterstitial);
        PrintStatus("Rewarded interstitial ad is not ready yet.");
    }

    public bool IsRewardedInterstitialAdAvailable() => rewardedInterstitialAd is not null && rewardedInterstitialAd.CanShowAd();

    // ---- service plumbing ----

    public void OpenAdInspector()
    {
        PrintStatus("Opening Ad inspector.");
        Service.OpenAdInspector(error => ExecuteOnMainThread(() =>
            PrintStatus(error is null ? "Ad inspector opened successfully." : "Ad inspector failed to open with error: " + error.GetMessage())));
    }

    public void OnAppStateChanged(string state) => PrintStatus("App State is " + state);

    public void LoadUmpScene() { }

    public void PrintStatus(string text) => Debug.Log(text);

    /// <summary>
    /// The fallback lookup covers calls made before Awake has stored the queue.
    /// </summary>
    public void ExecuteOnMainThread(Action action) => (_mainThread ??= MainThreadQueue.Instance).Post(action);

    public AdRequest CreateAdRequest() => new();

    /// <summary>
    /// Shared load path; the hold action stores the advert in its format's field. Error is tested
    /// first, then a null advert, which without an error means no fill. In both cases the hold
    /// action is not run.
    /// </summary>
    private void LoadFullScreen(AdFormat format, string unitId, Action<IFullScreenAd> hold)
    {
        var texts = AdStatusTexts.For(format);
        Service.Load(format, unitId, CreateAdRequest(), (ad, error) => ExecuteOnMainThread(() =>
        {
            if (error is not null)
            {
                PrintStatus(texts.LoadError + error.GetMessage());
                return;
            }
            if (ad is null)
            {
                PrintStatus(texts.LoadEmpty!);
                return;
            }
            PrintStatus(texts.Loaded);
            // Storing and wiring happen in one queued action, so no other queued work can run
            // between them and show an advert whose events are not yet handled.
            hold(ad);
            Attach(ad, texts);
        }));
    }

    private void Attach(IFullScreenAd ad, AdStatusTexts texts)
    {
        ad.OnAdFullScreenContentOpened += () => ExecuteOnMainThread(() =>
        {
            PrintStatus(texts.Opened);
            Skelvorn.Game.PlayData.PlayEvents.SendAdvert(Skelvorn.Game.PlayData.PlayEvents.Shown, ad.Format);
            OnAdOpeningEvent.Invoke();
        });
        ad.OnAdFullScreenContentClosed += () => ExecuteOnMainThread(() =>
        {
            PrintStatus(texts.Closed);
            Skelvorn.Game.PlayData.PlayEvents.SendAdvert(Skelvorn.Game.PlayData.PlayEvents.Closed, ad.Format);
            OnAdClosedEvent.Invoke();
            // Comes after the closed event, so its listeners run before any reload or app-open
            // action.
            AfterClose(ad.Format);
        });
        ad.OnAdImpressionRecorded += () => ExecuteOnMainThread(() => PrintStatus(texts.Impression));
        ad.OnAdClicked += () => ExecuteOnMainThread(() => PrintStatus(texts.Click));
        ad.OnAdFullScreenContentFailed += error => ExecuteOnMainThread(() => PrintStatus(texts.ShowError + error.GetMessage()));
        // The amount is logged in raw micro-units: a value of 1250 in EUR ends the line with
        // "(currency: EUR, value: 1250", meaning 0.00125 EUR.
        ad.OnAdPaid += value => ExecuteOnMainThread(() => PrintStatus(PaidText(texts, value)));
    }

    private void AfterClose(AdFormat format)
    {
        switch (format)
        {
            // The request methods check again and load only if the advert just closed can no
            // longer be shown.
            case AdFormat.Interstitial: Request_Interstitials(); break;
            case AdFormat.Rewarded: Request_RewardedAds(); break;
            case AdFormat.AppOpen:
                // the action belongs to the request that gave it: a later close runs it only if a new one was given
                var action = _appOpenClosedAction;
                // Cleared before the call, because the action may itself request an app-open
                // advert; clearing afterwards would wipe the new request's action.
                _appOpenClosedAction = null;
                action?.Invoke();
                break;
        }
    }

    /// <summary>
    /// Builds and wires a view without loading it. The setShown action lets the banner and
    /// rectangle share this code while each keeps its own flag.
    /// </summary>
    private IAdView CreateView(AdFormat format, string unitId, AdSize size, AdPosition position, Action<bool> setShown)
    {
        var texts = AdStatusTexts.For(format);
        var view = Service.CreateView(format, unitId, size, position);
        view.OnBannerAdLoaded += () => ExecuteOnMainThread(() =>
        {
            PrintStatus(texts.Loaded);
            // A view displays itself once loaded, so its load counts as shown. Full-screen adverts
            // send this event when they open instead.
            Skelvorn.Game.PlayData.PlayEvents.SendAdvert(Skelvorn.Game.PlayData.PlayEvents.Shown, format);
            setShown(true);
            OnAdLoadedEvent.Invoke();
        });
        view.OnBannerAdLoadFailed += error => ExecuteOnMainThread(() =>
        {
            PrintStatus(texts.LoadError + error.GetMessage());
            Skelvorn.Game.PlayData.PlayEvents.SendAdvert(Skelvorn.Game.PlayData.PlayEvents.NoFill, format);
            OnAdFailedToLoadEvent.Invoke();
        });
        // For a view, opened and closed concern full-screen content opened from it, so neither
        // changes the shown flag.
        view.OnAdFullScreenContentOpened += () => ExecuteOnMainThread(() =>
        {
            PrintStatus(texts.Opened);
            OnAdOpeningEvent.Invoke();
        });
        view.OnAdFullScreenContentClosed += () => ExecuteOnMainThread(() =>
        {
            PrintStatus(texts.Closed);
            OnAdClosedEvent.Invoke();
        });
        view.OnAdImpressionRecorded += () => ExecuteOnMainThread(() => PrintStatus(texts.Impression));
        view.OnAdClicked += () => ExecuteOnMainThread(() => PrintStatus(texts.Click));
        view.OnAdPaid += value => ExecuteOnMainThread(() => PrintStatus(PaidText(texts, value)));
        return view;
    }

    // the service's own format, reproduced as it is (no closing parenthesis)
    private static string PaidText(AdStatusTexts texts, AdValue value) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} (currency: {1}, value: {2}", texts.Paid, value.CurrencyCode, value.Value);
}
