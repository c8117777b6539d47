
namespace Skelvorn.Desktop.Tests;

/// <summary>The real executable plays the tutorial level by itself (the careful autopilot) to its result screen.</summary>
public sealed class LevelWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skelvorn-level-" + Guid.NewGuid().ToString("N"));

    public LevelWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_careful_autopilot_drives_level_1_through_its_station_to_the_complete_screen()
    {
        string done = Path.Combine(_dir, "complete.png");
        var r = GameProcess.Run(
        [
            "--scene", "Level1", "--autopilot", "careful", "--frames", "6000", "--windowed", "--width", "1280", "--height", "720",
            "--mute", "--verbose", "--config-dir", Path.Combine(_dir, "config"), "--screenshot", done,
        ], xvfb: true, timeout: TimeSpan.FromMinutes(5));

        Assert.True(r.ExitCode == 0, r.ToString());
        // the complete screen writes the unlocked level once it opens: the reward has been stored by then
        Assert.Contains("unlocked levels  2", r.StdOut);
        Assert.DoesNotContain("crashed", r.StdOut);
        var stored = new Skelvorn.Engine.FileSettingsStore(Path.Combine(_dir, "config", "settings.json"));
        Assert.Equal(1000, stored.GetInt("totalMoney"));
        Assert.Equal(2, stored.GetInt("unlockLevels"));
        Assert.True(File.Exists(done), "no picture of the result screen");
    }
}

/// <summary>The real executable with scripted keys: the intro skipped, the marked curve's warning, and the failed screen's reasons.</summary>
public sealed class DangerWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skelvorn-danger-" + Guid.NewGuid().ToString("N"));

    public DangerWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private GameProcess.Result Play(string level, string script, int frames, params string[] more) =>
        GameProcess.Run(
        [
            "--scene", level, "--script", script, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--windowed", "--width", "1280", "--height", "720", "--mute", "--verbose", "--config-dir", Path.Combine(_dir, "config"), .. more,
        ], xvfb: true, timeout: TimeSpan.FromMinutes(5));

    [Fact]
    public void Space_skips_the_intro()
    {
        var r = Play("Level3", "30:Space", 60);
        Assert.True(r.ExitCode == 0, r.ToString());
        // play begins at once, not at the intro's end 6 s (360 frames) in
        Assert.Contains("levelSelection current level 3", r.StdOut);
    }

    [Fact]
    public void Flat_out_before_a_marked_curve_the_lever_warns_with_its_band_then_the_failed_screen_names_the_curve()
    {
        // skip the intro, lever up to the top and left there: level 4's first marked curve comes before its station
        var r = Play("Level4", "20:Space;40:Up-down;200:Up-up", 2400);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("The lever is over the limit of curve 1 (130 km/h)", r.StdOut);
        Assert.Contains("crashed", r.StdOut);
        Assert.Contains("Level 4 failed: CRASHED ON CURVE 1", r.StdOut);
    }

    [Fact]
    public void Standing_still_until_the_clock_runs_out_the_failed_screen_says_time_up()
    {
        var r = Play("Level3", "20:Space", 3000);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("Time Up", r.StdOut);
        Assert.Contains("Level 3 failed: TIME UP", r.StdOut);
    }
}
