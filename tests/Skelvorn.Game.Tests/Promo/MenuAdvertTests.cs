/*
 * Checks the menu advert from the loading bar to the tap that closes it, on a fake web so that
 * each answer and each counted click is known. WithAdvert brings a run to the menu with the advert
 * showing, and the close and tap tests then act on it and compare analytics, opened addresses and
 * requests. The other tests hold the picture back or pass an unusual switch value, to pin down
 * when the menu loads without the advert.
 */
using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game.Platform;

namespace Skelvorn.Game.Tests.Promo;

[Collection(PromoCollection.Name)]
public sealed class MenuAdvertTests
{
    /// <summary>
    /// The bar scale is the progress times 1.15, capped at 1: 0.5 gives 0.575, while 0.9 would give
    /// 1.035 and stays at 1. The fill follows the whole percentage in the text, so it is 0.57 there
    /// and not 0.575.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "0%")]
    [InlineData(0.5f, 0.575f, "57%")]
    [InlineData(0.9f, 1f, "100%")]
    [InlineData(1f, 1f, "100%")]
    public void The_loading_bar_runs_ahead_of_the_load_by_fifteen_percent(float progress, float scale, string text)
    {
        var (s, t, fill) = ImageLoader.ProgressDisplay(progress);
        Assert.Equal(scale, s, 1e-5f);
        Assert.Equal(text, t);
        Assert.Equal(int.Parse(text.TrimEnd('%')) / 100f, fill, 1e-6f);
    }

    private static PromoRig WithAdvert(FakeWeb web, string link)
    {
        // Served before the document is parsed, because FakeWeb answers 404 for an address it does
        // not know.
        web.Serve("http://img.test/l.png", Images.Png(800, 450));
        var rig = new PromoRig(web, configure: s =>
        {
            s.SetString(PublisherSettings.CounterHostKey, "http://counter.test");
            s.SetString(PublisherSettings.StoreWebUrlKey, "https://store.test/details?");
        }).Start();
        rig.Frame();
        rig.Configs.xmlparseNSetData(Docs.With("mpad", "linkto", link));
        rig.Frames(4);
        Assert.Equal(PromoRig.MenuScene, rig.Scene);
        Assert.NotNull(ImageLoader.mee!.menuImg);
        return rig;
    }

    [Fact]
    public void The_close_button_removes_the_advert_without_a_click_count()
    {
        var web = new FakeWeb();
        using var rig = WithAdvert(web, "market://details?id=com.test.promo");
        var close = Component.FindObjectOfType<Button>()!;
        var rect = close.GetComponent<RectTransform>()!;
        Assert.Equal(1280f / 15f, rect.sizeDelta.X, 0.5f);
        close.onClick.Invoke();
        rig.Frame();
        Assert.Null(ImageLoader.mee!.menuImg);
        Assert.Equal([("NewAd", "MenuAdClosed")], rig.Analytics.Where(e => e.category == "NewAd"));
        Assert.DoesNotContain(web.Requests, u => u.Contains("click.php", StringComparison.Ordinal));
        Assert.Empty(rig.Device.OpenedUrls);
    }

    /// <summary>
    /// An empty link closes the advert as not found. A link without a package still logs a click,
    /// but opens nothing and sends no count. A market link is moved to the store's web address and
    /// keeps the referrer it already carries.
    /// </summary>
    [Theory]
    [InlineData("", "MenuAdNotfound", null)]
    [InlineData("https://promo.test/no-target", "MenuAdClicked", null)]
    [InlineData("market://details?id=com.test.promo&referrer=ours", "MenuAdClicked", "https://store.test/details?id=com.test.promo&referrer=ours")]
    public void A_tap_on_the_advert_follows_its_link_when_it_has_one(string link, string outcome, string? opened)
    {
        var web = new FakeWeb();
        using var rig = WithAdvert(web, link);
        rig.Input.Click(new Vector2(100, 100));
        rig.Frames(3);
        Assert.Null(ImageLoader.mee!.menuImg);
        Assert.Equal([("NewAd", "MenuAdClick"), ("NewAd", outcome)], rig.Analytics.Where(e => e.category == "NewAd"));
        Assert.Equal(opened is null ? [] : [opened], rig.Device.OpenedUrls);
        Assert.Equal(opened is null ? 0 : 1, web.Requests.Count(u => u.Contains("click.php", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_advert_picture_that_arrives_after_the_menu_loaded_still_shows_over_the_menu()
    {
        var web = new FakeWeb();
        var picture = web.Hold("http://img.test/l.png");
        using var rig = new PromoRig(web).Start();
        rig.Frame();
        rig.Configs.xmlparseNSetData(Docs.Full);
        // Runs the host directly, because Frame would wait up to 10 s for the held request and
        // then fail the test.
        for (int i = 0; i < 5; i++) rig.Host.RunFrame(); // the picture is still on its way
        Assert.Equal(PromoRig.MenuScene, rig.Scene);
        picture.SetResult(new WebResponse(Images.Png(800, 450), null));
        rig.Frames(2);
        Assert.True(ImageLoader.mee?.menuImg is { destroyed: false }, "the advert shows over the menu");
    }

    /// <summary>
    /// Neither text that is no number nor a number other than 1 turns the advert on, so the menu
    /// comes after the load time of about 1 s and no picture is left behind.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("0")]
    [InlineData("2")]
    public void A_switch_other_than_one_moves_on_after_the_load_time(string menuSwitch)
    {
        using var rig = new PromoRig(new FakeWeb()).Start();
        rig.Frame();
        ImageLoader.mee!.loadImageForMenuAd(menuSwitch, "http://img.test/l.png");
        float? atMenu = rig.SecondsUntil(() => rig.Scene == PromoRig.MenuScene, 3f);
        Assert.True(atMenu is > 0.95f and < 1.1f, $"menu after {atMenu} s");
        Assert.Null(ImageLoader.mee?.menuImg);
    }
}
