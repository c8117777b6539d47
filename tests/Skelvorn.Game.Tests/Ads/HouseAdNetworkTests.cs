/*
 * Checks the built-in advert network, HouseAdNetwork, through the same policy and controller calls
 * that the game makes. Started builds a rig, initialises advertising and runs a few frames so that
 * adverts are loaded; a test then shows one and works its HouseAdPanel or box as a player would.
 * Between actions the tests run frames, because closing, reloading and key handling take effect
 * over frames. Time.timeScale and the GameConfigs2015 fields are static, so the tests that change
 * them put them back.
 */
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Ads;

[Collection(Cart.GameStatics.Name)]
public sealed class HouseAdNetworkTests
{
    /// <summary>
    /// Returns a rig with adverts ready to show. Initialising comes first and the four frames let
    /// the loads finish; the caller disposes the rig.
    /// </summary>
    private static AdRig Started(HouseAdNetwork network)
    {
        var rig = new AdRig(network);
        rig.Policy.InitializeADS();
        rig.Frames(4);
        return rig;
    }

    [Fact]
    public void A_rewarded_panel_counts_down_before_it_pays_and_only_then_lets_the_player_close_it()
    {
        using var rig = Started(new HouseAdNetwork { rewardSeconds = 3f });
        int paid = 0;
        // Freezes scaled time before the advert opens, so that a countdown on scaled time would
        // never reach its end.
        Time.timeScale = 0f;
        rig.Policy.ShowRewarded(() => paid++);
        var panel = Component.FindObjectOfType<HouseAdPanel>()!;
        Assert.True(HouseAdPanel.IsShowing);
        Assert.False(panel.canClose);

        // At 2.5 of 3 seconds Close must do nothing: the panel stays and nothing is paid. Another
        // 0.6 s brings the total to 3.1 and the reward is paid.
        rig.Host.RunFor(2.5f);
        panel.Close();
        Assert.True(HouseAdPanel.IsShowing);
        Assert.Equal(0, paid);

        // counts on unscaled time: a frozen game still gets its reward
        rig.Host.RunFor(0.6f);
        Assert.Equal(1, paid);
        Assert.True(panel.canClose);
        panel.Close();
        rig.Frames(3);
        Assert.False(HouseAdPanel.IsShowing);
        // Still one after closing: the payment belongs to the countdown, and closing must not
        // repeat it.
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
        // A single creative makes the advert predictable, so the title and the opened address can
        // be compared exactly.
        var network = new HouseAdNetwork
        {
            Creatives = () => [new HouseAdCreative("Canyon Rush", "Downhill all the way.", "market://details?id=com.quillane.canyonrush")],
        };
        using var rig = Started(network);
        rig.Policy.ShowInterstitial();
        var panel = Component.FindObjectOfType<HouseAdPanel>()!;
        Assert.True(panel.canClose);
        Assert.Contains(Component.FindObjectsOfType<Text>(), t => t.text == "Canyon Rush");
        // Keeps clicks on the advert from also reaching the game world behind it.
        Assert.True(panel.GetComponent<Canvas>()!.blocksWorldPointer);

        panel.Click();
        rig.Frames();
        Assert.Equal(["market://details?id=com.quillane.canyonrush"], rig.Device.OpenedUrls);
        Assert.True(rig.Log.Contains("Interstitial ad recorded a click."));

        // Following the promotion and closing are separate steps. The frames after Close also give
        // the next interstitial time to load, which the last assertion needs.
        panel.Close();
        rig.Frames(3);
        Assert.False(HouseAdPanel.IsShowing);
        Assert.True(rig.Log.Contains("Interstitial ad closed."));
        Assert.True(rig.Controller.IsInterstitialAdAvailable());
    }

    /// <summary>
    /// Anchors run from 0 to 1 with y pointing up: TopLeft is (0, 1), Bottom is centred on the
    /// lower edge at (0.5, 0), and Center is (0.5, 0.5). The size stays 300 by 250 at each
    /// position.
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
        // Box belongs to the house network's own view type, hence the cast. The reference is taken
        // while the box is showing, so its active state can still be read after hiding.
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
        using var rig = new AdRig(new HouseAdNetwork());
        // The id must be blank before InitializeADS, since loading follows from it. Started
        // initialises at once and so cannot be used here.
        rig.Controller.interstitialAd_ID_Android = "";
        rig.Policy.InitializeADS();
        rig.Frames(4);
        Assert.True(rig.Log.Contains("Interstitial ad failed to load with error: No ad unit id is set for the Interstitial format."));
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
        // Lets the menu become the active navigator first; otherwise its inactive state below
        // would not show that the advert took over.
        rig.Frames();
        rig.Policy.ShowInterstitial();
        rig.Frames();
        Assert.False(menu.isActiveNavigator);

        // The press lasts for one frame step before its release. The same key must not reach the
        // menu as well, so menuBacks stays 0 while the menu becomes active again.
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
        // Copies the static fields so that the finally block can restore them even when an
        // assertion fails.
        var (links, images, pictures) = (GameConfigs2015.allMoregamesLinkData, GameConfigs2015.allMoregamesImgData, GameConfigs2015.MoreGameImages);
        try
        {
            Assert.Empty(HouseAdCreative.FromPromotions());
            // Two games are listed but only the first has a picture in MoreGameImages. The second
            // cannot be promoted, so the interstitial must be Nightline.
            GameConfigs2015.allMoregamesLinkData = ["market://details?id=com.quillane.nightline", "market://details?id=com.quillane.canyon"];
            GameConfigs2015.allMoregamesImgData = ["http://127.0.0.1/pngs/nightline.jpg", "http://127.0.0.1/pngs/canyon.jpg"];
            GameConfigs2015.MoreGameImages = new()
            {
                ["http://127.0.0.1/pngs/nightline.jpg"] = new Skelvorn.Game.Platform.WebImage("web:http://127.0.0.1/pngs/nightline.jpg", [], 512, 512, "jpeg"),
            };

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
}
