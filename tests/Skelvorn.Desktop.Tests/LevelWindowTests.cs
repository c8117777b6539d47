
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
