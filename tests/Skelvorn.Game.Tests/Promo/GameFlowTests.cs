/*
 * Runs the game's own scenes without a display and checks which screen gets the back key. Each
 * test builds a rig, loads the first scene, steps frames until the menu is up and then presses
 * back. With an exit page configured, back on the menu toggles that page; without one, the menu's
 * quit panel and the level selection's own way back answer. No path here may end in a quit of the
 * device.
 */
using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game.Platform;
using Skelvorn.Publisher;

namespace Skelvorn.Game.Tests.Promo;

/// <summary>The publisher services in the game's own loader and menus.</summary>
[Collection(PromoCollection.Name)]
public sealed class GameFlowTests
{
    [Fact]
    public void From_the_game_loader_the_menu_shows_the_promoted_game_and_escape_opens_the_exit_page_instead_of_the_quit_panel()
    {
        using var server = new LocalPublisher();
        var settings = new MemorySettingsStore();
        using var rig = server.Rig(settings, gameScenes: true);
        rig.Host.LoadScene(Skelvorn.Game.Scenes.GameScenes.FirstScene);
        Assert.NotNull(gameConfigs.mee);

        Assert.NotNull(rig.SecondsUntil(() => rig.Scene == GameNames.Scenes.Menu, 2f));
        rig.Frames(3);
        Assert.True(ImageLoader.mee?.menuImg is { destroyed: false }, "the promoted game shows over the menu");
        // The advert has to go first, because it closes on the back key and would use up the press
        // below.
        Component.FindObjectOfType<ImageLoader>()!.menuClickFun();
        rig.RunFor(0.5f);

        var menu = Component.FindObjectOfType<MainMenu>()!;
        rig.Back();
        Assert.Equal(server.Url(ConfigEndpoints.ExitPagePath), ExitPagePanel.shownUrl);
        Assert.False(menu.quitPanelShown);
        rig.Back();
        Assert.False(ExitPagePanel.isShowing);
        Assert.False(menu.quitPanelShown);

        // the menu's own quit panel keeps the back key for itself (an advert's panel does too: the ads' tests)
        menu.OnQuitNo();
        // OnQuitNo, called while the panel is hidden, leaves it shown, so it serves here to open
        // it.
        Assert.True(menu.quitPanelShown);
        rig.Back();
        Assert.False(menu.quitPanelShown);
        Assert.False(ExitPagePanel.isShowing);
        Assert.Equal(0, rig.Device.QuitCount);
    }

    [Fact]
    public void Without_an_exit_page_the_screens_keep_their_own_back_key()
    {
        // No address is configured and the web is empty, so no exit page is known.
        using var rig = new PromoRig(new FakeWeb(), gameScenes: true);
        rig.Host.LoadScene(Skelvorn.Game.Scenes.GameScenes.FirstScene);
        Assert.NotNull(rig.SecondsUntil(() => rig.Scene == GameNames.Scenes.Menu, 2f));
        rig.RunFor(0.5f);
        rig.Back();
        Assert.True(Component.FindObjectOfType<MainMenu>()!.quitPanelShown);
        Assert.Equal(0, rig.Device.QuitCount);

        rig.Host.LoadScene(GameNames.Scenes.LevelSelection);
        rig.Frames(2);
        rig.Back();
        Assert.Equal(0, rig.Device.QuitCount);
        Assert.NotNull(rig.SecondsUntil(() => rig.Scene == GameNames.Scenes.Menu, 2f));
    }
}
