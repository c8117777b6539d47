/*
 * Checks when the ad policy requests, shows, counts and refuses adverts, and how the controller
 * handles the network's answers. An AdRig puts both into a headless scene over a scripted network:
 * StartAds completes the initialisation and lets the first requests go out, then a test fills,
 * fails, closes or pays an advert by hand. Network events are handled on the main thread during a
 * frame, so frames are run before their effects are checked. Results are read from the network's
 * load list, the policy's counter and the captured log.
 */
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Ads;

/// <summary>
/// The rig replaces static state such as MobileAds.Service and resets FirebaseAnalytics. Tests in
/// one xUnit collection do not run in parallel with each other, so they cannot overwrite it for one
/// another.
/// </summary>
[Collection(Cart.GameStatics.Name)]
public sealed class AdPolicyTests
{
    [Fact]
    public void Starting_the_ads_requests_an_interstitial_and_a_rewarded_video_and_an_app_open_only_when_asked()
    {
        using var rig = new AdRig();
        rig.StartAds();
        Assert.True(rig.Policy.adsInitialized);
        Assert.True(rig.Network.RaiseAdEventsOnUnityMainThread);
        Assert.Single(rig.Network.LoadsOf(AdFormat.Interstitial));
        Assert.Single(rig.Network.LoadsOf(AdFormat.Rewarded));
        Assert.Empty(rig.Network.LoadsOf(AdFormat.AppOpen));
        // The unit id is the one the rig sets on the controller, so this shows that the configured
        // id reaches the network.
        Assert.Equal("unit/interstitial", rig.Network.LoadsOf(AdFormat.Interstitial).Single().UnitId);
        Assert.True(rig.Log.Contains("Requesting Interstitial ad."));
        Assert.True(rig.Log.Contains("Request_rewardedAd"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_gate_drops_a_request_silently_when_offline_or_switched_off(bool offline, bool switchedOff)
    {
        using var rig = new AdRig();
        rig.StartAds();
        // An advert is loaded and ready, so only the gate can be what keeps it from showing.
        rig.FillLatest(AdFormat.Interstitial);
        if (offline) rig.Device.internetReachability = NetworkReachability.NotReachable;
        if (switchedOff) rig.Switches.InterstitialAd = false;
        // Clearing the start-up messages lets the empty log below speak for the blocked request
        // alone.
        rig.Log.Clear();

        rig.Policy.ShowInterstitial();
        rig.Frames();

        Assert.Equal(0, rig.Policy.interstitialCallCount);
        Assert.Empty(rig.Log.Entries);
        // The one load is the start-up request; a blocked call must neither count nor ask for
        // another advert.
        Assert.Single(rig.Network.LoadsOf(AdFormat.Interstitial));
    }

    [Fact]
    public void Five_result_screens_with_an_interstitial_loaded_each_time_show_five_and_count_five()
    {
        using var rig = new AdRig();
        rig.StartAds();
        var shown = new List<ScriptedAd>();
        for (int i = 0; i < 5; i++)
        {
            var ad = rig.FillLatest(AdFormat.Interstitial);
            rig.Policy.ShowInterstitial();
            rig.Frames();
            shown.Add(ad);
            // closing it raises the close event and sends the next request
            ad.Close();
            // These frames let the close be handled and the next request go out. Without them the
            // next pass would find the old, already answered load as the newest one.
            rig.Frames(2);
        }
        Assert.Equal(5, rig.Policy.interstitialCallCount);
        Assert.All(shown, ad => Assert.Equal(1, ad.Shows));
        // One request from the start-up plus one after each of the five closes makes six.
        Assert.Equal(6, rig.Network.LoadsOf(AdFormat.Interstitial).Count());
        Assert.Equal(5, rig.Log.Count("Interstitial ad closed."));
        Assert.True(rig.Log.Contains("Interstitial Call Count: 5"));
    }

    [Fact]
    public void An_interstitial_request_with_none_loaded_asks_for_one_and_shows_nothing()
    {
        using var rig = new AdRig();
        rig.StartAds();
        // Answering the start-up load with a failure leaves the controller without an
        // interstitial.
        rig.Network.LoadsOf(AdFormat.Interstitial).Last().Fail("no connection");
        rig.Frames();
        Assert.True(rig.Log.Contains("Interstitial ad failed to load with error: no connection"));

        rig.Policy.ShowInterstitial();
        rig.Frames();
        // The request is counted although nothing could be shown, and it sends the second load,
        // the first being the failed one from the start-up.
        Assert.Equal(1, rig.Policy.interstitialCallCount);
        Assert.True(rig.Log.Contains("Load Interstitial"));
        Assert.True(rig.Log.Contains("Request Interstitial"));
        Assert.Equal(2, rig.Network.LoadsOf(AdFormat.Interstitial).Count());
    }

    /// <summary>
    /// An advert shows when the count divides by three: 0 and 3 pass, 1 and 2 are skipped. This
    /// method only reads the counter, which is why it still holds the same number afterwards.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_low_end_interstitial_shows_on_every_third_counted_request(int counted, bool shows)
    {
        using var rig = new AdRig();
        rig.StartAds();
        var ad = rig.FillLatest(AdFormat.Interstitial);
        // The counter is set directly to reach the wanted case without showing other adverts
        // first.
        rig.Policy.interstitialCallCount = counted;
        rig.Policy.Interstitial_LowEnd();
        rig.Frames();
        Assert.Equal(shows ? 1 : 0, ad.Shows);
        Assert.Equal(!shows, rig.Log.Contains("Skipped Interstitial"));
        Assert.Equal(counted, rig.Policy.interstitialCallCount);
    }

    [Fact]
    public void A_rewarded_video_pays_its_callback_once_and_never_without_an_advert()
    {
        using var rig = new AdRig();
        rig.StartAds();
        int paid = 0;

        // The start-up load is still unanswered here, so no advert is at hand. The call logs an
        // error, drops its callback and sends a second request.
        rig.Policy.ShowRewarded(() => paid++);
        Assert.Equal(0, paid);
        Assert.True(rig.Log.Contains("Rewarded ad is not ready yet.", LogLevel.Error));
        rig.Frames();
        Assert.Equal(2, rig.Network.LoadsOf(AdFormat.Rewarded).Count());

        var ad = rig.FillLatest(AdFormat.Rewarded);
        rig.Policy.ShowRewarded(() => paid++);
        // The reward comes from earning, not from closing; the two frames bring both events to the
        // main thread before the callback count is read.
        ad.Earn();
        ad.Close();
        rig.Frames(2);
        Assert.Equal(1, paid);
        // the advert refuses a second show, and no second reward comes of it
        rig.Policy.ShowRewarded(() => paid++);
        rig.Frames();
        // The controller still holds the used advert and tries it again; its refusal is logged,
        // and the new callback stays unpaid.
        Assert.Equal(1, ad.Shows);
        Assert.Equal(1, paid);
        Assert.True(rig.Log.Contains("Rewarded ad failed to show with error: already shown"));
        Assert.True(rig.Log.Contains("Rewarded ad closed."));
    }

    /// <summary>
    /// Four hours are 14400 seconds; the cases sit one second on either side, at 14399 and 14401,
    /// and the exact limit is left open.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(4 * 3600 - 1, true)]
    [InlineData(4 * 3600 + 1, false)]
    public void An_app_open_advert_expires_four_hours_after_its_load(int secondsLater, bool shown)
    {
        using var rig = new AdRig();
        // Must be set before StartAds, because the app open request goes out with the start-up
        // requests.
        rig.Policy.showAppOpen = true;
        rig.StartAds();
        var ad = rig.FillLatest(AdFormat.AppOpen);
        Assert.True(rig.Log.Contains("App Open ad loaded. Please background the app and return."));
        // The controller reads its time through the rig's Now, so moving it after the fill ages
        // the advert without any waiting.
        rig.Now = rig.Now.AddSeconds(secondsLater);
        rig.Policy.ShowAppOpen();
        Assert.Equal(shown ? 1 : 0, ad.Shows);
        // no new request is made for an expired one
        Assert.Single(rig.Network.LoadsOf(AdFormat.AppOpen));
    }

    [Fact]
    public void The_first_app_open_close_reports_the_first_install_once_per_installation()
    {
        // Both runs share this store, which makes the second rig behave like a later start of the
        // same installation.
        var store = new MemorySettingsStore();
        for (int run = 0; run < 2; run++)
        {
            using var rig = new AdRig(settings: store);
            rig.Policy.showAppOpen = true;
            rig.StartAds();
            var ad = rig.FillLatest(AdFormat.AppOpen);
            rig.Policy.ShowAppOpen();
            ad.Close();
            rig.Frames(3);
            // a later close of the same advert does not run the start-up again
            ad.Close();
            rig.Frames(3);
            // The rig resets the analytics when it is built, so Sent holds just this run's events:
            // one on the first run and none on the second, where FirstTimeUser is already stored.
            Assert.Equal(run == 0 ? ["App_First_Install"] : [], FirebaseAnalytics.Sent);
            Assert.Equal(1, store.GetInt("FirstTimeUser"));
            // the dependency check answers from a worker thread
            Assert.True(SpinWait.SpinUntil(() => { rig.Frames(); return rig.Log.Contains("Firebase Initialized"); }, 5000));
            // Extra frames give a second initialisation the chance to appear before the count is
            // checked.
            rig.Frames(3);
            Assert.Equal(1, rig.Log.Count("Firebase Initialized"));
        }
    }

    [Fact]
    public void Without_the_app_open_setting_no_app_open_is_requested_and_the_first_install_waits()
    {
        using var rig = new AdRig();
        rig.StartAds();
        // With showAppOpen left off there is no app open advert to close, and the first install
        // report hangs on that close.
        rig.Policy.ShowAppOpen();
        rig.Frames(3);
        Assert.Empty(rig.Network.LoadsOf(AdFormat.AppOpen));
        Assert.Empty(FirebaseAnalytics.Sent);
    }

    [Fact]
    public void A_banner_request_while_one_shows_replaces_it_and_hiding_none_does_nothing()
    {
        using var rig = new AdRig();
        rig.StartAds();
        // Hiding a banner or MREC that was never requested must pass without an exception and
        // leave no banner on screen.
        rig.Policy.HideMREC();
        rig.Controller.HideBanner();
        rig.Frames();
        Assert.False(rig.Controller.IsBannerOnScreen());

        rig.Policy.ShowBanner(AdPosition.Top, AdSize.Banner);
        rig.Frames();
        var first = rig.Network.Views.Single();
        // A banner counts as on screen only after its load is answered, not from the request
        // onwards.
        first.Loaded();
        rig.Frames();
        Assert.True(rig.Controller.IsBannerOnScreen());

        rig.Policy.ShowBanner(AdPosition.Bottom, AdSize.Leaderboard);
        rig.Frames();
        // The old view is destroyed as soon as the replacement is requested, so between the two
        // loads no banner counts as on screen.
        Assert.True(first.Destroyed);
        var second = rig.Network.Views[1];
        Assert.Equal(AdPosition.Bottom, second.Position);
        Assert.Equal(1, second.LoadCalls);
        Assert.False(rig.Controller.IsBannerOnScreen());
        second.Loaded();
        rig.Frames();
        Assert.True(rig.Controller.IsBannerOnScreen());
        Assert.Equal(2, rig.Log.Count("Banner ad loaded."));
    }

    [Fact]
    public void Advert_events_answered_from_another_thread_are_handled_on_the_main_thread()
    {
        using var rig = new AdRig();
        rig.StartAds();
        int mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the comparison below also fails if the listener
        // never ran.
        int handledOn = -1;
        rig.Controller.OnAdOpeningEvent.AddListener(() => handledOn = Environment.CurrentManagedThreadId);

        ScriptedAd? ad = null;
        // FillLatest is not used here because it runs a frame itself, which would hide the moment
        // when the answer has arrived but is not yet handled.
        OnWorker(() => ad = rig.Network.LoadsOf(AdFormat.Interstitial).Last().Fill());
        Assert.Null(rig.Controller.interstitialAd);
        rig.Frames();
        Assert.Same(ad, rig.Controller.interstitialAd);

        rig.Policy.ShowInterstitial();
        // The paid event is raised on the worker as well, and its log line is looked for only
        // after the next frame.
        OnWorker(() => ad!.Pay(1500));
        rig.Frames();
        Assert.Equal(mainThread, handledOn);
        Assert.True(rig.Log.Contains("Interstitial ad received a paid event. (currency: USD, value: 1500"));
    }

    // the runtime is the test thread's, so the answer must come from a plain thread the test joins
    private static void OnWorker(Action action)
    {
        // Join returns once the action has finished, so what it assigned, such as the filled
        // advert, can be read right after the call.
        var worker = new Thread(() => action());
        worker.Start();
        worker.Join();
    }
}
