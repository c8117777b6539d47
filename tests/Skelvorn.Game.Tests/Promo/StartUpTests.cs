/*
 * Follows the start-up from the loader scene to the menu. The settings document is fetched from
 * the primary address, then from the backup if that fails, and the menu comes by one of three
 * ways: at once for a wanted menu advert, after a load time of about one second, or by force when
 * no document arrives. Most tests run against a local publisher server whose content can be
 * changed or made to fail before the rig starts. They measure game time until the menu and then
 * compare the applied values, events and server requests.
 */
using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game.Platform;
using Skelvorn.Publisher;

namespace Skelvorn.Game.Tests.Promo;

[Collection(PromoCollection.Name)]
public sealed class StartUpTests
{
    /// <summary>
    /// The time after which the menu is forced. It serves as the expected moment and as the base
    /// for the waiting limits.
    /// </summary>
    private const float Forced = gameConfigs.ForcedMenuSeconds;

    [Fact]
    public void The_primary_document_is_applied_the_menu_advert_shows_over_the_menu_and_its_tap_counts_once_and_opens_the_store()
    {
        using var server = new LocalPublisher();
        using var rig = server.Rig().Start();

        float? atMenu = rig.SecondsUntil(() => rig.Scene == PromoRig.MenuScene, 2f);
        Assert.True(atMenu is < 0.5f, $"menu after {atMenu} s; a wanted menu advert moves on at the next frame");
        rig.Frames(3);

        var c = rig.Configs;
        Assert.NotNull(c.xmlDoc);
        Assert.Equal(server.Url("/exit.html"), c.ExitPageURL);
        Assert.Equal("market://details?id=com.corvane.railrush", gameConfigs.menuAdClickLink);
        Assert.Equal(server.Url("/images/menuad.png"), c.menuAdImgPath); // a landscape game takes img2
        Assert.Equal(["Actionadmob"], gameConfigs.MENUfs);
        Assert.True(c.needAdRotation);
        Assert.Equal(60, c.AdmobTimer);
        Assert.Equal([3, 6, 9], c.SubscribePopupInThisLevels);
        Assert.Equal(100, gameConfigs.isFBShareCoinsGive);
        Assert.Equal([3, 9, 15], GameConfigs2015.RateLevels_ex);
        Assert.Equal(["com.corvane.tramtycoon"], GameConfigs2015.FreeCashGames);
        Assert.Equal(2, GameConfigs2015.MoreGameImages.Count);
        Assert.Equal("3", rig.Settings.GetString("XMLVersionNew"));
        // No event has been sent before the tap, so the two compared further down both come from
        // it.
        Assert.Empty(rig.Analytics);
        Assert.Single(server.Requests("/gamedownload/installcount.php"), r => r.Query == "?gamesid=" + LocalPublisher.Package);
        Assert.Equal(("ca-app-pub-0000000000000000~0000000000", "Skelvorn"), PassMsgPlugin.ids);

        var advert = ImageLoader.mee?.menuImg;
        Assert.True(advert is { destroyed: false }, "the advert shows over the menu");
        // The texture is named by a prefix and the picture's address, which shows that the
        // downloaded picture is on screen.
        Assert.Equal(WebImages.TexturePrefix + c.menuAdImgPath, advert!.texture);

        rig.Input.Click(new Vector2(640, 360));
        rig.Frames(3);
        Assert.Null(ImageLoader.mee?.menuImg);
        Assert.Equal([("NewAd", "MenuAdClick"), ("NewAd", "MenuAdClicked")], rig.Analytics);
        Assert.Single(server.Requests("/gamedownload/click.php"),
            r => r.Query == "?click_from=com.corvane.skelvorn&click_to=com.corvane.railrush&click_type=menuad");
        // The market link is turned into the configured store address, with the game's own package
        // and _menuad as the referrer.
        Assert.Equal(server.Url("/store/details?id=com.corvane.railrush&referrer=com.corvane.skelvorn_menuad"), Assert.Single(rig.Device.OpenedUrls));
        Assert.Equal(PromoRig.MenuScene, rig.Scene);
    }

    [Fact]
    public void A_failing_primary_falls_back_to_the_backup_and_reports_it()
    {
        using var server = new LocalPublisher();
        server.Content.Fail(ConfigEndpoints.PrimaryPath);
        // The backup differs from the primary in this one switch, which shows up twice: needMenuAd
        // is false, and the menu waits for the load time.
        server.Content.BackupXml = server.Content.ConfigXml.Replace("need=\"true\"", "need=\"false\"");
        using var rig = server.Rig().Start();

        float? atMenu = rig.SecondsUntil(() => rig.Scene == PromoRig.MenuScene, 3f);
        Assert.True(atMenu is > 0.9f and < 1.3f, $"menu after {atMenu} s; without a menu advert it waits the load time of 1 s");
        Assert.Equal([("gamexml", "s3error")], rig.Analytics);
        Assert.Single(server.Requests(ConfigEndpoints.BackupPath));
        Assert.NotNull(rig.Configs.xmlDoc);
        Assert.False(rig.Configs.needMenuAd);
        Assert.Equal(server.Url("/exit.html"), rig.Configs.ExitPageURL);
    }

    [Fact]
    public void With_both_documents_down_nothing_is_applied_and_the_menu_comes_at_ten_seconds()
    {
        using var server = new LocalPublisher();
        server.Content.Fail(ConfigEndpoints.PrimaryPath);
        server.Content.Fail(ConfigEndpoints.BackupPath);
        using var rig = server.Rig().Start();

        float? atMenu = rig.SecondsUntil(() => rig.Scene == PromoRig.MenuScene, Forced + 1f);
        // The menu must not come before the forced time and at most 0.1 s after it; null fails as
        // well.
        Assert.True(atMenu is >= Forced and < Forced + 0.1f, $"menu after {atMenu} s");
        // The order matters: the backup is tried after the primary has failed, and each failure
        // gives its own event.
        Assert.Equal([("gamexml", "s3error"), ("gamexml", "backupsiteerror")], rig.Analytics);
        Assert.Null(rig.Configs.xmlDoc);
        // The checks from here to the delay of 0.7 cover values that a document would set and that
        // must keep their defaults.
        Assert.Equal("", rig.Configs.ExitPageURL);
        Assert.Empty(gameConfigs.MENUfs);
        Assert.Equal(0.7f, gameConfigs.LfAdDelay);
        Assert.True(rig.Log.Contains("-- Loading next scene forcefully"));
    }

    [Fact]
    public void Without_addresses_nothing_goes_out_and_the_game_starts_offline_after_the_load_time()
    {
        var web = new FakeWeb();
        using var rig = new PromoRig(web).Start();

        // The limit lies beyond the forced time, so a menu that came by force would be measured
        // and fail the range below.
        float? atMenu = rig.SecondsUntil(() => rig.Scene == PromoRig.MenuScene, Forced + 1f);
        Assert.True(atMenu is > 0.95f and < 1.1f, $"menu after {atMenu} s");
        Assert.Empty(web.Requests);
        Assert.Empty(rig.Analytics);
        // The first start is marked as done although no install count could be sent.
        Assert.Equal("true", rig.Settings.GetString("firsttimeinstall"));
        // no counter host is no failure: a plain note, and nothing at all that reads as an error
        Assert.True(rig.Log.Contains("Install count not sent: publisher.counterHost is not set", LogLevel.Info));
        // Searches the entries below Error level for the word in either case, so a harmless note
        // must not be worded like a failure.
        Assert.Empty(rig.Log.Entries.Where(e => e.Level < LogLevel.Error && e.Message.Contains("Error", StringComparison.OrdinalIgnoreCase)).Select(e => e.Message));
        Assert.Empty(rig.Log.Messages(LogLevel.Warning));
        Assert.False(RemoteConfigHandler.Instance!.isInitialized);
        // the ad account id falls back to the house network's, so a player is not shown the developer check
        Assert.False(rig.Log.Contains("Toast: Check: Admob ID not Mentioned."));
    }

    [Fact]
    public void The_install_is_counted_on_the_first_start_only()
    {
        using var server = new LocalPublisher();
        // The shared store is what makes the second run a later start of the same installation.
        var settings = new MemorySettingsStore();
        for (int run = 0; run < 2; run++)
        {
            using var rig = server.Rig(settings).Start();
            // The time is not checked here; the call just runs the game until the menu is up.
            rig.SecondsUntil(() => rig.Scene == PromoRig.MenuScene, 2f);
        }
        Assert.Single(server.Requests("/gamedownload/installcount.php"));
        // The document is fetched at each start, unlike the install count.
        Assert.Equal(2, server.Requests(ConfigEndpoints.PrimaryPath).Count());
    }

    [Fact]
    public void The_install_referrer_from_the_settings_reaches_the_download_counter_once()
    {
        using var server = new LocalPublisher();
        var settings = new MemorySettingsStore();
        // Stored before the first start, so the start-up itself must pick it up; no test code
        // hands it to the receiver.
        settings.SetString(PublisherSettings.InstallReferrerKey, "mainmenu_banner");
        for (int run = 0; run < 2; run++)
        {
            using var rig = server.Rig(settings).Start();
            rig.SecondsUntil(() => rig.Scene == PromoRig.MenuScene, 2f);
        }
        Assert.Single(server.Requests("/gamedownload/download.php"),
            r => r.Query == "?download_from=mainmenu&download_to=" + LocalPublisher.Package + "&d_type=banner");
        Assert.Equal("yes", settings.GetString("sentref"));
    }

    [Fact]
    public void The_menu_is_requested_once_whichever_advance_comes_first()
    {
        using var server = new LocalPublisher();
        // Switching the menu advert off makes the load time bring the menu, with the forced
        // advance still to come.
        server.Content.ConfigXml = server.Content.ConfigXml.Replace("need=\"true\"", "need=\"false\"");
        using var rig = server.Rig().Start();
        rig.SecondsUntil(() => rig.Scene == PromoRig.MenuScene, 3f);
        // Runs a full forced period beyond the menu, so a timer left running would show up as a
        // second request in the log.
        rig.RunFor(Forced);
        Assert.Equal(1, rig.Log.Count("LoadingMenu isOnDemandLevel="));
        Assert.False(rig.Log.Contains("-- Loading next scene forcefully"));
    }
}
