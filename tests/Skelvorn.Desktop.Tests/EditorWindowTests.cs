namespace Skelvorn.Desktop.Tests;

/// <summary>
/// The real executable, keys and clicks through its input device: a short level laid in the editor
/// (line, station, park zone), saved, found on the custom page and driven by the careful autopilot to
/// the complete screen; and a hostile file refused at start with the game going on.
/// </summary>
public sealed class EditorWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skelvorn-editor-" + Guid.NewGuid().ToString("N"));

    public EditorWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_level_laid_in_the_editor_is_saved_listed_on_the_custom_page_and_played_to_the_complete_screen()
    {
        string config = Path.Combine(_dir, "config");
        string file = Path.Combine(config, "levels", "window-hop.json");
        // right bend, two straights, the station, two straights, the park; save; back to the level selection;
        // over to the custom page, its first row, the coaster screen's continue
        const string script = "30:Digit3;45:Digit1;60:Digit1;75:F1;90:Digit1;105:Digit1;120:F2;140:LeftControl-down;145:S;150:LeftControl-up;"
            + "180:Escape;260:Right;270:Right;280:Space;295:Space;310:Space;325:Space;340:Space;420:click-640,224;600:Space";
        var r = GameProcess.Run(
        [
            "--edit", file, "--autopilot", "careful", "--frames", "3600", "--windowed", "--width", "1280", "--height", "720",
            "--mute", "--verbose", "--config-dir", config, "--script", script,
        ], xvfb: true, timeout: TimeSpan.FromMinutes(5));

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains($"Editor: Saved {file}. It is on the CUSTOM page.", r.StdOut);
        Assert.Contains("(Custom window-hop)", r.StdOut);
        Assert.Contains("a new record", r.StdOut);
        Assert.Contains("unlocked levels  1 (Level Complete)", r.StdOut);
        var saved = File.ReadAllText(file);
        Assert.Contains("\"parkTrigger\"", saved);
        Assert.Contains("\"title\": \"Window Hop\"", saved);
        var stored = new Skelvorn.Engine.FileSettingsStore(Path.Combine(config, "settings.json"));
        Assert.Equal(0, stored.GetInt("totalMoney"));
        Assert.True(stored.GetInt("best.custom.window-hop.time") > 0);
    }

    [Fact]
    public void A_hostile_level_file_is_refused_by_name_and_the_game_starts_all_the_same()
    {
        string config = Path.Combine(_dir, "config");
        Directory.CreateDirectory(Path.Combine(config, "levels"));
        File.WriteAllText(Path.Combine(config, "levels", "huge.json"), "{ \"level\": 1, \"scenery\": { \"trees\": 1000000 } }");
        string shared = Path.Combine(_dir, "shared.json");
        File.WriteAllText(shared, "{ \"level\": 1, \"title\": " + new string('[', 100) + new string(']', 100) + " }");
        var r = GameProcess.Run(["--scene", "LevelSelection", "--frames", "30", "--mute", "--verbose", "--config-dir", config, "--import", shared], xvfb: true);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("Level file huge.json cannot be loaded: it has 1,000,000 trees, more than a level may have (1000)", r.StdErr);
        Assert.Contains("Skelvorn: Level file shared.json cannot be loaded: shared.json nests deeper than 16 levels", r.StdErr);
        Assert.False(File.Exists(Path.Combine(config, "levels", "shared.json")));
        Assert.Contains("0 custom levels listed", r.StdOut);
    }
}
