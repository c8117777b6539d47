/*
 * Checks the house ad network from three sides: the panels and boxes it draws, the adverts it
 * picks from the game's promotions, and how often it agrees to fill. The panel tests go through
 * Started, which lifts the cap and returns once adverts are loaded, then show them by way of the
 * ad policy. The cap is tested first as a plain rule, then on a network with a clock set by hand,
 * and last over five level ends in the game's scenes. Static promotion data and the static ad
 * service are put back after use, because other tests read them too.
 */
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Ads;

[Collection(Cart.GameStatics.Name)]
public sealed class HouseAdNetworkTests
{
    /// <summary>
    /// Returns with adverts already loaded. The cap has to go before InitializeADS, since the first
    /// loads follow from that call and a capped network refuses an interstitial while no level ends
    /// are counted.
    /// </summary>
    private static AdRig Started(HouseAdNetwork network, ISettingsStore? settings = null)
    {
        // these tests look at the panels, not at how often the network fills
        network.capped = false;
        var rig = new AdRig(network, settings);
        rig.Policy.InitializeADS();
        rig.Frames(4);
        return rig;
    }

    [Fact]
    public void A_rewarded_panel_counts_down_before_it_pays_and_only_then_lets_the_player_close_it()
    {
        using var rig = Started(new HouseAdNetwork { rewardSeconds = 3f });
        int paid = 0;
        // Frozen before the panel opens, so the whole countdown runs at time scale 0.
        Time.timeScale = 0f;
        rig.Policy.ShowRewarded(() => paid++);
        var panel = Component.FindObjectOfType<HouseAdPanel>()!;
        Assert.True(HouseAdPanel.IsShowing);
        Assert.False(panel.canClose);

        // After 2.5 of the 3 seconds Close has no effect: the panel stays and nothing is paid.
        // Another 0.6 s makes 3.1 s and passes the end.
        rig.Host.RunFor(2.5f);
        panel.Close();
        Assert.True(HouseAdPanel.IsShowing);
        Assert.Equal(0, paid);

        // counts on unscaled time: a frozen game still gets its reward
        rig.Host.RunFor(0.6f);
        Assert.Equal(1, paid);
        Assert.True(panel.canClose);
        // The reward was paid when the countdown ended, so closing must not pay again.
        panel.Close();
        rig.Frames(3);
        Assert.False(HouseAdPanel.IsShowing);
        Assert.Equal(1, paid);
        Assert.True(rig.Log.Contains("Rewarded ad closed."));
        // the next one is asked for at once
        Assert.NotNull(rig.Controller.rewardedAd);
        Assert.True(rig.Controller.IsRewardedAdAvailable());
        Time.timeScale = 1f;
    }

    [Fact]
    public void An_interstitial_panel_takes_the_screen_opens_its_promotion_on_install_and_closes_on_its_button()
    {
        var network = new HouseAdNetwork
        {
            Creatives = () => [new HouseAdCreative("Canyon Rush", "Downhill all the way.", "market://details?id=com.quillane.canyonrush")],
        };
        var settings = new MemorySettingsStore();
        // The market link's query part is put behind this web address, which is why the address
        // ends in a question mark.
        settings.SetString(Skelvorn.Game.Platform.PublisherSettings.StoreWebUrlKey, "https://store.test/details?");
        using var rig = Started(network, settings);
        rig.Policy.ShowInterstitial();
        var panel = Component.FindObjectOfType<HouseAdPanel>()!;
        // An interstitial pays nothing, so it can be closed at once, without the countdown of a
        // rewarded panel.
        Assert.True(panel.canClose);
        Assert.Contains(Component.FindObjectsOfType<Text>(), t => t.text == "Canyon Rush");
        Assert.True(panel.GetComponent<Canvas>()!.blocksWorldPointer);

        panel.Click();
        rig.Frames();
        Assert.Equal(["https://store.test/details?id=com.quillane.canyonrush"], rig.Device.OpenedUrls);
        Assert.True(rig.Log.Contains("Interstitial ad recorded a click."));

        panel.Close();
        rig.Frames(3);
        Assert.False(HouseAdPanel.IsShowing);
        Assert.True(rig.Log.Contains("Interstitial ad closed."));
        // Closing has already brought in the next advert, within the three frames above.
        Assert.True(rig.Controller.IsInterstitialAdAvailable());
    }

    /// <summary>
    /// The expected anchors run from 0 to 1 with y pointing up, so the top left is (0, 1) and the
    /// middle of the bottom edge is (0.5, 0).
    /// </summary>
    [Theory]
    [InlineData(AdPosition.TopLeft, 0f, 1f)]
    [InlineData(AdPosition.Bottom, 0.5f, 0f)]
    [InlineData(AdPosition.Center, 0.5f, 0.5f)]
    public void A_medium_rectangle_is_a_box_at_its_screen_position_until_hidden(AdPosition position, float x, float y)
    {
        using var rig = Started(new HouseAdNetwork());
        rig.Policy.ShowMREC(position);
        rig.Frames(3);
        Assert.True(rig.Controller.IsMrecOnScreen());
        // The box is kept in a local so that it can be checked again after hiding, which switches
        // it off.
        var box = ((HouseAdView)rig.Controller.mrecView!).Box!;
        var rect = box.GetComponentInChildren<Button>()!.GetComponent<RectTransform>()!;
        Assert.Equal(new System.Numerics.Vector2(x, y), rect.anchorMin);
        Assert.Equal(new System.Numerics.Vector2(300f, 250f), rect.sizeDelta);

        rig.Policy.HideMREC();
        rig.Frames();
        Assert.False(box.activeSelf);
        Assert.False(rig.Controller.IsMrecOnScreen());
    }

    [Fact]
    public void A_format_without_a_unit_id_fails_to_load_with_the_reason_and_the_game_goes_on()
    {
        // Built without Started, because the unit id must be cleared after the controller exists
        // but before InitializeADS asks for the first loads.
        using var rig = new AdRig(new HouseAdNetwork { capped = false });
        rig.Controller.interstitialAd_ID_Android = "";
        rig.Policy.InitializeADS();
        rig.Frames(4);
        Assert.True(rig.Log.Contains("Interstitial ad failed to load with error: No ad unit id is set for the Interstitial format."));
        // With nothing loaded, a request to show draws no panel and throws nothing.
        rig.Policy.ShowInterstitial();
        rig.Frames(2);
        Assert.False(HouseAdPanel.IsShowing);
    }

    [Fact]
    public void An_advert_takes_the_keys_from_the_screen_under_it_and_the_back_key_closes_it()
    {
        using var rig = Started(new HouseAdNetwork());
        int menuBacks = 0;
        var menu = new GameObject("Menu").AddComponent<FocusNavigator>(n => n.onBack.AddListener(() => menuBacks++));
        rig.Frames();
        rig.Policy.ShowInterstitial();
        rig.Frames();
        Assert.False(menu.isActiveNavigator);

        // Held for exactly one frame. The menu gets the keys back within the next three, so a
        // count of 0 shows that the press which closed the advert did not reach the menu as well.
        rig.Keys.Press(Key.Escape);
        rig.Frames();
        rig.Keys.Release(Key.Escape);
        rig.Frames(3);
        Assert.False(HouseAdPanel.IsShowing);
        Assert.Equal(0, menuBacks);
        Assert.True(menu.isActiveNavigator);
    }

    [Fact]
    public void The_house_adverts_promote_the_documents_games_whose_pictures_arrived_and_fall_back_to_built_in_ones()
    {
        // Keeps the static promotion data so that the finally block can put it back even when an
        // assertion fails.
        var (links, images, pictures) = (GameConfigs2015.allMoregamesLinkData, GameConfigs2015.allMoregamesImgData, GameConfigs2015.MoreGameImages);
        try
        {
            Assert.Empty(HouseAdCreative.FromPromotions());
            GameConfigs2015.allMoregamesLinkData = ["market://details?id=com.quillane.nightline", "market://details?id=com.quillane.canyon"];
            GameConfigs2015.allMoregamesImgData = ["http://127.0.0.1/pngs/nightline.jpg", "http://127.0.0.1/pngs/canyon.jpg"];
            // Links and picture addresses are paired by position, and only the first pair has its
            // picture here. The second game therefore may not be promoted, and the one advert to
            // expect is Nightline.
            GameConfigs2015.MoreGameImages = new()
            {
                ["http://127.0.0.1/pngs/nightline.jpg"] = new Skelvorn.Game.Platform.WebImage("web:http://127.0.0.1/pngs/nightline.jpg", [], 512, 512, "jpeg"),
            };

            // Started comes after the data is set, because the adverts are loaded inside it.
            using var rig = Started(new HouseAdNetwork());
            rig.Policy.ShowInterstitial();
            Assert.Contains(Component.FindObjectsOfType<Text>(), t => t.text == "Nightline");
            Assert.Contains(Component.FindObjectsOfType<RawImage>(), r => r.texture == "web:http://127.0.0.1/pngs/nightline.jpg");
        }
        finally
        {
            (GameConfigs2015.allMoregamesLinkData, GameConfigs2015.allMoregamesImgData, GameConfigs2015.MoreGameImages) = (links, images, pictures);
        }
    }

    /// <summary>
    /// Both conditions must hold: at least three level ends, and no earlier full-screen advert or
    /// one at least the spacing ago. The bound is inclusive, so 179.9 of 180 s is refused and 180
    /// fills. Two level ends are refused even with 1000 s gone and no spacing.
    /// </summary>
    [Theory]
    // level ends so far, seconds since the last full-screen advert (null: none yet), spacing, fill
    [InlineData(0, null, 180.0, false)]
    [InlineData(2, null, 180.0, false)]
    [InlineData(3, null, 180.0, true)]
    [InlineData(3, 179.9, 180.0, false)]
    [InlineData(9, 180.0, 180.0, true)]
    [InlineData(9, 30.0, 180.0, false)]
    [InlineData(9, 30.0, 0.0, true)]
    [InlineData(2, 1000.0, 0.0, false)]
    public void The_frequency_cap_fills_after_three_level_ends_and_never_within_the_spacing_of_the_last_full_screen_advert(
        int levelEnds, double? since, double spacing, bool fill) =>
        Assert.Equal(fill, HouseAdFrequencyCap.MayFill(levelEnds, since, spacing));

    /// <summary>
    /// Relies on the network answering within the Load call. A result of (null, null) means that
    /// there was either no answer or one with neither advert nor error.
    /// </summary>
    private static (IFullScreenAd? ad, AdError? error) Load(HouseAdNetwork network, AdFormat format)
    {
        (IFullScreenAd?, AdError?) got = default;
        network.Load(format, "house/" + format, new AdRequest(), (ad, error) => got = (ad, error));
        return got;
    }

    [Fact]
    public void The_network_caps_interstitials_by_level_ends_and_the_spacing_from_the_settings_but_never_rewarded_videos()
    {
        var settings = new MemorySettingsStore();
        settings.SetFloat(HouseAdFrequencyCap.MinIntervalKey, 60f);
        using var host = new HeadlessHost(new HeadlessHostOptions { Settings = settings });
        // Makes this host's runtime the current one, so that the network finds this test's
        // settings without a frame running.
        using var _ = host.Runtime.MakeCurrent();
        double now = 0;
        // The clock reads the local variable, so assigning to now moves the network's time without
        // running frames.
        var network = new HouseAdNetwork { Clock = () => now };

        Assert.Equal((null, null), Load(network, AdFormat.Interstitial));
        Assert.NotNull(Load(network, AdFormat.Rewarded).ad);

        // Writes the level-end count directly, which lifts the first of the two conditions; no
        // full-screen advert has been shown yet.
        settings.SetInt(LevelEndCounter.Key, 3);
        var interstitial = Load(network, AdFormat.Interstitial).ad!;
        Assert.NotNull(interstitial);
        // Showing starts the spacing at time 0, so with the 60 s from the settings the load at 59
        // is still refused.
        host.LoadScene("Result", _ => interstitial.Show());
        Assert.Null(Load(network, AdFormat.Interstitial).ad);
        now = 59;
        Assert.Null(Load(network, AdFormat.Interstitial).ad);
        // the rewarded video the player asks for fills at once and starts the spacing again
        var video = Load(network, AdFormat.Rewarded).ad!;
        video.Show();
        Assert.NotNull(Load(network, AdFormat.Rewarded).ad);
        // The video was shown at 59, so interstitials are held back until 59 + 60 = 119. At 100
        // only 41 s have passed.
        now = 100;
        Assert.Null(Load(network, AdFormat.Interstitial).ad);
        now = 119;
        Assert.NotNull(Load(network, AdFormat.Interstitial).ad);
    }

    [Fact]
    public void Five_level_ends_a_minute_apart_show_at_most_one_house_interstitial()
    {
        using var rig = new Skelvorn.Game.Tests.Motion.MenuRig().WithGameScenes();
        // The cap is left on here, unlike in the panel tests, because it is what this test is
        // about.
        MobileAds.Service = new HouseAdNetwork();
        try
        {
            rig.Build(() =>
            {
                var ads = AdServices.AddTo(Skelvorn.Engine.SceneManager.GetActiveScene());
                ads.AddComponent<RemoteConfigHandler>();
            });
            rig.Frames(2);
            AD_Wrapper.instance!.InitializeADS();
            rig.Seconds(1f);

            int shown = 0;
            // One round lasts 1.5 + 58 = 59.5 s. The first two level ends are too few for the cap,
            // and the fifth comes only about 119 s after the third, so the spacing has to stop a
            // second advert.
            for (int level = 1; level <= 5; level++)
            {
                Corvane.Track.GameManager.levelScore = 1000;
                LevelSelection.selectedLevel = level + 1;
                // Even levels fail and odd ones are completed, which shows that both endings add
                // to the level-end count.
                rig.Open(level % 2 == 0 ? "LevelFailed" : "LevelComplete");
                rig.Seconds(1.5f);
                if (Component.FindObjectOfType<HouseAdPanel>() is { } panel)
                {
                    shown++;
                    panel.Close();
                }
                rig.Seconds(58f);
            }
            Assert.Equal(5, rig.Settings.GetInt(LevelEndCounter.Key));
            // The policy asks for an interstitial at all five ends although one is shown, so the
            // limit comes from the network and not from the caller.
            Assert.Equal(5, AD_Wrapper.instance.interstitialCallCount);
            Assert.Equal(1, shown);
        }
        finally
        {
            MobileAds.Reset();
        }
    }
}
