/*
 * Drives the exit page through the back key and checks what it shows, closes and opens. Started
 * brings up a rig and usually applies Docs.Full, which supplies the page address and the promoted
 * picture and link. Without a document there is no page, and the key quits the game or goes to the
 * level's own quit page instead. An open dialog comes before either of these.
 */
using Skelvorn.Engine;
using Skelvorn.Game.Platform;

namespace Skelvorn.Game.Tests.Promo;

[Collection(PromoCollection.Name)]
public sealed class ExitPageTests
{
    private static PromoRig Started(FakeWeb web, string? document = Docs.Full)
    {
        // The store's web address is set before Start; a click on a market link is later opened
        // through it.
        var rig = new PromoRig(web, configure: s => s.SetString(PublisherSettings.StoreWebUrlKey, "https://store.test/details?")).Start();
        rig.Frame();
        if (document is not null) Assert.True(rig.Configs.xmlparseNSetData(document));
        return rig;
    }

    [Fact]
    public void The_back_key_shows_hides_and_shows_the_exit_page_with_its_promotion()
    {
        var web = new FakeWeb().Serve("http://img.test/exit.png", Images.Png(600, 320));
        using var rig = Started(web);
        rig.Back();
        Assert.Equal("http://exit.test/landscape", ExitPagePanel.shownUrl);
        // The page's address is set at once, but its promotion and picture need a further frame.
        rig.Frame();
        Assert.Equal("market://details?id=com.test.exit", ExitPageImage.linkToTryMe);
        var promo = ExitPageImage.obj!.GetComponent<RawImage>()!;
        Assert.Equal("web:http://img.test/exit.png", promo.texture);
        Assert.Equal(new Rect(0f, 0f, 0.5f, 0.5f), promo.uvRect); // the 300 x 160 corner of a 600 x 320 picture
        Assert.True(rig.Log.Contains("Exit image loaded...."));

        rig.Back();
        Assert.False(ExitPagePanel.isShowing);
        rig.Back();
        Assert.True(ExitPagePanel.isShowing);
        Assert.Equal(0, rig.Device.QuitCount);

        ExitPageImage.obj.AfterClick();
        Assert.Equal("https://store.test/details?id=com.test.exit", Assert.Single(rig.Device.OpenedUrls));

        // its own button closes it as the back key would
        Component.FindObjectOfType<ExitPagePanel>()!.KeepPlaying();
        // Shows that KeepPlaying really closed the page: had it stayed open, this press would hide
        // it and the next check would fail.
        rig.Back();
        Assert.True(ExitPagePanel.isShowing);
    }

    /// <summary>
    /// The fake web serves no picture here, so the load fails; the page must stay up while only the
    /// promotion's object is switched off.
    /// </summary>
    [Fact]
    public void A_failing_exit_picture_hides_only_the_promotion()
    {
        using var rig = Started(new FakeWeb());
        rig.Back();
        rig.Frame();
        Assert.True(ExitPagePanel.isShowing);
        Assert.False(ExitPageImage.obj!.gameObject.activeSelf);
    }

    /// <summary>
    /// Only a level with its controls object avoids quitting. The same level without that object
    /// quits, as the menu and the level-complete scene do.
    /// </summary>
    [Theory]
    [InlineData("Levelcomplete", false, 1)]
    [InlineData("Menu", false, 1)]
    [InlineData("Level3", true, 0)]
    [InlineData("Level3", false, 1)]
    public void Without_an_exit_page_the_back_key_quits_or_opens_the_level_quit_page(string scene, bool withControls, int quits)
    {
        using var rig = Started(new FakeWeb(), document: null);
        rig.Host.Register(scene, s =>
        {
            if (withControls) new GameObject("UIcontrols(Clone)", s).AddComponent<QuitPage>();
        });
        rig.Host.LoadScene(scene);
        rig.Back();
        Assert.Equal(quits, rig.Device.QuitCount);
        Assert.Equal(withControls ? 1 : 0, QuitPage.opened);
        // The counter is static and shared by the rows, so it goes back to zero for the next one.
        QuitPage.opened = 0;
    }

    private sealed class QuitPage : Component
    {
        public static int opened;

        /// <summary>
        /// The game cannot refer to this private type, so its call has to find the method by name;
        /// renaming it breaks the test.
        /// </summary>
        public void Quitpagefunc() => opened++;
    }

    [Fact]
    public void An_open_dialog_takes_the_back_key()
    {
        using var rig = Started(new FakeWeb());
        rig.Configs.showCustomPopup("Sure?", "Yes", "No", "Question", "");
        // The first press only closes the dialog, and the second reaches the exit page.
        rig.Back();
        Assert.False(NativeDialogs.isOpen);
        Assert.False(ExitPagePanel.isShowing);
        rig.Back();
        Assert.True(ExitPagePanel.isShowing);
    }

    /// <summary>
    /// With no link set, a click must open nothing.
    /// </summary>
    [Fact]
    public void Exit_promotion_does_nothing_before_a_document()
    {
        using var rig = Started(new FakeWeb(), document: null);
        var promo = new GameObject("Promo").AddComponent<ExitPageImage>();
        promo.init();
        promo.AfterClick();
        Assert.Equal("", ExitPageImage.linkToTryMe);
        Assert.Empty(rig.Device.OpenedUrls);
    }
}
