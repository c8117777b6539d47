/*
 * Drives the options page in the real executable and checks what reaches the settings file. Run
 * starts the game on a named scene with a scripted input and the shared config folder, so
 * successive runs in one test see the settings left by the last. One test binds a key in a first
 * process and uses it in a second; the other plants bad values and reads back what the game made
 * of them. The class joins the front end's collection, which is not run in parallel with others.
 */
using System.Globalization;
using Skelvorn.Engine;
using Skelvorn.Game.Ui;

namespace Skelvorn.Desktop.Tests;

/// <summary>The options page in the real window: a key bound by keyboard alone drives the train and is still bound after a restart.</summary>
[Collection(FrontEndWindowTests.Name)]
public sealed class OptionsWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skelvorn-options-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Config => Path.Combine(_dir, "config");

    private GameProcess.Result Run(string scene, int frames, string script, string? shot = null)
    {
        var args = new List<string>
        {
            "--scene", scene, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--windowed", "--width", "1280", "--height", "720",
            "--mute", "--verbose", "--config-dir", Config, "--script", script,
        };
        if (shot is not null) args.AddRange(["--screenshot", Path.Combine(_dir, shot)]);
        return GameProcess.Run(args, xvfb: true);
    }

    [Fact]
    public void Speed_up_rebound_to_K_drives_the_train_and_stays_bound_after_a_restart()
    {
        // the options button, then right twice to the controls, down to "Speed up", Enter, and the new key
        var at = UiKit.ButtonPixel(UiKit.Centre, SettingsScreen.OptionsButtonAt - new System.Numerics.Vector2(0, UiKit.ButtonLift), new System.Numerics.Vector2(290, 66));
        // The script wants whole pixels with a comma only between x and y, hence the rounding and
        // the invariant culture.
        string click = string.Create(CultureInfo.InvariantCulture, $"30:click-{at.X:0},{at.Y:0}");
        var bind = Run("Settings", 130, click + ";50:Right;60:Right;70:Down;80:Enter;90:K;100:Escape");
        Assert.True(bind.ExitCode == 0, bind.ToString());
        Assert.Contains("Key for SpeedUp is now K", bind.StdOut);

        // a new process: the key must come from the saved settings; held through the intro and the first straight
        var drive = Run("Level1", 1600, "400:K-down;1550:K-up", "driving.png");
        Assert.True(drive.ExitCode == 0, drive.ToString());
        // K is the only input in this run, so reaching the brake trigger shows that the saved
        // binding moves the train.
        Assert.Contains("brakeTrigger triggerd", drive.StdOut);
        Assert.Equal("K", new FileSettingsStore(Path.Combine(Config, "settings.json")).GetString("options.key.speedUp"));
    }

    [Fact]
    public void Bad_stored_options_are_reported_replaced_by_their_defaults_and_the_game_starts()
    {
        Directory.CreateDirectory(Config);
        // Three kinds of bad value: a number the option does not accept, text where a number
        // belongs and an unknown key name. soundKey is valid and stands beside them.
        File.WriteAllText(Path.Combine(Config, "settings.json"), """
            {"version":1,"values":{
              "options.access.uiScale":{"t":"int","v":900},
              "options.sound.music":{"t":"string","v":"loud"},
              "options.key.pause":{"t":"string","v":"NotAKey"},
              "soundKey":{"t":"int","v":0}}}
            """);
        var r = Run("Settings", 30, "10:Down");
        Assert.True(r.ExitCode == 0, r.ToString());
        // The streams are joined because the test fixes the wording of the reports, not where they
        // are printed.
        var said = r.StdOut + r.StdErr;
        Assert.Contains("Stored option 'options.access.uiScale' is 900", said);
        Assert.Contains("Stored option 'options.sound.music' is the text \"loud\"", said);
        Assert.Contains("Stored option 'options.key.pause' is \"NotAKey\"", said);
        var stored = new FileSettingsStore(Path.Combine(Config, "settings.json"));
        Assert.Equal(100, stored.GetInt("options.access.uiScale"));
        Assert.Equal(100, stored.GetInt("options.sound.music"));
        // The two numbers are written back as 100, whereas a bad key binding is dropped from the
        // file.
        Assert.False(stored.HasKey("options.key.pause"));
    }
}
