/*
 * Kills a helper process shortly after it reports the end of a level, then reads the folder back
 * as the next start would. A round seeds the settings, starts the helper, waits for its
 * "level-end" line, lets a random delay pass and kills it. Inspect then sorts what is on disk into
 * whole, none or neither, and neither counts as a problem. Rounds use separate folders, so one
 * kill cannot colour the next result.
 */
using System.Diagnostics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game;
using Skelvorn.Game.BestRuns;

namespace Skelvorn.Desktop.Tests;

/// <summary>A game killed at any moment around a level's end keeps either the whole result or none of it.</summary>
public sealed class LevelEndKillTests : IDisposable
{
    private const int SeedCoins = 5000;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skelvorn-kill-" + Guid.NewGuid().ToString("N"));

    public LevelEndKillTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Killed_at_random_moments_in_the_first_second_after_a_level_end_the_game_keeps_all_of_the_result_or_none()
    {
        // The fixed seed repeats the same series of delays from run to run; only the number of
        // rounds depends on the machine's speed.
        var rng = new Random(22);
        var watch = Stopwatch.StartNew();
        var outcomes = new List<string>();
        var problems = new List<string>();
        // six rounds however slow the machine, up to fourteen while the time allows
        for (int round = 0; round < 14 && (round < 6 || watch.Elapsed < TimeSpan.FromSeconds(90)); round++)
        {
            string folder = Path.Combine(_root, "round" + round);
            Directory.CreateDirectory(folder);
            // The store is disposed at the end of this block, before the helper opens the same
            // folder.
            using (var seed = new FileSettingsStore(Path.Combine(folder, SettingsPaths.FileName)))
            {
                seed.SetInt(GameNames.Keys.TotalMoney, SeedCoins);
                seed.SetInt(GameNames.Keys.UnlockLevels, 1);
                seed.Save();
            }

            // most kills land in the first tens of milliseconds, while the result is being written
            int delayUs = round % 3 == 2 ? rng.Next(0, 1_000_000) : rng.Next(0, 80_000);
            using var game = HelperProcess.Start("level-end", folder);
            try
            {
                // Gives true at the marker line and false if the output ends first, so a helper
                // that dies early fails at once instead of using up the 120 seconds.
                var ended = Task.Run(() => { while (game.StandardOutput.ReadLine() is { } line) if (line == "level-end") return true; return false; });
                bool inTime = await Task.WhenAny(ended, Task.Delay(TimeSpan.FromSeconds(120))) == ended;
                Assert.True(inTime && await ended, "the level never ended");
                // Spins instead of sleeping, since delays are counted in microseconds and a sleep
                // is far coarser.
                var wait = Stopwatch.StartNew();
                while (wait.Elapsed.TotalMicroseconds < delayUs) Thread.SpinWait(50);
            }
            finally
            {
                // Sits in finally so a failed assertion leaves no helper running; the wait makes
                // sure the process is gone before Inspect opens its files.
                game.Kill();
                game.WaitForExit();
            }

            var (whole, none, seen) = Inspect(folder);
            outcomes.Add($"{delayUs / 1000.0:0.0} ms: {(whole ? "all" : none ? "none" : "PART")}");
            // Problems are collected, not asserted here, so the final message can list the
            // outcomes of the other rounds too.
            if (!whole && !none) problems.Add($"round {round}, killed {delayUs / 1000.0:0.0} ms after the end: {seen}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems) + "\nall rounds: " + string.Join(", ", outcomes));
    }

    /// <summary>What the next start of the game finds: reward, unlock, record and ghost.</summary>
    private static (bool whole, bool none, string seen) Inspect(string folder)
    {
        using var settings = new FileSettingsStore(Path.Combine(folder, SettingsPaths.FileName));
        using var host = new HeadlessHost(new HeadlessHostOptions { Settings = settings });
        // BestRecords and GhostStore are called without a store, so a runtime built on this
        // folder's settings has to be current first.
        using var _ = host.Runtime.MakeCurrent();
        int coins = settings.GetInt(GameNames.Keys.TotalMoney);
        int unlocked = settings.GetInt(GameNames.Keys.UnlockLevels);
        var record = BestRecords.Read(1);
        var ghost = GhostStore.Load(1);
        // The ghost must also carry the record's time; a missing ghost makes the comparison false.
        bool whole = coins == SeedCoins + GameManager.RewardFor(1) && unlocked == 2 && record.exists && ghost?.runTimeMs == record.timeMs;
        // Coins paid with level 2 still locked, for example, match neither test and are reported
        // as PART.
        bool none = coins == SeedCoins && unlocked == 1 && !record.exists && ghost is null;
        return (whole, none, $"coins {coins}, unlocked {unlocked}, record {record.timeMs} ms, ghost {(ghost is null ? "none" : ghost.runTimeMs + " ms")}");
    }
}
