/*
 * Plays level 2 through simulated key presses and checks the player's key options against the
 * lever's slider and the static pause flag. Each test writes its option into the rig's settings
 * before opening the level, then skips the intro before pressing a key. The tests share the game's
 * static state, so the class belongs to the collection that keeps such tests from running side by
 * side.
 */
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Options;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.Level;

/// <summary>The player's lever options in a level: a bound key, the toggle mode, the pause key.</summary>
[Collection(GameStatics.Name)]
public sealed class LeverOptionsTests
{
    [Fact]
    public void A_rebound_key_drives_the_lever_and_the_freed_default_does_nothing()
    {
        using var rig = new LevelRig();
        rig.Settings.SetString("options.key.speedUp", "K");
        rig.Open(2);
        rig.SkipIntro();
        // The default key goes first, while the lever still stands at 0, so any rise would show
        // that the old binding still works.
        rig.Keys.Press(Key.Up);
        rig.Seconds(0.5f);
        rig.Keys.Release(Key.Up);
        Assert.Equal(0f, rig.Hud.slider.value);
        rig.Keys.Press(Key.K);
        rig.Seconds(0.5f);
        rig.Keys.Release(Key.K);
        Assert.True(rig.Hud.slider.value > 50f, $"K should have raised the lever, it stands at {rig.Hud.slider.value}");
    }

    [Fact]
    public void With_the_toggle_option_one_press_moves_the_lever_until_the_next_press()
    {
        using var rig = new LevelRig();
        rig.Settings.SetInt(GameOptions.LeverToggle.Key, 1);
        rig.Open(2);
        rig.SkipIntro();
        rig.Tap(Key.Up);
        rig.Seconds(0.4f);
        float moving = rig.Hud.slider.value;
        Assert.True(moving > 30f, $"the lever should be on its way up, it stands at {moving}");
        rig.Tap(Key.Up);
        float stopped = rig.Hud.slider.value;
        rig.Seconds(0.4f);
        Assert.Equal(stopped, rig.Hud.slider.value);
        // The value expected is exactly 0, so one tap has to carry the lever all the way down with
        // no key held.
        rig.Tap(Key.Down);
        rig.Seconds(3f);
        Assert.Equal(0f, rig.Hud.slider.value);
    }

    [Fact]
    public void A_pause_key_of_the_players_own_pauses_and_resumes_beside_Escape()
    {
        using var rig = new LevelRig();
        rig.Settings.SetString("options.key.pause", "P");
        rig.Open(2);
        rig.SkipIntro();
        rig.Tap(Key.P);
        Assert.True(GameManager.gameIsPause);
        rig.Tap(Key.P);
        Assert.False(GameManager.gameIsPause);
        rig.Tap(Key.Escape);
        Assert.True(GameManager.gameIsPause);
    }
}
