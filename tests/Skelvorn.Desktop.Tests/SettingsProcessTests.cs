/*
 * Puts two helper processes to work saving one settings file over and over, kills one of them at
 * random moments and starts it again, while this process keeps loading the same file. Each save
 * holds the full set of bulk keys, so a load that misses any has met a damaged file. Problems are
 * gathered from the loads here and from notes the writers leave, and judged once both writers are
 * gone.
 */
using System.Diagnostics;
using Skelvorn.Engine;

namespace Skelvorn.Desktop.Tests;

/// <summary>The settings file with more than one process at it, and processes killed mid-save.</summary>
public sealed class SettingsProcessTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skelvorn-writers-" + Guid.NewGuid().ToString("N"));

    public SettingsProcessTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Two_writers_killed_at_random_moments_never_leave_an_empty_or_partial_file()
    {
        string path = Path.Combine(_dir, "settings.json");
        string bad = Path.Combine(_dir, "bad");
        Directory.CreateDirectory(bad);
        // The file must be complete before the first writer or reader opens it, or the early loads
        // would report missing keys that nobody had lost.
        using (var seed = new FileSettingsStore(path))
        {
            for (int k = 0; k < HelperProcess.BulkKeys; k++) seed.SetString("bulk." + k, "seed");
            seed.Save();
        }

        // The fixed seed repeats the waits and the choice of victim; the point a save has reached
        // when the kill comes still varies.
        var rng = new Random(9);
        var writers = new[] { HelperProcess.Start("settings-writer", path, "a", bad), HelperProcess.Start("settings-writer", path, "b", bad) };
        int kills = 0, loads = 0;
        var problems = new List<string>();
        var watch = Stopwatch.StartNew();
        try
        {
            while (watch.Elapsed < TimeSpan.FromSeconds(12))
            {
                // Waits average about 325 ms, so 12 seconds allow some 37 kills at most. The floor
                // of 15 at the end leaves room for slow process starts.
                var until = watch.Elapsed + TimeSpan.FromMilliseconds(rng.Next(150, 500));
                while (watch.Elapsed < until)
                {
                    // this process reads as a third party all the while
                    var errors = new List<string>();
                    using var store = new FileSettingsStore(path, errors.Add);
                    loads++;
                    int missing = Enumerable.Range(0, HelperProcess.BulkKeys).Count(k => !store.HasKey("bulk." + k));
                    if (errors.Count > 0 || missing > 0) problems.Add($"load {loads}: {missing} keys missing; {string.Join("; ", errors)}");
                }
                int victim = rng.Next(writers.Length);
                writers[victim].Kill();
                writers[victim].WaitForExit();
                writers[victim].Dispose();
                kills++;
                // The replacement takes over its slot's id, so one "a" and one "b" are running
                // again.
                writers[victim] = HelperProcess.Start("settings-writer", path, victim == 0 ? "a" : "b", bad);
            }
        }
        finally
        {
            foreach (var w in writers)
            {
                // If starting a replacement failed, its slot still holds the disposed process, and
                // Kill throws on that.
                try { w.Kill(); w.WaitForExit(); } catch (InvalidOperationException) { }
                w.Dispose();
            }
        }

        var notes = Directory.GetFiles(bad).Select(File.ReadAllText).ToList();
        Assert.True(problems.Count == 0 && notes.Count == 0,
            $"{problems.Count} of {loads} loads here and {notes.Count} in the writers found a broken file:\n" + string.Join("\n", problems.Concat(notes).Take(5)));
        Assert.Empty(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
        // both writers got saves through between the kills
        using var last = new FileSettingsStore(path);
        // Both counters must be found in the same file.
        Assert.True(last.GetInt("writer.a") > 0 && last.GetInt("writer.b") > 0,
            $"a saved {last.GetInt("writer.a")} times, b {last.GetInt("writer.b")} times, over {kills} kills");
        Assert.True(kills >= 15, $"only {kills} kills");
    }
}
