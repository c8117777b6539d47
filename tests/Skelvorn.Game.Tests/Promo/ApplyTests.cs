/*
 * Applies configuration documents by hand and checks what they leave in the game's values, stored
 * settings and log. Ready starts a PromoRig whose fake web serves nothing by default, and the
 * tests then pass variants made by Docs to xmlparseNSetData. That call works through numbered
 * steps and returns false when one fails, leaving the results of the earlier steps in place. Many
 * of the results are static fields, so each test works in a rig of its own.
 */
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Promo;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// the applied values are static.
/// </summary>
[Collection(PromoCollection.Name)]
public sealed class ApplyTests
{
    /// <summary>A started loader with nothing to download, ready for documents to be applied by hand.</summary>
    private static PromoRig Ready(FakeWeb? web = null, bool testingBuild = false)
    {
        // The testing flag is written through configure, ahead of Start, so it is already stored
        // when the components come up.
        var rig = new PromoRig(web ?? new FakeWeb(), configure: s => s.SetInt(Skelvorn.Game.Platform.PublisherSettings.TestingBuildKey, testingBuild ? 1 : 0)).Start();
        rig.Frame();
        return rig;
    }

    /// <summary>
    /// Each row gives a label, a document and the last step that completed, so the failing step is
    /// one higher. Without "skip" the apply ends after step 10; with only its gameversion missing
    /// it gets to 12. Zero means the text was refused before step 1 and no document was kept.
    /// </summary>
    public static TheoryData<string, string, int> Broken => new()
    {
        { "no mpad", Docs.Without("mpad"), 1 },
        { "no mpad need", Docs.Without("mpad", "need"), 1 },
        { "no mg2", Docs.Without("mg2"), 2 },
        { "no mg2 exitlinkto", Docs.Without("mg2", "exitlinkto"), 2 },
        { "no own element", Docs.Without("g1"), 3 },
        { "no st", Docs.Without("g1", "st"), 3 },
        { "st of two fields", Docs.With("g1", "st", "1_2"), 3 },
        { "no skip", Docs.Without("skip"), 10 },
        { "no levelxmlversion", Docs.Without("skip", "levelxmlversion"), 10 },
        { "no gameversion", Docs.Without("skip", "gameversion"), 12 },
        { "no isfullscreen", Docs.Without("skip", "isfullscreen"), 12 },
        { "lcaddelay with a comma", Docs.With("skip", "lcaddelay", "1,5"), 13 },
        { "lfaddelay NaN", Docs.With("skip", "lfaddelay", "NaN"), 13 },
        { "no ratepopup", Docs.Without("ratepopup"), 14 },
        { "ratecoins not a number", Docs.With("ratepopup", "ratecoins", "lots"), 14 },
        { "a rate level not a number", Docs.With("ratepopup", "levelNums", "4_x"), 14 },
        { "a more-games id without a third part", Docs.Edit(r => r.Element("moregame")!.SetAttributeValue("packageID", "nodots")), 14 },
        { "subcribeon not numbers", Docs.With("skip", "subcribeon", "3_y"), 15 },
        { "fbcoinsgive not a number", Docs.With("skip", "fbcoinsgive", "many"), 16 },
        { "a DTD", Docs.Full.Replace("<gameconfigs>", "<!DOCTYPE gameconfigs [<!ENTITY a \"b\">]><gameconfigs>"), 0 },
        { "not XML", "<gameconfigs><mpad need=\"true\">", 0 },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_document_stops_the_apply_at_the_failing_step_and_keeps_what_came_before(string what, string document, int lastStep)
    {
        using var rig = Ready();
        Assert.False(rig.Configs.xmlparseNSetData(document), what);
        // Compares marks, not raw step numbers: for 10 both sides should be 1, 2, 3, 5, 7, 8, 9.
        // Steps without a mark are told apart only by the log line checked next.
        Assert.Equal(Docs.StepsUpTo(lastStep), Docs.StepsDone(rig.Configs));
        Assert.True(rig.Log.Contains($"Configuration document applied up to step {lastStep}:", LogLevel.Error), what);
    }

    [Fact]
    public void The_full_document_applies_every_step_and_a_second_apply_appends_the_lists_again()
    {
        using var rig = Ready();
        Assert.True(rig.Configs.xmlparseNSetData(Docs.Full));
        Assert.Equal(Docs.StepsUpTo(17), Docs.StepsDone(rig.Configs));
        Assert.Equal("http://exit.test/landscape", rig.Configs.ExitPageURL);
        Assert.Equal("http://img.test/l.png", rig.Configs.menuAdImgPath);
        Assert.Equal(1.1f, gameConfigs.LcAdDelay);
        Assert.True(rig.Device.fullScreen);
        Assert.Equal([4, 8], GameConfigs2015.RateLevels_ex);
        Assert.Equal(["com.test.beta"], GameConfigs2015.FreeCashGames);
        Assert.Equal([500], GameConfigs2015.FreeCashCoins);
        // The beta entry has downloadcoins, so it goes to the free-cash lists and leaves an empty
        // string here. That keeps positions aligned with the document, which is why gamma's link
        // is at index 2. Picture names come from the third part of the package id.
        Assert.Equal(["http://img.test/more/alpha.jpg", "", "http://img.test/more/gamma.jpg"], GameConfigs2015.allMoregamesImgData);
        Assert.Equal("market://details?id=com.test.gamma", GameConfigs2015.allMoregamesLinkData[2]);

        // Lists are added to, not replaced, so applying 4_8 twice gives 4, 8, 4, 8.
        Assert.True(rig.Configs.xmlparseNSetData(Docs.Full));
        Assert.Equal([4, 8, 4, 8], GameConfigs2015.RateLevels_ex);
        Assert.Equal(["Actionadmob", "Actionadmob"], gameConfigs.MENUfs);
    }

    [Fact]
    public void A_portrait_game_reads_the_portrait_entries()
    {
        using var rig = Ready();
        // Must be set before the apply, which picks mg1 and img1 over mg2 and img2 according to
        // this flag.
        ImageLoader.mee!.isPortraitGame = true;
        rig.Configs.xmlparseNSetData(Docs.Full);
        Assert.Equal("http://exit.test/portrait", rig.Configs.ExitPageURL);
        Assert.Equal("http://img.test/p.png", rig.Configs.menuAdImgPath);
    }

    /// <summary>
    /// The third field of st fills the menu list and the second the in-game list: "1_0_1r" gives
    /// one menu entry and, through its r, rotation, while "1_23_45x" gives only an in-game entry.
    /// The testing-build row still gets a menu entry although its fields are all 0.
    /// </summary>
    [Theory]
    [InlineData(false, "1_0_1r", new[] { "Actionadmob" }, new string[0], true)]
    [InlineData(true, "0_0_0", new[] { "Actionchartboost" }, new string[0], false)]
    [InlineData(false, "1_23_45x", new string[0], new[] { "Actionchartboost" }, false)]
    public void Page_letters_fill_the_page_lists(bool testingBuild, string st, string[] menu, string[] ingame, bool rotation)
    {
        using var rig = Ready(testingBuild: testingBuild);
        rig.Configs.xmlparseNSetData(Docs.With("g1", "st", st));
        Assert.Equal(menu, gameConfigs.MENUfs);
        Assert.Equal(ingame, gameConfigs.INGAMEfs);
        Assert.Equal(rotation, rig.Configs.needAdRotation);
    }

    /// <summary>
    /// 90 is the value in force before an apply. Unreadable or empty text leaves it there and does
    /// not end the apply, unlike the numbers in the Broken rows.
    /// </summary>
    [Theory]
    [InlineData("adtoaddelay", "abc", 90)]
    [InlineData("adtoaddelay", "", 90)]
    [InlineData("adtoaddelay", "30", 30)]
    public void A_bad_ad_spacing_is_logged_and_the_apply_goes_on(string attribute, string value, int timer)
    {
        using var rig = Ready();
        Assert.True(rig.Configs.xmlparseNSetData(Docs.With("g1", attribute, value)));
        Assert.Equal(timer, rig.Configs.AdmobTimer);
    }

    /// <summary>
    /// One level, "5", is too short a list and leaves the field null, whereas "3_y" in the Broken
    /// rows stops the apply. Likewise empty coins count as 0 but "many" is an error.
    /// </summary>
    [Fact]
    public void Short_subscribe_levels_are_ignored_and_empty_share_coins_give_zero()
    {
        using var rig = Ready();
        Assert.True(rig.Configs.xmlparseNSetData(Docs.Edit(r =>
        {
            r.Element("skip")!.SetAttributeValue("subcribeon", "5");
            r.Element("skip")!.SetAttributeValue("fbcoinsgive", "");
        })));
        Assert.Null(rig.Configs.SubscribePopupInThisLevels);
        Assert.Equal(0, gameConfigs.isFBShareCoinsGive);
    }

    /// <summary>
    /// The notice depends on the stored version: 7 differs from an empty store, the repeat matches
    /// it, and 8 differs again, giving two notices over three applies.
    /// </summary>
    [Fact]
    public void A_new_document_version_raises_the_update_notice_once_and_is_stored()
    {
        using var rig = Ready();
        int notices = 0;
        GameConfigs2015.UpdateXMLEvent += () => notices++;
        rig.Configs.xmlparseNSetData(Docs.Full);
        rig.Configs.xmlparseNSetData(Docs.Full);
        Assert.Equal(1, notices);
        Assert.Equal("7", rig.Settings.GetString("XMLVersionNew"));
        rig.Configs.xmlparseNSetData(Docs.With("skip", "levelxmlversion", "8"));
        Assert.Equal(2, notices);
    }

    /// <summary>
    /// Rate levels 3, 9, 15 differ from the 4, 8 of Docs.Full, so they show that the embedded text
    /// was the one applied.
    /// </summary>
    [Fact]
    public void The_built_in_copy_ships_as_a_resource_and_applies()
    {
        using var rig = Ready();
        rig.Configs.forlocalXML();
        Assert.NotNull(rig.Configs.xmlDoc);
        Assert.Equal("allcommon", rig.Configs.textAsset!.name);
        Assert.Equal([3, 9, 15], GameConfigs2015.RateLevels_ex);
        Assert.False(rig.Configs.needMenuAd);
    }
}
