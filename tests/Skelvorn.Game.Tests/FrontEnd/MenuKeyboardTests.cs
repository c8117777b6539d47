/*
 * Plays the menus by key taps and follows the focus through FocusNavigator.current. The first
 * arrow key on a screen only makes the focus visible and the next one moves it, whereas Enter acts
 * on the focused control even before an arrow has been used. A press changes the scene after a
 * short delay, so tests run about 0.35 s before they look at the new scene. Each scene is asked
 * for its own navigator.
 */
using Skelvorn.Engine;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.FrontEnd;

/// <summary>The menus played with the keyboard alone.</summary>
[Collection(GameStatics.Name)]
public sealed class MenuKeyboardTests
{
    [Fact]
    public void Enter_on_the_menu_plays_and_on_level_selection_starts_the_highest_open_level()
    {
        using var rig = new FrontEndRig();
        StoredSettings.SetInt("unlockLevels", 2);
        rig.OpenMenu();
        var nav = rig.Find<FocusNavigator>();
        rig.Tap(Key.Down); // shows the focus on Play
        Assert.Equal("Play", nav.current!.name);
        Assert.True(nav.ringVisible);

        rig.Tap(Key.Enter);
        Assert.Equal(1, rig.Clicks);
        rig.Host.RunFor(0.35f);
        Assert.Equal(GameNames.Scenes.LevelSelection, rig.Scene);

        rig.Host.RunFor(1f);
        rig.Tap(Key.Enter);
        // No arrow was pressed on this screen, so Enter took the starting focus, which is the
        // highest open level.
        Assert.Equal(2, LevelSelection.selectedLevel);
        rig.Host.RunFor(0.35f);
        Assert.Equal(GameNames.Scenes.Loading, rig.Scene);
        rig.Host.RunFor(0.15f);
        Assert.Equal(GameNames.Scenes.CoasterSelection, Loading.nextlevel);
    }

    [Fact]
    public void Arrows_walk_the_level_cards_skip_locked_ones_and_reach_the_page_arrows()
    {
        using var rig = new FrontEndRig();
        StoredSettings.SetInt("unlockLevels", 2);
        rig.Open(GameNames.Scenes.LevelSelection);
        // Gives the strip time to come to rest before the arrows look for neighbours.
        rig.Host.RunFor(1f);
        var nav = rig.Find<FocusNavigator>();
        var s = rig.Find<LevelSelection>();

        rig.Tap(Key.Right); // shows the focus on level 2
        Assert.Same(s.levels[1].GetComponent<Selectable>(), nav.current);
        rig.Tap(Key.Left);
        Assert.Same(s.levels[0].GetComponent<Selectable>(), nav.current);
        rig.Tap(Key.Right);
        rig.Tap(Key.Right); // level 3 is locked: on to the next-page arrow
        Assert.Equal("NextPage", nav.current!.name);
        rig.Tap(Key.Enter);
        // With level 2 as the highest open level the screen started on page 0, so one press of the
        // arrow gives 1.
        Assert.Equal(1, s.indx);
        rig.Tap(Key.Up); // the back button is up and left, the coins are no control
        Assert.Equal("Back", nav.current!.name);
    }

    [Fact]
    public void Down_and_enter_open_the_settings_where_enter_flips_the_sound_and_escape_goes_home()
    {
        using var rig = new FrontEndRig();
        rig.OpenMenu();
        rig.Tap(Key.Down);
        // The first Down only showed the focus on Play; this one moves it to Settings.
        rig.Tap(Key.Down);
        rig.Tap(Key.Enter);
        rig.Host.RunFor(0.35f);
        Assert.Equal(GameNames.Scenes.Settings, rig.Scene);

        rig.Tap(Key.Enter); // the sound switch has the focus
        // A fresh store reads 0; each Enter flips the stored value, to 1 and then back to 0.
        Assert.Equal(1, StoredSettings.GetInt("soundKey"));
        rig.Tap(Key.Enter);
        Assert.Equal(0, StoredSettings.GetInt("soundKey"));

        rig.Tap(Key.Escape);
        rig.Host.RunFor(0.35f);
        Assert.Equal(GameNames.Scenes.Menu, rig.Scene);
    }

    [Fact]
    public void On_the_quit_question_the_focus_stays_on_its_buttons_and_starts_on_no()
    {
        using var rig = new FrontEndRig();
        var menu = rig.OpenMenu();
        rig.Tap(Key.Down);
        // Escape opens the question and the focus moves from Play to No.
        rig.Tap(Key.Escape);
        var nav = rig.Find<FocusNavigator>();
        Assert.Equal("No", nav.current!.name);
        rig.Tap(Key.Up);
        rig.Tap(Key.Down);
        // Nothing on the panel lies above or below No, and the focus does not escape to the menu
        // behind it.
        Assert.Equal("No", nav.current!.name);
        rig.Tap(Key.Left);
        Assert.Equal("Yes", nav.current!.name);
        rig.Tap(Key.Right);
        rig.Tap(Key.Enter);
        Assert.False(menu.quitPanelShown);
        Assert.False(rig.Host.Runtime.QuitRequested);
        // Closing the question puts the focus on Quit, not on Play where it was before.
        Assert.Equal("Quit", nav.current!.name);
    }

    [Fact]
    public void With_the_game_running_escape_goes_back_from_settings_and_asks_before_leaving_from_the_menu()
    {
        // Filled before the rig is built, because the rig's constructor hands the store to the
        // host.
        var store = new MemorySettingsStore();
        store.SetInt("ads.showAppOpen", 0); // no advert over the menu at start-up
        using var rig = new FrontEndRig(store);
        // Starting from the loader brings up the game's services, so Escape is tested with the
        // game's own exit handling present.
        rig.Open(GameNames.Scenes.Loader);
        Assert.True(rig.Host.RunUntil(() => rig.Scene == GameNames.Scenes.Menu, 1.5f));
        rig.Host.RunFor(3.2f);
        rig.Click(rig.Button("Settings"));
        rig.Host.RunFor(0.35f);

        rig.Tap(Key.Escape); // the game's exit handling leaves it to the screen
        rig.Host.RunFor(0.35f);
        Assert.Equal(GameNames.Scenes.Menu, rig.Scene);
        Assert.False(rig.Host.Runtime.QuitRequested);

        rig.Host.RunFor(3.2f);
        // Returning from the settings opened the menu scene again, so the menu is looked up only
        // now.
        var menu = rig.Find<MainMenu>();
        rig.Tap(Key.Escape); // no exit page is configured: the menu asks
        Assert.True(menu.quitPanelShown);
        rig.Tap(Key.Escape);
        // The second Escape answers the question with no: the panel closes and no quit is
        // requested.
        Assert.False(menu.quitPanelShown);
        Assert.False(rig.Host.Runtime.QuitRequested);
    }
}
