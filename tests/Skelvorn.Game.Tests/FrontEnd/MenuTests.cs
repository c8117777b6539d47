/*
 * Plays the start-up loader and the main menu in a headless FrontEndRig and checks their timing,
 * scene changes, log lines and stored settings. Each test builds its own rig, opens a scene,
 * presses buttons or keys and then moves game time on with Host.RunFor or RunUntil, since nothing
 * happens until frames are run. Timed events are bracketed: one check just before the moment and
 * one just after it. The quit test swaps in a file-backed settings store, so that it can read back
 * what the run left on disk.
 */
using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game.Scenes;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.FrontEnd;

/// <summary>
/// Classes that share an xUnit collection do not run in parallel, which these tests need because
/// they read and change static state such as StoredSettings and gameConfigs.mee.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class MenuTests
{
    [Fact]
    public void The_game_starts_in_the_loader_which_moves_on_to_the_menu_after_the_load_time()
    {
        using var rig = new FrontEndRig();
        rig.Open(GameScenes.FirstScene);
        Assert.Equal(GameNames.Scenes.Loader, rig.Scene);
        var loader = rig.Find<StartupLoader>();
        // Stopping 0.1 s short proves the loader does not leave early; the 0.5 s allowed below
        // then puts the change at most 0.4 s after the load time.
        rig.Host.RunFor(loader.menuLevelLoadTime - 0.1f);
        Assert.Equal(GameNames.Scenes.Loader, rig.Scene);
        Assert.True(rig.Host.RunUntil(() => rig.Scene == GameNames.Scenes.Menu, 0.5f), "the menu did not open after the load time");
        Assert.True(rig.Music.isPlaying);
        Assert.Single(Component.FindObjectsOfType<MusicBgCheck>());
    }

    [Fact]
    public void Without_the_network_the_menu_still_opens_on_time_and_only_once()
    {
        using var rig = new FrontEndRig();
        rig.Open(GameNames.Scenes.Loader);
        Assert.NotNull(gameConfigs.mee); // the configuration side runs, but its document never arrives
        Assert.True(rig.Host.RunUntil(() => rig.Scene == GameNames.Scenes.Menu, 1.5f), "the menu did not open on time");
        // Running on after the menu has opened gives a late second load time to show up: it would
        // log CheckSignInn again or report a forced load.
        rig.Host.RunFor(StartupLoader.LatestSeconds);
        Assert.Equal(GameNames.Scenes.Menu, rig.Scene);
        Assert.Equal(1, rig.Log.Count("CheckSignInn"));
        Assert.False(rig.Log.Contains("Loading next scene forcefully"));
    }

    [Fact]
    public void On_a_fresh_store_the_menu_marks_the_first_play_and_the_buttons_swing_in_and_fade_up()
    {
        using var rig = new FrontEndRig();
        rig.Open(GameNames.Scenes.Menu);
        var menu = rig.Find<MainMenu>();
        Assert.False(menu.quitPanelShown);
        // The buttons start turned by -90 degrees about x, and NormalAngle makes a reading of 270
        // count as that same angle.
        Assert.All(menu.MainButtons, b => Assert.Equal(-90f, NormalAngle(b.transform.localEulerAngles.X), 0.5f));
        Assert.All(menu.fadeButtons, i => Assert.Equal(0f, i.GetComponent<CanvasGroup>()!.alpha));

        rig.Host.RunFor(0.5f);
        Assert.Equal(1, StoredSettings.GetInt("PlayingForFirstTime"));
        Assert.True(rig.Log.Contains("CheckSignInn"));

        // Brings the total to 3.1 s, by which time the swing has to be within 2 degrees of flat
        // and the fade exactly at 1.
        rig.Host.RunFor(2.6f);
        Assert.All(menu.MainButtons, b => Assert.Equal(0f, NormalAngle(b.transform.localEulerAngles.X), 2f));
        Assert.All(menu.fadeButtons, i => Assert.Equal(1f, i.GetComponent<CanvasGroup>()!.alpha));
        Assert.Equal(0, StoredSettings.GetInt("soundKey"));
        Assert.False(StoredSettings.HasKey("unlockLevels"));
    }

    [Theory]
    [InlineData("Play", GameNames.Scenes.LevelSelection)]
    [InlineData("Settings", GameNames.Scenes.Settings)]
    public void A_menu_button_clicks_and_changes_scene_0_3_s_later(string button, string scene)
    {
        using var rig = new FrontEndRig();
        rig.OpenMenu();
        rig.Click(rig.Button(button));
        Assert.Equal(1, rig.Clicks);
        // 0.25 s falls before the 0.3 s scene change and the further 0.1 s, 0.35 s in all, falls
        // after it.
        rig.Host.RunFor(0.25f);
        Assert.Equal(GameNames.Scenes.Menu, rig.Scene);
        rig.Host.RunFor(0.1f);
        Assert.Equal(scene, rig.Scene);
    }

    [Theory]
    [InlineData("Achievements", "achivement call here")]
    [InlineData("LeaderBoard", "leaderboard call here")]
    public void A_game_service_button_clicks_and_says_the_services_are_missing_instead_of_doing_nothing(string button, string line)
    {
        using var rig = new FrontEndRig();
        rig.OpenMenu();
        rig.Click(rig.Button(button));
        Assert.Equal(1, rig.Clicks);
        Assert.True(rig.Log.Contains(line));
        Assert.True(rig.Log.Contains("Toast: " + MainMenu.NoGameServices), "the press showed the player nothing");
        Assert.Equal(GameNames.Scenes.Menu, rig.Scene);
    }

    [Fact]
    public void The_publisher_page_opens_the_store_listing_with_the_encoded_name()
    {
        Assert.Equal("https://play.google.com/store/apps/developer?id=Quillane", PublisherPage.DeveloperPage("play.google.com", "Quillane"));
        // Spaces become + and the ampersand becomes %26, so the whole name stays inside the one id
        // parameter.
        Assert.Equal("https://play.google.com/store/apps/developer?id=Quill+Games+%26+Co", PublisherPage.DeveloperPage("play.google.com", "Quill Games & Co"));
        // a host setting that is not a bare host name cannot steer the address elsewhere
        Assert.Equal("https://play.google.com/store/apps/developer?id=Quillane", PublisherPage.DeveloperPage("evil.example/x?y=", "Quillane"));
        Assert.Equal("market://search?q=pub:Quillane", PublisherPage.StoreSearch("Quillane"));

        using var rig = new FrontEndRig();
        rig.OpenMenu();
        rig.Click(rig.Button("MoreGames"));
        Assert.True(rig.Log.Contains("more games call here"));
        Assert.Equal(GameNames.Scenes.Menu, rig.Scene);
    }

    [Fact]
    public void Quit_asks_first_no_and_the_back_key_close_the_question_and_yes_quits_with_the_settings_saved()
    {
        // The fresh GUID gives each run its own folder, so no earlier settings file can supply the
        // first-play mark.
        var dir = Path.Combine(Path.GetTempPath(), "skelvorn-quit-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = Path.Combine(dir, "settings.json");
            using (var rig = new FrontEndRig(new FileSettingsStore(file)))
            {
                var menu = rig.OpenMenu();
                rig.Click(rig.Button("Quit"));
                Assert.True(menu.quitPanelShown);
                rig.Click(rig.Button("No"));
                Assert.False(menu.quitPanelShown);

                // Escape works as a toggle: it opens the question when it is closed and closes it
                // when it is open, so the third press below opens it again for Yes.
                rig.Tap(Key.Escape);
                Assert.True(menu.quitPanelShown);
                rig.Tap(Key.Escape);
                Assert.False(menu.quitPanelShown);

                rig.Tap(Key.Escape);
                rig.Click(rig.Button("Yes"));
                Assert.True(rig.Host.Runtime.QuitRequested);
            }
            // written by the quit itself: the first-play mark of this run is on disk
            Assert.Equal(1, new FileSettingsStore(file).GetInt("PlayingForFirstTime"));
        }
        finally
        {
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException, so the clean-up cannot hide the test's own failure in that case.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Maps an angle from 0 to 360 onto -180 to 180: 270 becomes -90, while 180 and anything below
    /// it stay as they are.
    /// </summary>
    private static float NormalAngle(float a) => a > 180f ? a - 360f : a;
}
