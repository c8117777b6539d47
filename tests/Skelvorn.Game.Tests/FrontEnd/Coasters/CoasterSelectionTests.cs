/*
 * Drives the coaster selection scene on a headless rig and checks coins, ownership, video unlocks,
 * paging and the ways out. A test seeds the settings, opens the scene, presses objects by name,
 * lets game time run, and then reads the screen, the settings, the log or the active scene. Open
 * does the first two steps for most tests and hands over the rig, which the test must dispose. The
 * choice travels to later scenes through static fields: currentCoaster, selectedLevel and
 * Loading.nextlevel.
 */
using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game.FrontEnd.Coasters;
using Skelvorn.Game.Tests.Motion;

namespace Skelvorn.Game.Tests.Coasters;

/// <summary>
/// The tests set and read static game state, so they share a collection: xUnit runs the tests of
/// one collection one after another.
/// </summary>
[Collection(Cart.GameStatics.Name)]
public sealed class CoasterSelectionTests
{
    /// <summary>The coaster screen opened with the given coins, owned coasters and ad policy, first frame run.</summary>
    private static (MenuRig rig, CoasterSlection screen) Open(int coins = 0, ScriptedAds? withAds = null, params int[] owned)
    {
        // The rig is returned undisposed; each caller binds it to a using variable.
        var rig = new MenuRig().WithGameScenes();
        rig.Settings.SetInt("totalMoney", coins);
        // Ownership is the text "unlock" under the coaster's own key, so Open(owned: 4) writes
        // "coaster4". It is stored before the scene opens.
        foreach (var n in owned) rig.Settings.SetString("coaster" + n, "unlock");
        if (withAds is not null)
        {
            // The policy passed in only carries the rewardsAvailable flag. The game talks to this
            // new component, so request counts must be read from Ads and not from the argument.
            // DontDestroyOnLoad keeps it through the scene changes that follow.
            rig.Build(() => Component.DontDestroyOnLoad(new GameObject("Ads").AddComponent<ScriptedAds>(a => a.rewardsAvailable = withAds.rewardsAvailable)));
        }
        rig.Open("CoasterSelection");
        // This is the screen of the current visit; once the scene is opened again, _instance
        // refers to another object.
        return (rig, CoasterSlection._instance!);
    }

    /// <summary>
    /// Usable only in a test that passed withAds to Open, since that is what creates the component.
    /// </summary>
    private static ScriptedAds Ads => (ScriptedAds)AD_Wrapper.instance!;

    /// <summary>
    /// Goes through the static instance and not a captured screen, so it still reads the right
    /// label after the scene has been reopened.
    /// </summary>
    private static string Coins() => CoasterSlection._instance!.totalCoinsTxt!.text;

    /// <summary>
    /// The tests expect 1 for an owned coaster and 0.4 for a locked one.
    /// </summary>
    private static float ContinueOpacity(CoasterSlection s) => s.continueBtn!.GetComponent<CanvasGroup>()!.alpha;

    /// <summary>
    /// Null counts as not shown. Only the object's own flag is read, so an inactive parent makes no
    /// difference.
    /// </summary>
    private static bool Shown(GameObject? go) => go is { activeSelf: true };

    /// <summary>
    /// Calls the button's pointer handler directly, so the effect can be checked without running a
    /// frame.
    /// </summary>
    private static void WatchPress(int coaster) =>
        GameObject.Find("watchVideoBtn" + coaster)!.GetComponent<WatchToUnlockWeapon>()!.OnPointerDown(new PointerEventData());

    [Fact]
    public void A_push_gift_of_500_coins_raises_the_coins_on_the_coaster_screen_by_500()
    {
        var (rig, _) = Open(coins: 1200);
        using var _r = rig;
        Assert.Equal("1200", Coins());
        // The gift arrives while another scene is open, so the new total can only show if the next
        // visit reads it: 1200 + 500 = 1700.
        rig.Open("Menu");
        // the player opened the push message from outside the game
        PushNotificator.HandleNotification("A gift for you", new Dictionary<string, object?> { ["coins"] = "500" }, isActive: false);
        rig.Open("CoasterSelection");
        Assert.Equal("1700", Coins());
        // This key holds the gift alone; the 1200 seeded under "totalMoney" is not part of it.
        Assert.Equal(500, rig.Settings.GetInt(GlobalVariables.sTotalCoinsAvaliable));
    }

    /// <summary>
    /// Null leaves the key unset and "lock" stores a refusal; opening the screen must turn both
    /// into "unlock".
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("lock")]
    public void The_first_coaster_is_always_owned_and_continue_takes_it_into_the_chosen_level_through_the_loading_screen(string? stored)
    {
        var rig = new MenuRig().WithGameScenes();
        using var _ = rig;
        if (stored is not null) rig.Settings.SetString("coaster1", stored);
        LevelSelection.selectedLevel = 3;
        CoasterSlection.currentCoaster = 5; // an earlier visit's choice does not carry over
        rig.Open("CoasterSelection");
        var screen = CoasterSlection._instance!;

        Assert.Equal("unlock", rig.Settings.GetString("coaster1"));
        Assert.Equal("0", Coins());
        Assert.Equal((1, 1), (screen.continueIndx, CoasterSlection.currentCoaster));
        // allCarts counts from zero, so index 0 is coaster 1.
        Assert.True(Shown(screen.allCarts[0]) && screen.allCarts.Skip(1).All(c => !Shown(c)), "only coaster 1's train shows");
        Assert.False(Shown(screen.buyBtn));
        Assert.All(screen.WatchButtons(), b => Assert.False(Shown(b)));

        rig.Press("continueBtn");
        // The scene change trails the press: after 0.25 s the selection is still open, and after
        // 0.35 s in all the loading screen is, with the level's name waiting in nextlevel.
        rig.Seconds(0.25f);
        Assert.Equal("CoasterSelection", rig.ActiveScene);
        rig.Seconds(0.1f);
        Assert.Equal(("Loading", "Level3"), (rig.ActiveScene, Loading.nextlevel));
        Assert.Equal(1, CoasterSlection.currentCoaster);
    }

    [Fact]
    public void A_locked_tile_dims_continue_and_shows_buy_and_only_its_own_video_button_while_an_owned_one_shows_neither()
    {
        // Owning coaster 4 alone gives one locked tile (3) and one owned tile (4) to compare.
        var (rig, screen) = Open(owned: 4);
        using var _ = rig;

        rig.Press("Tile3");
        rig.Seconds(0.25f);
        Assert.Equal(0.4f, ContinueOpacity(screen), 3);
        Assert.True(Shown(screen.buyBtn));
        Assert.Equal(new[] { "watchVideoBtn3" }, screen.WatchButtons().Where(Shown).Select(b => b!.name));
        Assert.Equal((3, 3), (screen.continueIndx, CoasterSlection.currentCoaster));
        Assert.True(Shown(screen.allCarts[2]) && screen.allCarts.Count(Shown) == 1);

        // a locked coaster cannot be driven
        rig.Press("continueBtn");
        // An owned coaster has left the screen after 0.35 s, so still being here after 0.5 s shows
        // the press was refused.
        rig.Seconds(0.5f);
        Assert.Equal("CoasterSelection", rig.ActiveScene);
        Assert.True(rig.Log.Contains("indx 3"));

        Time.timeScale = 0f; // the fade runs on real time
        rig.Press("Tile4");
        rig.Seconds(0.25f);
        Assert.Equal(1f, ContinueOpacity(screen));
        Assert.False(Shown(screen.buyBtn));
        Assert.DoesNotContain(screen.WatchButtons(), Shown);
        // The lock list counts from zero as well: index 3 is coaster 4 and index 2 is coaster 3.
        Assert.False(screen.allCoasterLocks[3].activeSelf, "an owned coaster's tile shows no lock");
        Assert.True(screen.allCoasterLocks[2].activeSelf);
        // The time scale is static, so it goes back to 1 for whatever runs next.
        Time.timeScale = 1f;
    }

    /// <summary>
    /// Coaster 3 costs 12000: the exact sum buys it and leaves 0, while one coin less leaves all
    /// 11999. Coaster 2 costs 5000, so 13000 leaves 8000.
    /// </summary>
    [Theory]
    [InlineData(3, 12000, true, 0)]
    [InlineData(3, 11999, false, 11999)]
    [InlineData(2, 13000, true, 8000)] // the coins of levels 1 to 5 buy the first coaster
    public void Buying_takes_the_price_only_when_the_coins_cover_it(int coaster, int coins, bool bought, int coinsLeft)
    {
        var (rig, screen) = Open(coins);
        using var _ = rig;
        rig.Press("Tile" + coaster);
        rig.Seconds(0.3f);

        rig.Press("buyBtn");
        rig.Seconds(0.25f);
        Assert.Equal(bought, CoasterSlection.IsOwned(coaster));
        Assert.Equal(coinsLeft, rig.Settings.GetInt("totalMoney"));
        Assert.Equal(coinsLeft.ToString(), Coins());
        Assert.Equal(!bought, screen.allCoasterLocks[coaster - 1].activeSelf);
        Assert.Equal(bought ? 1f : 0.4f, ContinueOpacity(screen), 3);
        Assert.Equal(bought, rig.Log.Contains("buy now"));
        // The log line ends in the coaster's number and must appear once, so a single press cannot
        // buy twice.
        Assert.Equal(bought ? 1 : 0, rig.Log.Count("buy now" + coaster));

        // buying what is owned changes nothing; a bought coaster drives on
        rig.Press("buyBtn");
        // Holds for both outcomes: a bought coaster is not charged again, and a refused one is
        // still too dear.
        Assert.Equal(coinsLeft, rig.Settings.GetInt("totalMoney"));
        rig.Press("continueBtn");
        rig.Seconds(0.35f);
        Assert.Equal(bought ? "Loading" : "CoasterSelection", rig.ActiveScene);
        if (bought) Assert.Equal(coaster, CoasterSlection.currentCoaster);
    }

    /// <summary>
    /// Two presses pay 2 x 500, so 250 becomes 1250; with no video to show, the balance stays at
    /// 250.
    /// </summary>
    [Theory]
    [InlineData(true, 1000)]
    [InlineData(false, 0)]
    public void Each_coin_video_watched_to_the_end_pays_500_and_says_so(bool videosAvailable, int paid)
    {
        var (rig, screen) = Open(coins: 250, withAds: new ScriptedAds { rewardsAvailable = videosAvailable });
        using var _ = rig;
        rig.Press("CoinsVideoBtn");
        rig.Press("CoinsVideoBtn");
        // Both presses reach the policy even when it has no video, so the count is 2 in both rows
        // and only the payment differs.
        Assert.Equal(2, Ads.rewardedRequests);
        Assert.Equal(250 + paid, rig.Settings.GetInt("totalMoney"));
        Assert.Equal((250 + paid).ToString(), Coins());
        Assert.Equal(videosAvailable ? "Congratulations! 500 Coins added" : null, Skelvorn.Game.Platform.Toast.Current);
    }

    [Fact]
    public void Without_an_ad_policy_the_video_buttons_do_nothing()
    {
        // No withAds here, so no scripted policy exists. Coaster 4 must keep its full count of
        // three videos and the balance its 100 coins.
        var (rig, screen) = Open(coins: 100);
        using var _ = rig;
        rig.Press("Tile4");
        rig.Press("CoinsVideoBtn");
        WatchPress(4);
        Assert.Equal(100, rig.Settings.GetInt("totalMoney"));
        Assert.Equal(3, GameObject.Find("watchVideoBtn4")!.GetComponent<WatchToUnlockWeapon>()!.TotalViews);
        Assert.Null(Skelvorn.Game.Platform.Toast.Current);
    }

    [Fact]
    public void Watching_counts_down_with_a_notice_each_time_and_the_last_video_unlocks_and_reopens_the_screen()
    {
        var (rig, first) = Open(withAds: new ScriptedAds());
        using var _ = rig;
        rig.Press("Tile4");
        rig.Frames(1);
        // This component belongs to the first screen, so it is of use only until the last video
        // reopens the scene.
        var button = GameObject.Find("watchVideoBtn4")!.GetComponent<WatchToUnlockWeapon>()!;
        Assert.Equal("Watch 3 videos\nto unlock", button.WatchText!.text);

        WatchPress(4);
        Assert.Equal("Watch 2 more videosto unlock", Skelvorn.Game.Platform.Toast.Current);
        Assert.Equal("Watch 2 videos\nto unlock", button.WatchText.text);
        WatchPress(4);
        Assert.Equal("Watch 1 more videosto unlock", Skelvorn.Game.Platform.Toast.Current);
        Assert.False(CoasterSlection.IsOwned(4));

        // The count goes 3, 2, 1 and then unlocks. Ownership is there as soon as the handler
        // returns, while the reopened screen is looked for two frames later.
        WatchPress(4);
        Assert.True(CoasterSlection.IsOwned(4));
        rig.Frames(2);
        Assert.NotSame(first, CoasterSlection._instance);
        Assert.Equal("CoasterSelection", rig.ActiveScene);
        Assert.False(CoasterSlection._instance!.allCoasterLocks[3].activeSelf);
    }

    [Fact]
    public void The_video_count_starts_again_when_the_player_comes_back()
    {
        var (rig, _) = Open(withAds: new ScriptedAds());
        using var __ = rig;
        rig.Press("Tile2");
        WatchPress(2);
        // Coaster 2 asks for two videos where coaster 4 asks for three, so one viewing leaves 1.
        Assert.Equal(1, GameObject.Find("watchVideoBtn2")!.GetComponent<WatchToUnlockWeapon>()!.TotalViews);

        rig.Press("BackBtn");
        rig.Seconds(0.35f);
        Assert.Equal("LevelSelection", rig.ActiveScene);
        rig.Open("CoasterSelection");
        rig.Press("Tile2");
        // The count is back at 2, so views are not carried from one visit to the next.
        Assert.Equal(2, GameObject.Find("watchVideoBtn2")!.GetComponent<WatchToUnlockWeapon>()!.TotalViews);
        Assert.False(CoasterSlection.IsOwned(2));
    }

    [Fact]
    public void The_strip_pages_stop_at_both_ends_and_the_strip_and_camera_glide_to_their_marks()
    {
        var (rig, screen) = Open();
        using var _ = rig;
        var strip = screen.allCoasters!.transform;

        // The strip has pages 0 and 1: going back from 0 stays at 0, and two steps forward stop at
        // 1.
        rig.Press("PrevPageBtn");
        Assert.Equal(0, screen.indx);
        rig.Press("NextPageBtn");
        rig.Press("NextPageBtn");
        Assert.Equal(1, screen.indx);
        rig.Seconds(0.1f);
        float partWay = strip.localPosition.X;
        // The page index changes at once but the strip follows over time. After 0.1 s it must be
        // at least one unit from either mark, which a jump would fail. Marks fall as pages rise,
        // so posses[1] is the lower bound.
        Assert.InRange(partWay, screen.posses[1] + 1f, screen.posses[0] - 1f);
        rig.Seconds(1.5f);
        Near.Equal(screen.posses[1], strip.localPosition.X, 0.5f, "strip on page 1, canvas units");

        rig.Press("Tile6");
        var view = screen.Char6MovePos!.transform;
        rig.Seconds(3f);
        var cam = screen.CameraObj!.transform;
        Near.Equal(0f, Vector3.Distance(cam.position, view.position), 0.01f, "camera from view point 6, m");
        Near.Equal(0f, Quat.Angle(cam.rotation, view.rotation), 0.01f, "camera turn from view point 6, degrees");
        // X is copied from the strip itself, so this checks only that Y stayed at 100 and Z at 0:
        // the strip moves sideways alone.
        Assert.Equal(new Vector3(0f, 100f, 0f) with { X = strip.localPosition.X }, strip.localPosition);
    }

    [Fact]
    public void Back_and_home_leave_after_the_click_and_the_keyboard_starts_on_continue()
    {
        var (rig, _) = Open();
        using var __ = rig;
        var nav = Component.FindObjectOfType<FocusNavigator>()!;
        // Submit comes before any movement, so it acts on the control that has the focus at the
        // start. Coaster 1 is owned on every visit, so continue accepts it.
        nav.Submit();
        rig.Seconds(0.35f);
        Assert.Equal("Loading", rig.ActiveScene);

        rig.Open("CoasterSelection");
        // Looked up again because the scene was reopened since the first navigator was found.
        Component.FindObjectOfType<FocusNavigator>()!.Back();
        rig.Seconds(0.35f);
        Assert.Equal("LevelSelection", rig.ActiveScene);

        rig.Open("CoasterSelection");
        rig.Press("HomeBtn");
        rig.Seconds(0.35f);
        Assert.Equal("Menu", rig.ActiveScene);
    }

    [Fact]
    public void The_chosen_coaster_is_the_train_of_the_level_the_loading_screen_opens()
    {
        // Coaster 2 is owned from the start, so continue takes it without a purchase.
        var (rig, _) = Open(owned: 2);
        using var __ = rig;
        LevelSelection.selectedLevel = 1;
        rig.Press("Tile2");
        rig.Press("continueBtn");

        // Runs until the level is active, for at most 3 s, which has to cover both the delay after
        // the press and the loading screen.
        Assert.True(rig.Host.RunUntil(() => rig.ActiveScene == "Level1", 3f), $"stuck in {rig.ActiveScene}");
        Assert.Equal(2, CoasterSlection.currentCoaster);
        Assert.True(GameObject.Find("Coaster2")!.activeSelf);
        // The pattern passes whether coaster 1 is missing from the level or present but inactive.
        Assert.False(GameObject.Find("Coaster1") is { activeSelf: true });
    }
}
