/*
 * Drives the LevelComplete and LevelFailed screens through a MenuRig: a test stores settings and
 * statics, opens the scene, presses buttons by object name and steps time with Seconds. Results
 * are read from scene objects, the log, the active scene and the addresses the device was asked to
 * open. Delays are checked by sampling just before and just after the expected moment. Values the
 * screen shows must be set before Open.
 */
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Results;
using Skelvorn.Game.Tests.Motion;

namespace Skelvorn.Game.Tests.Results;

/// <summary>
/// These tests write static fields such as GameManager.levelScore, LevelSelection.selectedLevel and
/// LevelComplete.body. Tests in one xUnit collection do not run in parallel with each other, so
/// those writes do not collide within it.
/// </summary>
[Collection(Cart.GameStatics.Name)]
public sealed class ResultScreenTests
{
    private static MenuRig Rig(int coins = 0, int score = 0)
    {
        var rig = new MenuRig().WithGameScenes();
        rig.Settings.SetInt("totalMoney", coins);
        rig.Settings.SetInt("totalScore", score);
        return rig;
    }

    private static string Label(string row) => GameObject.Find(row + " Row")!.transform.Find("Value")!.GetComponent<Text>()!.text;

    [Fact]
    public void After_level_4_the_complete_screen_shows_the_stored_totals_and_the_levels_score_and_asks_once_for_an_interstitial_at_three_quarters_of_a_second()
    {
        using var rig = Rig(coins: 9000, score: 12000);
        rig.Settings.SetInt("unlockLevels", 5);
        GameManager.levelScore = 3000;
        // The stored unlock count and the selected level are both 5, while the subtitle expected
        // below names level 4, the one just finished.
        LevelSelection.selectedLevel = 5;
        var ads = new GameObject("Ads").AddComponent<ScriptedAds>();
        // The ad object is created before Open loads the scene, so it has to be kept across the
        // load to count requests.
        Component.DontDestroyOnLoad(ads);

        rig.Open("LevelComplete");
        Assert.Equal(("9000", "3000", "12000"), (Label("COINS"), Label("LEVEL SCORE"), Label("TOTAL SCORE")));
        Assert.True(rig.Log.Contains("unlocked levels  5"));
        Assert.Equal("LEVEL 4 CLEARED", GameObject.Find("Subtitle")!.GetComponent<Text>()!.text);

        // Samples at 0.7, 0.8 and 2.8 s: none, one, still one. That brackets the 0.75 s mark and
        // shows the request is not repeated.
        rig.Seconds(0.7f);
        Assert.Equal(0, ads.interstitialRequests);
        rig.Seconds(0.1f);
        Assert.Equal(1, ads.interstitialRequests);
        rig.Seconds(2f);
        Assert.Equal(1, ads.interstitialRequests);
    }

    [Theory]
    [InlineData("LevelComplete", "homeBtn", 0.1f)]
    [InlineData("LevelComplete", "shareBtn", 0.2f)]
    [InlineData("LevelComplete", "mgBtn", 0.4f)]
    [InlineData("LevelComplete", "continueBtn", 0.6f)]
    [InlineData("LevelFailed", "homeBtn", 0.1f)]
    [InlineData("LevelFailed", "mgBtn", 0.3f)]
    [InlineData("LevelFailed", "retryBtn", 0.6f)]
    public void Each_button_lies_flat_until_its_delay_then_springs_up_within_one_and_a_half_seconds(string scene, string button, float delay)
    {
        using var rig = Rig();
        rig.Open(scene);
        var t = GameObject.Find(button)!.transform;
        // DeltaAngle gives a signed angle, so an Euler reading of 270 degrees counts as -90 and
        // the comparisons below hold.
        float Tilt() => Mathx.DeltaAngle(0f, t.localEulerAngles.X);

        // The three samples fall 0.05 s before the delay, 0.25 s after it and 1.55 s after it. For
        // a delay of 0.6 s that is 0.55, 0.85 and 2.15 s.
        rig.Seconds(delay - 0.05f);
        Near.Equal(-90f, Tilt(), 0.01f, $"{button} tilt before its {delay} s delay, degrees");
        rig.Seconds(0.3f);
        Assert.True(Tilt() > -80f, $"{button} should be swinging up 0.25 s after its delay, tilt {Tilt()}");
        rig.Seconds(1.3f);
        Near.Equal(0f, Tilt(), 1e-3f, $"{button} tilt after the swing, degrees");
    }

    [Theory]
    [InlineData("LevelComplete", "continueBtn", "LevelSelection")]
    [InlineData("LevelComplete", "homeBtn", "Menu")]
    [InlineData("LevelFailed", "homeBtn", "Menu")]
    [InlineData("LevelFailed", "retryBtn", "Loading")]
    public void A_leaving_button_changes_scene_three_tenths_of_a_second_after_the_press(string scene, string button, string destination)
    {
        using var rig = Rig();
        LevelSelection.selectedLevel = 7;
        rig.Open(scene);
        // The fader is looked up before the press because its request count is read after its
        // scene has been left.
        var fader = GameObject.Find(GameNames.Objects.BackgroundFade)!.GetComponent<BgFade>()!;

        rig.Press(button);
        // The old scene must still be active at 0.25 s and the new one at 0.35 s, which brackets
        // the 0.3 s wait.
        rig.Seconds(0.25f);
        Assert.Equal(scene, rig.ActiveScene);
        rig.Seconds(0.1f);
        Assert.Equal(destination, rig.ActiveScene);
        if (destination == "LevelSelection") Assert.Equal(1, fader.fadeOutRequests);
        if (destination == "Loading") Assert.Equal("Level7", Loading.nextlevel);
        Assert.DoesNotContain(rig.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Without_its_fader_a_screen_still_leaves_and_says_what_is_missing()
    {
        using var rig = Rig();
        rig.Open("LevelFailed");
        // Removal is immediate so that the fader is already gone when the button is pressed, with
        // no frame run in between.
        Component.DestroyImmediate(GameObject.Find(GameNames.Objects.BackgroundFade));

        rig.Press("retryBtn");
        rig.Seconds(0.35f);
        Assert.Equal("Loading", rig.ActiveScene);
        Assert.True(rig.Log.Contains("The scene has no fader \"BgFadeObj\".", LogLevel.Error));
    }

    /// <summary>
    /// The stored key is inverted: 0 means sound on and gives one click per press, 1 means muted
    /// and gives none.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void Every_button_clicks_only_while_sound_is_on(int soundKey, int clicksPerPress)
    {
        using var rig = Rig();
        rig.Settings.SetInt("soundKey", soundKey);
        // Buttons that leave the screen come last in their group, and home gets a freshly opened
        // scene, since continue or retry has already started a departure.
        foreach (var (scene, buttons) in new[]
        {
            ("LevelComplete", new[] { "mgBtn", "shareBtn", "continueBtn" }), ("LevelComplete", new[] { "homeBtn" }),
            ("LevelFailed", new[] { "mgBtn", "retryBtn" }), ("LevelFailed", new[] { "homeBtn" }),
        })
        {
            rig.Open(scene);
            foreach (var b in buttons)
            {
                // The count is compared with the one just before the press, because clicks from
                // earlier presses may still be playing.
                int before = rig.ClicksPlaying;
                rig.Press(b);
                Assert.Equal(before + clicksPerPress, rig.ClicksPlaying);
            }
            // Lets the pending 0.3 s scene change happen before the next Open, so it cannot
            // replace the newly opened scene.
            rig.Seconds(0.4f);
        }
    }

    /// <summary>
    /// A null host leaves the setting unset and gives the default store. A host carrying a path and
    /// query, or a non-web scheme, also falls back to the default, but logs an error naming the
    /// setting's key.
    /// </summary>
    [Theory]
    [InlineData(null, "https://play.google.com/store/apps/developer?id=Quillane", false)]
    [InlineData("https://store.example.org/", "https://store.example.org/store/apps/developer?id=Quillane", false)]
    [InlineData("https://evil.example/x?y=", "https://play.google.com/store/apps/developer?id=Quillane", true)]
    [InlineData("file:///etc", "https://play.google.com/store/apps/developer?id=Quillane", true)]
    public void More_games_opens_the_publishers_store_page_on_the_configured_host_and_only_on_a_plain_web_host(string? host, string opened, bool refused)
    {
        using var rig = Rig();
        if (host is not null) rig.Settings.SetString(PublisherPage.StoreHostKey, host);
        rig.Open("LevelFailed");

        rig.Press("mgBtn");
        Assert.Equal(opened, Assert.Single(rig.Device.OpenedUrls));
        Assert.True(rig.Log.Contains("more games call here"));
        Assert.Equal(refused, rig.Log.Contains(PublisherPage.StoreHostKey, LogLevel.Error));
    }

    [Fact]
    public void Sharing_opens_the_configured_web_share_page_with_the_text_encoded_and_says_so_plainly_when_there_is_none()
    {
        using var rig = Rig();
        rig.Open("LevelComplete");
        rig.Press("shareBtn");
        Assert.Empty(rig.Device.OpenedUrls);
        Assert.Equal(WebShare.NotSetUp, Skelvorn.Game.Platform.Toast.Current);
        Assert.True(rig.Log.Contains("share call here") && rig.Log.Contains("facebook"));

        // The values are percent-encoded before they replace the placeholders: a space becomes
        // %20, & becomes %26 and # becomes %23. Otherwise the & in the text would start a new
        // query parameter and the # would cut the address short.
        rig.Settings.SetString(WebShare.AddressKey, "https://share.example.com/post?title={subject}&quote={text}");
        LevelComplete.body = "I parked the train & won 3000 #coaster";
        try
        {
            rig.Press("shareBtn");
            Assert.Equal("https://share.example.com/post?title=Skelvorn&quote=I%20parked%20the%20train%20%26%20won%203000%20%23coaster",
                Assert.Single(rig.Device.OpenedUrls));

            rig.Settings.SetString(WebShare.AddressKey, "javascript:alert({text})");
            rig.Press("shareBtn");
            // Still the one address from the previous press: the javascript address was logged as
            // an error and not opened.
            Assert.Single(rig.Device.OpenedUrls);
            // The static body is put back in the finally block even if an assertion fails, so
            // later tests do not inherit this text.
            Assert.True(rig.Log.Contains("is not an http(s) address", LogLevel.Error));
        }
        finally { LevelComplete.body = "####"; }
    }

    [Fact]
    public void The_keyboard_starts_on_the_main_action_and_back_goes_home()
    {
        using var rig = Rig();
        rig.Open("LevelComplete");
        var nav = Component.FindObjectOfType<FocusNavigator>()!;
        // The slowest button starts at 0.6 s and is upright by 2.15 s, so 2.2 s covers them all.
        rig.Seconds(2.2f); // buttons upright
        // Landing on shareBtn after one step left, then on continueBtn after one step right, shows
        // that focus began on continueBtn.
        nav.Move(NavigationDirection.Left); // from the default, continue
        Assert.Equal("shareBtn", nav.current?.name);
        nav.Move(NavigationDirection.Right);
        Assert.Equal("continueBtn", nav.current?.name);

        nav.Back();
        rig.Seconds(0.35f);
        Assert.Equal("Menu", rig.ActiveScene);
    }
}
