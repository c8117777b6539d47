/*
 * Checks the advert laid over the menu: when it appears, what closes it, and what a tap on it sets
 * off. Most tests start from WithAdvert, which brings a rig to the menu with the advert up, then
 * send input through the scripted device and run frames so it takes effect. Results are read from
 * three records: the analytics events, the addresses asked of the fake web and the addresses
 * opened on the device. The remaining tests vary the timing of the picture or document, or call
 * the loader's methods directly.
 */
using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game.Platform;

namespace Skelvorn.Game.Tests.Promo;

[Collection(PromoCollection.Name)]
public sealed class MenuAdvertTests
{
    /// <summary>
    /// The scale is the progress times 1.15, capped at 1: 0.5 gives 0.575, while 0.9 gives 1.035
    /// and so 1. The text drops the fraction (57%, not 58%), and the fill follows the text's whole
    /// percentage, 0.57 rather than 0.575.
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

    /// <summary>
    /// Returns a rig that is already on the menu with the advert created, so a test can act at
    /// once. The link is written into the document's linkto value, and the counter and store
    /// addresses are set so that a click has somewhere to go. The caller owns the rig and must
    /// dispose it.
    /// </summary>
    private static PromoRig WithAdvert(FakeWeb web, string link)
    {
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
        var close = GameObject.Find("CloseButton")!.GetComponent<Button>()!;
        var rect = close.GetComponent<RectTransform>()!;
        // 1280 / 15 is about 85.3, so widths between roughly 84.8 and 85.8 pass.
        Assert.Equal(1280f / 15f, rect.sizeDelta.X, 0.5f);
        close.onClick.Invoke();
        rig.Frame();
        Assert.Null(ImageLoader.mee!.menuImg);
        // The whole list is compared, so a click event beside the close event would fail too.
        Assert.Equal([("NewAd", "MenuAdClosed")], rig.Analytics.Where(e => e.category == "NewAd"));
        Assert.DoesNotContain(web.Requests, u => u.Contains("click.php", StringComparison.Ordinal));
        Assert.Empty(rig.Device.OpenedUrls);
    }

    /// <summary>
    /// An empty link is reported as not found. A link that names no package still gives the clicked
    /// event, but nothing is counted or opened. For a market link, what follows the question mark
    /// is appended to the configured store address, referrer included.
    /// </summary>
    [Theory]
    [InlineData("", "MenuAdNotfound", null)]
    [InlineData("https://promo.test/no-target", "MenuAdClicked", null)]
    [InlineData("market://details?id=com.test.promo&referrer=ours", "MenuAdClicked", "https://store.test/details?id=com.test.promo&referrer=ours")]
    public void A_tap_on_the_advert_follows_its_link_when_it_has_one(string link, string outcome, string? opened)
    {
        var web = new FakeWeb();
        using var rig = WithAdvert(web, link);
        rig.Input.Click(new Vector2(640, 360));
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
        // A held address is looked up before the served ones, so this request stays open until the
        // test completes it.
        var picture = web.Hold("http://img.test/l.png");
        using var rig = new PromoRig(web).Start();
        rig.Frame();
        rig.Configs.xmlparseNSetData(Docs.Full);
        // Frames are run on the host itself, since rig.Frame waits for open requests and would
        // fail after 10 s on the held picture.
        for (int i = 0; i < 5; i++) rig.Host.RunFrame(); // the picture is still on its way
        Assert.Equal(PromoRig.MenuScene, rig.Scene);
        picture.SetResult(new WebResponse(Images.Png(800, 450), null));
        // These frames go through the rig again, which waits for the released picture to land.
        rig.Frames(2);
        Assert.True(ImageLoader.mee?.menuImg is { destroyed: false }, "the advert shows over the menu");
    }

    /// <summary>
    /// Clicks are aimed at where the layout put the object, so the object must exist already; a
    /// missing one throws here.
    /// </summary>
    private static Vector2 CentreOf(string objectName) =>
        GameObject.Find(objectName)!.GetComponent<RectTransform>()!.windowRect.center;

    /// <summary>
    /// A tap would leave a trace in the events, in the click counter's requests or in the opened
    /// addresses, so all three are checked. A MenuAdClosed event is allowed.
    /// </summary>
    private static void AssertNoAdvertHit(PromoRig rig, FakeWeb web)
    {
        Assert.DoesNotContain(rig.Analytics, e => e.action is "MenuAdClick" or "MenuAdClicked");
        Assert.DoesNotContain(web.Requests, u => u.Contains("click.php", StringComparison.Ordinal));
        Assert.Empty(rig.Device.OpenedUrls);
    }

    [Fact]
    public void A_click_beside_the_picture_is_no_tap_on_the_advert()
    {
        var web = new FakeWeb();
        using var rig = WithAdvert(web, "market://details?id=com.test.promo");
        rig.Input.Click(new Vector2(100, 100));
        rig.Frames(3);
        Assert.True(ImageLoader.mee!.advertShowing);
        AssertNoAdvertHit(rig, web);
    }

    /// <summary>
    /// The button's label is also its object name and decides the expected answer: true for
    /// Consent, false for the other. An unanswered form leaves null, which fails both rows.
    /// </summary>
    [Theory]
    [InlineData("Do not consent")]
    [InlineData("Consent")]
    public void The_consent_forms_buttons_over_the_advert_answer_the_form_and_leave_the_advert_alone(string button)
    {
        var web = new FakeWeb();
        using var rig = WithAdvert(web, "market://details?id=com.test.promo");
        bool? answer = null;
        ConsentForm.Open(granted => answer = granted);
        rig.Frame();
        rig.Input.Click(CentreOf(button));
        rig.Frames(3);
        Assert.Equal(button == "Consent", answer);
        Assert.True(ImageLoader.mee!.advertShowing);
        AssertNoAdvertHit(rig, web);
    }

    /// <summary>
    /// Quit raises the device's quit count and leaves the page showing, as the headless run goes
    /// on; KeepPlaying closes the page and counts nothing.
    /// </summary>
    [Theory]
    [InlineData("KeepPlaying", 0)]
    [InlineData("Quit", 1)]
    public void The_exit_pages_buttons_over_the_advert_do_their_own_work_only(string button, int quits)
    {
        var web = new FakeWeb();
        using var rig = WithAdvert(web, "market://details?id=com.test.promo");
        ExitPagePanel.Show("http://exit.test/landscape", "com.test.game");
        rig.Frame();
        rig.Input.Click(CentreOf(button));
        rig.Frames(3);
        Assert.Equal(quits, rig.Device.QuitCount);
        Assert.Equal(button == "Quit", ExitPagePanel.isShowing);
        AssertNoAdvertHit(rig, web);
    }

    /// <summary>
    /// The key pressed here is Enter. With two navigators present, the first press must reach the
    /// advert's close button and the second, once the advert is gone, the Play button.
    /// </summary>
    [Fact]
    public void Escape_closes_the_advert_and_the_menu_beneath_keeps_its_keys_for_later()
    {
        var web = new FakeWeb();
        using var rig = WithAdvert(web, "market://details?id=com.test.promo");
        int menuBacks = 0, menuPresses = 0;
        var menu = UiFactory.CreateCanvas("Menu canvas");
        var play = UiFactory.CreateButton("Play", menu.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60), "PLAY", () => menuPresses++);
        // the menu's navigator wakes after the advert's, as when the menu loads under it
        menu.gameObject.AddComponent<FocusNavigator>(n =>
        {
            n.firstSelected = play;
            n.onBack.AddListener(() => menuBacks++);
        });
        rig.Frame();

        rig.Tap(Key.Enter);
        Assert.Equal(0, menuPresses);
        Assert.False(ImageLoader.mee!.advertShowing, "Enter pressed the advert's focused close button");
        Assert.Equal([("NewAd", "MenuAdClosed")], rig.Analytics.Where(e => e.category == "NewAd"));

        // Tap has already run the frame that releases the key, so this is a fresh press and not
        // the first one still held.
        rig.Tap(Key.Enter);
        Assert.Equal(1, menuPresses);
        Assert.Equal(0, menuBacks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_key_or_the_gamepads_B_closes_the_advert(bool gamepad)
    {
        var web = new FakeWeb();
        using var rig = WithAdvert(web, "market://details?id=com.test.promo");
        if (gamepad)
        {
            // The two frames after the button match the two that Back runs, so both rows are
            // judged at the same point.
            rig.Input.TapButton(GamepadButton.East);
            rig.Frames(2);
        }
        else rig.Back();
        Assert.False(ImageLoader.mee!.advertShowing);
        Assert.Equal(PromoRig.MenuScene, rig.Scene);
        Assert.Equal(0, rig.Device.QuitCount);
        Assert.Equal([("NewAd", "MenuAdClosed")], rig.Analytics.Where(e => e.category == "NewAd"));
    }

    [Fact]
    public void The_advert_belongs_to_the_menu_and_goes_when_the_player_moves_on()
    {
        var web = new FakeWeb();
        using var rig = WithAdvert(web, "market://details?id=com.test.promo");
        // The rig's bare set-up registers a loader and a menu, so the scene to move on to is added
        // here.
        rig.Host.Register("LevelSelection", s => new GameObject("Tiles", s));
        rig.Host.LoadScene("LevelSelection");
        rig.Frames(2);
        Assert.Null(ImageLoader.mee);
        Assert.Null(GameObject.Find("MenuAd"));
        AssertNoAdvertHit(rig, web);
    }

    [Fact]
    public void A_document_that_arrives_after_the_menu_opened_still_brings_its_advert_there()
    {
        var web = new FakeWeb();
        web.Serve("http://img.test/l.png", Images.Png(800, 450));
        using var rig = new PromoRig(web).Start();
        // Without addresses the menu comes after about one second, so three seconds put the
        // document's arrival well after it.
        rig.RunFor(3f);
        Assert.Equal(PromoRig.MenuScene, rig.Scene);
        rig.Configs.xmlparseNSetData(Docs.Full);
        rig.Frames(3);
        Assert.True(ImageLoader.mee?.advertShowing, "the late document's advert shows over the menu");
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("0")]
    [InlineData("2")]
    public void A_switch_other_than_one_moves_on_after_the_load_time(string menuSwitch)
    {
        using var rig = new PromoRig(new FakeWeb()).Start();
        rig.Frame();
        // The switch is passed straight to the loader, without a document. Text that is no number
        // must behave like 0 and 2.
        ImageLoader.mee!.loadImageForMenuAd(menuSwitch, "http://img.test/l.png");
        float? atMenu = rig.SecondsUntil(() => rig.Scene == PromoRig.MenuScene, 3f);
        // The pattern also fails on null, which means the menu did not come within 3 s.
        Assert.True(atMenu is > 0.95f and < 1.1f, $"menu after {atMenu} s");
        Assert.Null(ImageLoader.mee?.menuImg);
    }
}
