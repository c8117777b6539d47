using Skelvorn.Engine;
using Skelvorn.Game.BestRuns;

namespace Skelvorn.Desktop.Tests;

/// <summary>
/// The real executable plays the tutorial level twice by itself: the first run sets the record and
/// leaves its ghost beside the settings; the second starts with that ghost riding along and ends on a
/// result screen that shows the record.
/// </summary>
public sealed class BestRunWindowTests : IDisposable
{
    // the intro, the careful run of about 38 s and the 4 s of parking, then the result screen
    private const int Frames = 3100;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skelvorn-best-" + Guid.NewGuid().ToString("N"));

    public BestRunWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private GameProcess.Result Play(params string[] shots)
    {
        var args = new List<string>
        {
            "--scene", "Level1", "--autopilot", "careful", "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--windowed", "--width", "1280", "--height", "720", "--mute", "--verbose", "--config-dir", Path.Combine(_dir, "config"),
        };
        foreach (var shot in shots)
        {
            args.Add("--screenshot-at");
            args.Add(shot.Split(':')[0] + ":" + Path.Combine(_dir, shot.Split(':')[1] + ".png"));
        }
        return GameProcess.Run(args, xvfb: true, timeout: TimeSpan.FromMinutes(4));
    }

    [Fact]
    public void Level_1_played_twice_keeps_the_first_run_as_the_record_and_its_ghost_rides_along_the_second()
    {
        var first = Play();
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Contains("a new record", first.StdOut);
        Assert.DoesNotContain("rides along", first.StdOut);
        var settings = new FileSettingsStore(Path.Combine(_dir, "config", "settings.json"));
        int record = settings.GetInt(BestRecords.TimeKey(1));
        Assert.True(record > 20_000, $"the record is {record} ms");
        var ghostFile = Path.Combine(_dir, "config", GhostStore.FolderName, GhostStore.FileName(1));
        var ghost = GhostFile.Decode(File.ReadAllBytes(ghostFile), out var problem);
        Assert.True(ghost is not null, problem);
        Assert.Equal(record, ghost.runTimeMs);

        var second = Play("1400:ride", $"{Frames - 10}:result");
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("The ghost of level 1 rides along", second.StdOut);
        Assert.Contains("the record stays", second.StdOut);
        foreach (var name in new[] { "ride", "result" })
            Assert.True(File.Exists(Path.Combine(_dir, name + ".png")), $"no picture '{name}'");
        Assert.Equal(record, new FileSettingsStore(Path.Combine(_dir, "config", "settings.json")).GetInt(BestRecords.TimeKey(1)));
    }
}
