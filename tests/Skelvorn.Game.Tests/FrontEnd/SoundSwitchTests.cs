/*
 * Follows the sound switch from the settings scene to everything it governs: the stored soundKey,
 * where 0 is on and 1 is off, the on and off images, the music and the click sounds. Each test
 * drives the front end through a FrontEndRig. The restart test gives two rigs in turn the same
 * settings file, so the second one knows only what the first one saved.
 */
using Skelvorn.Engine;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.FrontEnd;

[Collection(GameStatics.Name)]
public sealed class SoundSwitchTests : IDisposable
{
    /// <summary>
    /// The new Guid gives each test its own directory, so no stored switch carries over from one
    /// test to another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skelvorn-sound-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never write the file have no directory to delete; the resulting
        // DirectoryNotFoundException is an IOException and is passed over here.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string SettingsFile => Path.Combine(_dir, "settings.json");

    [Fact]
    public void Settings_opened_on_a_fresh_store_shows_the_sound_on()
    {
        using var rig = new FrontEndRig();
        rig.Open(GameNames.Scenes.Settings);
        var s = rig.Find<Settings>();
        Assert.True(s.music_On!.isActiveAndEnabled);
        Assert.False(s.music_Off!.isActiveAndEnabled);
        Assert.True(rig.Log.Contains("current Sound Key0"));
    }

    [Fact]
    public void Switching_the_sound_off_stops_the_music_silences_every_click_and_stays_off_after_a_restart()
    {
        // The block ends the first rig before the second opens the same file.
        using (var rig = new FrontEndRig(new FileSettingsStore(SettingsFile)))
        {
            rig.OpenMenu();
            Assert.True(rig.Music.isPlaying);
            rig.Click(rig.Button("Settings"));
            rig.Host.RunFor(0.4f);
            Assert.Equal(GameNames.Scenes.Settings, rig.Scene);

            rig.Click(rig.Button("Sound switch"));
            var s = rig.Find<Settings>();
            Assert.Equal(1, StoredSettings.GetInt("soundKey"));
            Assert.False(s.music_On!.isActiveAndEnabled);
            Assert.True(s.music_Off!.isActiveAndEnabled);
            Assert.False(rig.Music.isPlaying);

            // Counted only after the switch was clicked, so a sound made by that click itself does
            // not matter to the comparison.
            int clicks = rig.Clicks;
            rig.Click(rig.Button("Back"));
            rig.Host.RunFor(0.4f);
            var menu = rig.OpenMenu();
            foreach (var name in new[] { "MoreGames", "Achievements", "LeaderBoard", "Settings" })
                rig.Click(rig.Button(name));
            Assert.Equal(clicks, rig.Clicks);
            Assert.False(rig.Music.isPlaying);
            _ = menu;
            StoredSettings.Save(); // the host writes the store out when the game closes
        }

        using (var again = new FrontEndRig(new FileSettingsStore(SettingsFile)))
        {
            again.Open(GameNames.Scenes.Loader);
            Assert.False(again.Music.isPlaying);
            Assert.True(again.Log.Contains("current Sound Key1"));
            again.Open(GameNames.Scenes.Settings);
            var s = again.Find<Settings>();
            Assert.True(s.music_Off!.isActiveAndEnabled);
            Assert.False(s.music_On!.isActiveAndEnabled);

            again.Click(again.Button("Sound switch")); // and on again: the music comes back
            Assert.Equal(0, StoredSettings.GetInt("soundKey"));
            Assert.True(again.Music.isPlaying);
            again.Click(again.Button("Back"));
            // Two buttons were clicked in this rig, the switch and Back, but only one click sound
            // is expected.
            Assert.Equal(1, again.Clicks);
        }
    }

    [Fact]
    public void With_the_sound_off_level_selection_clicks_are_silent_too()
    {
        using var rig = new FrontEndRig();
        // Written before the scene opens, so the scene meets a switch that is already off.
        StoredSettings.SetInt("soundKey", 1);
        rig.Open(GameNames.Scenes.LevelSelection);
        rig.Click(rig.Button("MoreGames"));
        rig.Click(rig.Button("Back"));
        Assert.Equal(0, rig.Clicks);
    }
}
