/*
 * Plays a first start from the loader to the menu with the house adverts and checks that consent,
 * advertising and the app-open advert fall into place. The order matters: statics are reset before
 * the host exists, and the setting and scenes are in place before the first scene loads.
 */
using Skelvorn.Engine;
using Skelvorn.Game.Scenes;

namespace Skelvorn.Game.Tests.Ads;

[Collection(Cart.GameStatics.Name)]
public sealed class StartUpAdsTests
{
    [Fact]
    public void With_no_publisher_addresses_the_first_start_settles_consent_starts_the_ads_reaches_the_menu_and_the_fill_bar_brings_the_app_open_advert()
    {
        GameRun.ResetStatics();
        using var host = new HeadlessHost();
        // Written before the first scene loads, so that the app-open advert is already switched on
        // when start-up reads it.
        StoredSettings.SetInt("ads.showAppOpen", 1);
        GameScenes.RegisterAll(host.Runtime.Scenes);
        host.LoadScene(GameScenes.FirstScene);

        Assert.True(host.RunUntil(() => host.ActiveScene.name == "Menu", 10.5f), "never reached the menu");
        Assert.True(host.RunUntil(() => HouseAdPanel.IsShowing, 5f), "the app-open advert never showed");
        Assert.Equal(1, StoredSettings.GetInt("GDPRConsent"));
        Assert.True(AD_Wrapper.instance!.adsInitialized);
        Assert.True(host.Log.Contains("App Open ad loaded. Please background the app and return."));

        Component.FindObjectOfType<HouseAdPanel>()!.Close();
        host.RunFrames(3);
        // The exact list also proves that showing and closing the advert sent no further event.
        Assert.Equal(["App_First_Install"], FirebaseAnalytics.Sent);
        Assert.Equal("Menu", host.ActiveScene.name);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
