/*
 * Covers the options from three sides: bad values planted in a store, key bindings and German
 * texts called directly, and the options page driven by simulated keys and clicks. The
 * stored-value tests build their own MemorySettingsStore and logger and need no running game,
 * while the binding, page and volume tests start a FrontEndRig first. OpenPage is the shared way
 * in for tests that need the page on screen. Options and bindings are reached through statics, so
 * the class joins the GameStatics collection, which does not run in parallel.
 */
using Skelvorn.Engine;
using Skelvorn.Game.Options;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.FrontEnd.Options;

/// <summary>The options page, what it stores, and how a bad stored option is met.</summary>
[Collection(GameStatics.Name)]
public sealed class OptionsTests
{
    /// <summary>
    /// A row holds the key, an action that plants the bad value, and the default expected after the
    /// check. Nothing is converted or clamped: a scale of 500 goes to 100 rather than to the
    /// nearest limit, and the text "1" for colourBlind reads as 0, not 1.
    /// </summary>
    public static TheoryData<string, Action<ISettingsStore>, int> BadInts => new()
    {
        { "options.access.uiScale", s => s.SetInt("options.access.uiScale", 500), 100 },
        { "options.access.uiScale", s => s.SetInt("options.access.uiScale", 74), 100 },
        { "options.sound.music", s => s.SetString("options.sound.music", "loud"), 100 },
        { "options.sound.ride", s => s.SetFloat("options.sound.ride", 55.5f), 100 },
        { "options.display.frameCap", s => s.SetInt("options.display.frameCap", -1), 1 },
        { "options.access.colourBlind", s => s.SetString("options.access.colourBlind", "1"), 0 },
    };

    [Theory]
    [MemberData(nameof(BadInts))]
    public void A_stored_option_of_the_wrong_type_or_out_of_range_reads_as_its_default_with_one_warning(string key, Action<ISettingsStore> store, int expected)
    {
        var settings = new MemorySettingsStore();
        store(settings);
        var capture = new CaptureLogSink();
        var log = new Logger();
        log.AddSink(capture);

        // CheckAll and the Read below look at the same store with the same log, so a count of
        // exactly one warning also shows that the second look reports nothing again.
        GameOptions.CheckAll(settings, log);
        // Single also fails the test when the key belongs to no IntOption or to more than one.
        var option = GameOptions.All.OfType<IntOption>().Single(o => o.Key == key);

        Assert.Equal(expected, option.Read(settings, log));
        Assert.Equal(1, capture.Count($"Stored option '{key}'", LogLevel.Warning));
        // The int.MinValue fallback matches no expected value, so a key that was merely deleted
        // would fail here.
        Assert.Equal(expected, settings.GetInt(key, int.MinValue)); // repaired in the file, so the warning is not repeated
    }

    [Fact]
    public void A_stored_key_or_language_that_is_no_such_thing_is_reset_and_reported()
    {
        var settings = new MemorySettingsStore();
        settings.SetString("options.key.camera", "NoSuchKey");
        settings.SetString("options.key.switch", "F12"); // the host's screenshot key is never bound
        settings.SetInt("options.language", 3);
        var capture = new CaptureLogSink();
        var log = new Logger();
        log.AddSink(capture);

        GameOptions.CheckAll(settings, log);

        Assert.Equal(Key.C, KeyBindings.Bound(GameAction.Camera, settings, log));
        Assert.Equal(Key.Space, KeyBindings.Bound(GameAction.Switch, settings, log));
        // The int options get their default written back, but a bad language entry has to be gone
        // from the store altogether.
        Assert.False(settings.HasKey("options.language"));
        // One warning for each of the three planted values; the Bound calls above use the same log
        // and must add none.
        Assert.Equal(3, capture.Messages(LogLevel.Warning).Count(m => m.StartsWith("Stored option", StringComparison.Ordinal)));
    }

    [Fact]
    public void Binding_a_key_another_action_has_swaps_them_and_a_second_key_gives_way_to_a_bound_one()
    {
        using var rig = new FrontEndRig();
        // Replaces only the first key, Up; the second key, W, goes on working beside K.
        KeyBindings.Bind(GameAction.SpeedUp, Key.K);
        Assert.Equal(Key.K, KeyBindings.Bound(GameAction.SpeedUp));
        Assert.Equal(Key.W, KeyBindings.LiveSecondKey(GameAction.SpeedUp));

        KeyBindings.Bind(GameAction.Camera, Key.K); // the lever had K: it takes the camera's C
        Assert.Equal(Key.K, KeyBindings.Bound(GameAction.Camera));
        Assert.Equal(Key.C, KeyBindings.Bound(GameAction.SpeedUp));

        KeyBindings.Bind(GameAction.Switch, Key.W); // W was the lever's second key
        // A second key is live only while no action has it as its bound key, so the lever is left
        // with C alone.
        Assert.Equal(Key.None, KeyBindings.LiveSecondKey(GameAction.SpeedUp));
        // Two actions sharing a key would make the distinct list shorter than the full one.
        var keys = KeyBindings.Actions.Select(KeyBindings.Bound).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());

        KeyBindings.ResetAll();
        Assert.Equal(Key.Up, KeyBindings.Bound(GameAction.SpeedUp));
        // A reset removes the stored entry instead of storing the default key.
        Assert.False(StoredSettings.HasKey("options.key.camera"));
    }

    [Theory]
    [InlineData("OPTIONS", "OPTIONEN")]                                  // an entry
    [InlineData("Enter or Esc: resume   R: retry   H: home", "Enter oder Esc: weiter   R: neu   H: Menü")] // a pattern
    [InlineData("Music\nEffects", "Musik\nEffekte")]                   // line by line
    [InlineData("Skelvorn 3.0", "Skelvorn 3.0")]                           // no entry: as written
    public void German_turns_a_text_by_its_entry_or_pattern_and_leaves_an_unknown_one_as_written(string english, string german)
    {
        var de = Texts.TranslatorFor("de")!;
        Assert.Equal(german, de(english));
        // English has no translator at all, so callers must be ready for null.
        Assert.Null(Texts.TranslatorFor("en"));
    }

    [Fact]
    public void The_page_binds_a_key_by_keyboard_alone_and_Escape_first_cancels_the_wait_then_closes()
    {
        using var rig = new FrontEndRig();
        var page = OpenPage(rig);
        // The page opens on section 0, so two presses to the right reach index 2.
        rig.Tap(Key.Right);
        rig.Tap(Key.Right); // the sections: display, sound, controls
        Assert.Equal(2, page.section);
        rig.Tap(Key.Down);  // the first line: speed up
        rig.Tap(Key.Enter);
        Assert.Equal(GameAction.SpeedUp, page.capturing);
        // While capturing holds an action, Escape ends the wait and is not bound itself; only with
        // capturing at null does the same key close the page.
        rig.Tap(Key.Escape);
        Assert.Null(page.capturing);
        Assert.True(page.isOpen);

        // The cancelled wait left the focus on the speed-up line, so Enter alone starts a new one.
        rig.Tap(Key.Enter);
        rig.Tap(Key.K);
        Assert.Null(page.capturing);
        Assert.Equal("K", StoredSettings.GetString("options.key.speedUp"));

        rig.Tap(Key.Escape);
        Assert.False(page.isOpen);
        Assert.Equal(GameNames.Scenes.Settings, rig.Scene);
    }

    [Fact]
    public void At_twice_the_UI_scale_the_focused_line_stays_in_view_while_the_arrows_walk_every_line()
    {
        using var rig = new FrontEndRig();
        GameOptions.UiScale.Value = 200;
        var page = OpenPage(rig);
        // 200 percent asks for a factor of 2, but 1280 / 800 = 1.6 and 720 / 480 = 1.5, and the
        // smaller ratio is the limit.
        Assert.Equal(1.5f, page.canvas.scaleFactor, 3); // as far as 800x480 still fits 1280x720
        rig.Tap(Key.Right);
        rig.Tap(Key.Right);
        var lines = page.sections[2].rows;
        var nav = page.nav;
        for (int i = 0; i < lines.Count; i++)
        {
            rig.Tap(Key.Down);
            Assert.Same(lines[i].focus, nav.current);
            // Lays the UI out again at once, so that the rectangles read below belong to the focus
            // just moved.
            rig.Host.Runtime.Ui.Layout(rig.Input.ScreenSize);
            var line = lines[i].line.windowRect;
            var area = page.rowsArea.windowRect;
            Assert.True(line.yMin >= area.yMin - 0.5f && line.yMax <= area.yMax + 0.5f, $"line {i} at {line} is outside the lines' area {area}");
        }
    }

    [Fact]
    public void The_volume_options_scale_their_own_sounds_and_the_sound_switch_still_silences_all()
    {
        using var rig = new FrontEndRig();
        GameOptions.MusicVolume.Value = 40;
        rig.Open(GameNames.Scenes.Settings);
        rig.Host.RunFor(0.5f);
        GameOptions.Apply(rig.Host.Runtime);
        Assert.True(rig.Music.isPlaying);
        // The option works on top of the source's own volume and leaves that unchanged: a source
        // at 0.5 would be heard at 0.2.
        Assert.Equal(rig.Music.volume * 0.4f, rig.Audio.VolumeOf(rig.Music.clip!.name), 3);

        GameOptions.MusicVolume.Value = 100;
        GameOptions.Apply(rig.Host.Runtime);
        // Back at 100 the full source volume returns, so the factor is taken from the source each
        // time and does not build up over repeated Apply calls.
        Assert.Equal(rig.Music.volume, rig.Audio.VolumeOf(rig.Music.clip!.name), 3);

        rig.Find<Settings>().MusicOff();
        Assert.False(rig.Music.isPlaying);
    }

    /// <summary>
    /// Reaches the page as a player does, through the settings scene and its button, and fails at
    /// once if it did not open, so callers can count on an open page.
    /// </summary>
    private static OptionsPage OpenPage(FrontEndRig rig)
    {
        rig.Open(GameNames.Scenes.Settings);
        rig.Host.RunFor(0.5f);
        rig.Click(rig.Button(SettingsScreen.OptionsButtonName));
        var page = rig.Find<OptionsPage>();
        Assert.True(page.isOpen);
        return page;
    }
}
