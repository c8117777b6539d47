/*
 * Checks the promotions side of the publisher services: promo codes, install referrers, e-mail and
 * click counts, new game offers, pictures, prompts and the defaults stored at start-up. Most tests
 * call Applied for a started rig with the full document in place, then call the configuration or
 * promotions component as a plugin or menu would. Outcomes are read from toasts, stored settings,
 * the log, opened addresses and the requests the fake web recorded. Tests that span a restart pass
 * one settings store to two rigs in turn, because building or disposing a rig resets the statics
 * but leaves that store alone.
 */
using Skelvorn.Engine;
using Skelvorn.Game.Platform;

namespace Skelvorn.Game.Tests.Promo;

[Collection(PromoCollection.Name)]
public sealed class PromotionTests
{
    /// <summary>
    /// Counters and mail collection share this host, so the tests tell their requests apart by
    /// path.
    /// </summary>
    private const string Counter = "http://counter.test";
    private const string Package = LocalPublisher.Package;

    /// <summary>A started game with the full document applied, counters and mail collection on a fake web.</summary>
    private static PromoRig Applied(FakeWeb web, string installed = "", string tester = "")
    {
        var rig = new PromoRig(web, configure: s =>
        {
            s.SetString(PublisherSettings.CounterHostKey, Counter);
            s.SetString(PublisherSettings.EmailHostKey, Counter);
            s.SetString(PublisherSettings.StoreWebUrlKey, "https://store.test/details?");
            s.SetString(PublisherSettings.InstalledPackagesKey, installed);
            // Without a tester code the key stays unset instead of holding an empty text.
            if (tester.Length > 0) s.SetString(PublisherSettings.TesterCodeKey, tester);
        }).Start();
        rig.Frame();
        // A refused document returns false, so the test stops here rather than running on
        // defaults.
        Assert.True(rig.Configs.xmlparseNSetData(Docs.Full));
        return rig;
    }

    [Fact]
    public void A_promo_code_pays_once_per_installation_and_the_tester_code_marks_a_tester()
    {
        using var rig = Applied(new FakeWeb(), tester: "valdemorqix");
        bool? tester = null;
        GameConfigs2015.TesterEventIm += t => tester = t;

        rig.Promos.onPromoCode("yes");
        Assert.Equal("Successfully Promo Code activated..!", Toast.Current);
        rig.Promos.onPromoCode("yes");
        Assert.Equal("Promo Code already used..!", Toast.Current);
        // The second use paid nothing: the amount is still 45000, not 90000.
        Assert.Equal(45000, rig.Settings.GetInt(GameNames.Keys.CoinsAvailable));
        Assert.Equal(45000, rig.Settings.GetInt(GameNames.Keys.TotalMoney));
        Assert.True(GameConfigs2015.PromoCodeActivated);
        Assert.Null(tester);

        // The tester code is no promo code, so the toast calls it invalid although the tester
        // event fires with true.
        rig.Promos.onPromoCode("valdemorqix");
        Assert.Equal("Promo Code Invalid..!", Toast.Current);
        Assert.True(tester);
    }

    [Fact]
    public void The_promo_prompt_is_typed_in_the_window_and_answers_the_receiver()
    {
        using var rig = Applied(new FakeWeb());
        rig.Configs.usePromoCode("Enter your code", "RIDE2026");
        Assert.Equal(("Promo code", "Enter your code"), NativeDialogs.Showing);
        rig.Frame();
        foreach (var key in new[] { Key.R, Key.I, Key.D, Key.E, Key.Digit2, Key.Digit0, Key.Digit2, Key.Digit6 }) rig.Tap(key);
        // The typed entry is in lower case while the expected code is RIDE2026; the payment below
        // shows that case does not matter in the match.
        Assert.Equal("ride2026", NativeDialogs.Entry);
        rig.Tap(Key.Enter);
        Assert.False(NativeDialogs.isOpen);
        Assert.Equal(45000, rig.Settings.GetInt(GameNames.Keys.CoinsAvailable));

        rig.Configs.usePromoCode("Enter your code", "RIDE2026");
        // Type and Press work on the open dialog directly, without keys or frames.
        NativeDialogs.Type("WRONG");
        NativeDialogs.Press(true);
        Assert.True(rig.Log.Contains("promo applied=WRONG"));
        Assert.Equal("Promo Code Invalid..!", Toast.Current);

        rig.Configs.usePromoCode("Enter your code", "RIDE2026");
        rig.Back(); // cancelled: no answer, and the back key went no further
        Assert.False(NativeDialogs.isOpen);
        // The two answers are the accepted code and WRONG; the cancelled prompt added none.
        Assert.Equal(2, rig.Log.Count("promo applied="));
        Assert.Equal(0, rig.Device.QuitCount);
    }

    /// <summary>
    /// The referrer is split at the underscore and each part is encoded by itself: a&amp;b=c_x y
    /// gives a%26b%3Dc as the source and x%20y as the type. Without an underscore, as in organic,
    /// the d_type parameter is left out.
    /// </summary>
    [Theory]
    [InlineData("mainmenu_banner", "?download_from=mainmenu&download_to=" + Package + "&d_type=banner")]
    [InlineData("organic", "?download_from=organic&download_to=" + Package)]
    [InlineData("a&b=c_x y", "?download_from=a%26b%3Dc&download_to=" + Package + "&d_type=x%20y")]
    public void The_install_referrer_is_reported_once_with_its_values_encoded(string referrer, string query)
    {
        // The fake web answers this exact address and gives 404 for others, so the stored yes
        // below also proves that the query was built as expected.
        var web = new FakeWeb().Serve(Counter + "/gamedownload/download.php" + query, "ok");
        using var rig = Applied(web);
        rig.Promos.myreferrer(referrer);
        rig.Frame();
        rig.Promos.myreferrer(referrer);
        rig.Frame();
        // The second call with the same referrer must send nothing, since sentref already says
        // yes.
        Assert.Single(web.Requests, u => u.Contains("download.php", StringComparison.Ordinal));
        Assert.Equal("yes", rig.Settings.GetString("sentref"));
        Assert.Equal(referrer, GameConfigs2015.myrefff);
    }

    [Fact]
    public void A_failed_referrer_report_is_sent_again_at_the_next_start()
    {
        var settings = new MemorySettingsStore();
        // Nothing is served here, so the report gets a 404 and counts as failed.
        var down = new FakeWeb();
        // The block disposes the first rig before the second is built; both use the same statics.
        // The counter address is written to the shared settings and is still there for the second
        // rig.
        using (var rig = new PromoRig(down, settings, s => s.SetString(PublisherSettings.CounterHostKey, Counter)).Start())
        {
            rig.Frame();
            rig.Promos.myreferrer("mainmenu_banner");
            rig.Frame();
            // Until a report gets through, sentref holds the referrer itself; yes replaces it
            // after success.
            Assert.Equal("mainmenu_banner", settings.GetString("sentref"));
        }
        var up = new FakeWeb().Serve(Counter + "/gamedownload/download.php?download_from=mainmenu&download_to=" + Package + "&d_type=banner", "ok");
        using (var rig = new PromoRig(up, settings).Start())
        {
            rig.Frame();
            rig.Promos.myreferrer(""); // the plugin has nothing new: the stored one goes
            rig.Frame();
            Assert.Equal("yes", settings.GetString("sentref"));
        }
    }

    /// <summary>
    /// The .xml ending is cut off, and the @ is sent as %40.
    /// </summary>
    [Theory]
    [InlineData("player.xml", "player")]
    [InlineData("ana@example.org", "ana%40example.org")]
    public void The_player_email_is_reported_with_the_game_number(string email, string sent)
    {
        var web = new FakeWeb();
        using var rig = Applied(web);
        rig.Promos.OnEmail(email);
        // The answer "no" must send nothing, which the single request below confirms.
        rig.Promos.OnEmail("no");
        rig.Frame();
        Assert.Equal(Counter + "/apps/parvell_emailid.php?emailid=" + sent + "&gameno=1", Assert.Single(web.Requests, u => u.Contains("emailid", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_click_count_carries_its_values_encoded()
    {
        var web = new FakeWeb();
        using var rig = Applied(web);
        // Unencoded, the & in the package name would start a second click_type parameter; encoded,
        // it stays inside click_to.
        rig.Configs.clickstorePHP("com.x&click_type=forged", "menu ad");
        rig.Frame();
        Assert.Equal(Counter + "/gamedownload/click.php?click_from=" + Package + "&click_to=com.x%26click_type%3Dforged&click_type=menu%20ad",
            Assert.Single(web.Requests, u => u.Contains("click.php", StringComparison.Ordinal)));
        // The counter address is not served, so the count fails with a 404 that is logged and does
        // not stop the game.
        Assert.True(rig.Log.Contains("Error at click to server..HTTP/1.1 404"));
    }

    [Fact]
    public void A_new_game_offer_is_made_installed_and_claimed_once()
    {
        // The picture's file name is the last part of the package name: com.test.delta gives
        // delta.jpg.
        var web = new FakeWeb().Serve("http://img.test/more/delta.jpg", Images.Png(30, 30));
        using var rig = Applied(web, installed: "com.test.alpha");
        rig.Promos.onMenuPageAdEvent();
        rig.Frame();
        // An installed game keeps its slot as an empty text, so delta stays at index 1.
        Assert.Equal(["", "com.test.delta"], GameConfigs2015.allgamesData); // alpha is installed already
        Assert.Equal("com.test.delta", GameConfigs2015.currenGame);
        Assert.Equal("http://img.test/new/", GameConfigs2015.newGamesPngLocation);
        Assert.NotNull(GameConfigs2015.newGamePic);

        GameConfigs2015.downLoadNewGame();
        // The package being claimed is written to the settings, along with opening its store page.
        Assert.Equal("com.test.delta", rig.Settings.GetString("CClaiming"));
        Assert.Equal("https://store.test/details?id=com.test.delta&referrer=Ferrowin_2lives", rig.Device.OpenedUrls.Last());

        Assert.False(GameConfigs2015.cliamNow()); // not installed yet
        Assert.Equal("Install Game to claim Lives.", Toast.Current);
        // A claim made too early sends the player to the store again after a delay. With the
        // opening from downLoadNewGame that makes two.
        rig.RunFor(1.1f);
        Assert.Equal(2, rig.Device.OpenedUrls.Count(u => u.Contains("com.test.delta", StringComparison.Ordinal)));

        // The list is changed while the game runs, so the next claim must read it afresh to find
        // delta.
        rig.Settings.SetString(PublisherSettings.InstalledPackagesKey, "com.test.alpha com.test.delta");
        int claimed = 0;
        GameConfigs2015.ClaimedSuccessEvent += () => claimed++;
        Assert.True(GameConfigs2015.cliamNow());
        Assert.Equal("Congrats! You have earned 2 FREE Lives!", Toast.Current);
        Assert.Equal(1, claimed);
        Assert.Equal("com.test.delta", rig.Settings.GetString("Cdone"));
        Assert.Equal("", GameConfigs2015.currenGame); // delta is taken: no other offer is left
    }

    [Fact]
    public void A_document_listing_thousands_of_games_uses_a_few_and_fetches_their_pictures_a_few_at_a_time()
    {
        var web = new FakeWeb();
        var many = string.Concat(Enumerable.Range(0, 20_000).Select(i => $"<moregame packageID=\"com.test.g{i}\" />"));
        // Holding the pictures back keeps each request open, so the number asked for equals the
        // number in flight.
        var holds = Enumerable.Range(0, 20_000).Select(i => web.Hold($"http://img.test/more/g{i}.jpg")).ToArray();
        using var rig = new PromoRig(web).Start();
        try
        {
            rig.Frame();
            // A list that is too long does not get the document refused: it returns true, and the
            // entries past the limit are dropped with a log line.
            Assert.True(rig.Configs.xmlparseNSetData(Docs.Full.Replace("<moregame packageID=\"com.test.alpha\" />", many, StringComparison.Ordinal)));
            Assert.Equal(ConfigDocument.MaxEntries, GameConfigs2015.allMoregamesImgData.Length);
            Assert.True(rig.Log.Contains($"lists more than {ConfigDocument.MaxEntries} gameconfigs/moregame"));

            int Pictures() => web.Requests.Count(u => u.StartsWith("http://img.test/more/", StringComparison.Ordinal));
            // the pictures are held back: the frames run without waiting for them
            for (int f = 0; f < 5; f++) rig.Host.RunFrame();
            // With no answer given yet, the requests stop at the parallel limit.
            Assert.Equal(WebImages.MaxParallel, Pictures());
            // TrySetResult is used because the finally block completes the same sources again,
            // where SetResult would throw.
            foreach (var hold in holds) hold.TrySetResult(new WebResponse(Images.Png(8, 8), null));
            // Three frames for each kept entry give the waiting pictures time to follow as earlier
            // ones finish.
            rig.Frames(3 * ConfigDocument.MaxEntries);
            Assert.Equal(ConfigDocument.MaxEntries, Pictures());
        }
        finally
        {
            // Runs before the rig is disposed, so a failed assertion above leaves no request open.
            foreach (var hold in holds) hold.TrySetResult(WebResponse.Fail("test over"));
        }
    }

    [Fact]
    public void A_document_value_too_long_to_keep_is_refused_before_it_reaches_the_stored_settings()
    {
        using var rig = new PromoRig(new FakeWeb()).Start();
        rig.Frame();
        string huge = new('9', 300_000);
        // The value has 300000 characters against a limit of 256. The document as a whole is
        // refused, and its version is not stored.
        Assert.False(rig.Configs.xmlparseNSetData(Docs.Full.Replace("levelxmlversion=\"7\"", $"levelxmlversion=\"{huge}\"", StringComparison.Ordinal)));
        Assert.False(rig.Settings.HasKey("XMLVersionNew"));
        Assert.True(rig.Log.Contains("levelxmlversion is 300000 characters, more than the 256 that are kept", LogLevel.Error));
    }

    [Fact]
    public void Pictures_that_fail_or_are_not_pictures_leave_their_slots_empty()
    {
        // Three outcomes are covered: a real picture, an answer that arrives but is text, and
        // addresses not served, which give 404.
        var web = new FakeWeb()
            .Serve("http://img.test/more/alpha.jpg", Images.Png(64, 64))
            .Serve("http://img.test/more/gamma.jpg", "<html>not a picture</html>")
            .Serve("http://img.test/free.png", Images.Jpeg(120, 80));
        using var rig = Applied(web);
        rig.Frame();
        Assert.Equal(["http://img.test/more/alpha.jpg"], GameConfigs2015.MoreGameImages.Keys);
        // The JPEG made here holds headers and no pixel data, so the 120 by 80 must come from its
        // frame header.
        Assert.Equal((120, 80), (GameConfigs2015.FreeDownloaadGamePic!.width, GameConfigs2015.FreeDownloaadGamePic.height));
    }

    [Fact]
    public void The_rate_prompt_stores_the_rating_and_opens_the_store_page_on_the_desktop()
    {
        using var rig = Applied(new FakeWeb());
        rig.Configs.showCustomPopup("Rate us?", "Rate", "Later", "Skelvorn", "OnRateClicked");
        Assert.True(rig.Log.Contains("showCustomPopup OnRateClicked"));
        // Declining stores the text false and opens nothing; the single opened address below
        // belongs to the accepted prompt.
        NativeDialogs.Press(false);
        Assert.Equal("false", rig.Settings.GetString("rated"));
        rig.Configs.showCustomPopup("Rate us?", "Rate", "Later", "Skelvorn", "OnRateClicked");
        rig.Frame();
        rig.Tap(Key.Enter);
        Assert.Equal("true", rig.Settings.GetString("rated"));
        Assert.Equal("https://store.test/details?id=" + Package, Assert.Single(rig.Device.OpenedUrls));

        // The flag is set by hand to stand for an open free coins popup; pressing OK must clear it
        // even though no method name was given.
        GameConfigs2015.IsFreeCashPopupOpened = true;
        rig.Configs.showCustomPopup("Free coins!", "OK", "", "Offer", "");
        NativeDialogs.Press(true);
        Assert.False(GameConfigs2015.IsFreeCashPopupOpened);
    }

    /// <summary>
    /// Subject and body are encoded, so &amp; becomes %26 and the line break %0A. An address with a
    /// question mark would bring its own mail fields, so it opens nothing, like an empty one.
    /// </summary>
    [Theory]
    [InlineData("help@skelvorn.test", "mailto:help@skelvorn.test?subject=Bug%20%26%20idea&body=Line%201%0ALine%202")]
    [InlineData("help@skelvorn.test?bcc=all@x.test", null)]
    [InlineData("", null)]
    public void Feedback_mail_opens_the_mail_program_only_for_a_plain_address(string recipient, string? opened)
    {
        using var rig = Applied(new FakeWeb());
        rig.Configs.supportEmail = recipient;
        rig.Configs.sendGmailFeebBack("Bug & idea", "Line 1\nLine 2");
        Assert.Equal(opened is null ? [] : [opened], rig.Device.OpenedUrls);
    }

    [Fact]
    public void Installed_games_are_read_from_the_settings_file()
    {
        // This list is split by a comma and a space; a space alone works as well, as the claim
        // test shows.
        using var rig = Applied(new FakeWeb(), installed: "com.test.alpha, com.test.beta");
        Assert.True(gameConfigs.isGameInstalled("com.test.beta"));
        Assert.False(gameConfigs.isGameInstalled("com.test.gamma"));
        Assert.False(gameConfigs.isGameInstalled(""));
    }

    [Fact]
    public void The_promotions_receiver_stores_its_start_up_defaults_and_counts_openings()
    {
        // The store outlives both rigs, so the second run sees a returning player.
        var settings = new MemorySettingsStore();
        for (int run = 0; run < 2; run++)
        {
            using var rig = new PromoRig(new FakeWeb(), settings).Start();
            rig.Frame();
            Assert.Equal(run == 0, GameConfigs2015.isNewUser);
        }
        // After two starts the values are still 10 and 3, so the defaults are not added again.
        Assert.Equal(10, settings.GetInt(GameNames.Keys.CoinsEarned));
        Assert.Equal(3, settings.GetInt(GameNames.Keys.KeysCollected));
        Assert.Equal(2, settings.GetInt("gameOpenCount"));
        Assert.Equal(2, settings.GetInt("fbloginandinvite"));
    }
}
