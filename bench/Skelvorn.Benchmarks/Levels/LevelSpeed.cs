using System.Diagnostics;
using System.Globalization;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Scenes;

namespace Skelvorn.Benchmarks.Levels;

/// <summary>
/// How much faster than real time a whole level plays on the headless host: built from its file,
/// driven by the careful autopilot to its result, at the game's 60 frames a second. "Cold" is the
/// first level of a fresh process (each level gets its own, so nothing of another level is warm);
/// "warm" is the same level played again in that process, the best of a few. Each is given against the
/// wall clock and against the process's CPU time (every thread: the compiler's and the collector's too),
/// which a busy machine moves far less.
///
///     dotnet run -c Release --project bench/Skelvorn.Benchmarks -- level-speed [--levels 1,2,...] [--warm N]
/// </summary>
public static class LevelSpeed
{
    public const string Command = "level-speed";
    private const string OneLevel = "--one";
    private const float MaxGameSeconds = 300f;

    public static int Run(string[] args)
    {
        var levels = Enumerable.Range(1, GameManager.LastLevel).ToList();
        int warm = 3;
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--levels": levels = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList(); break;
                case "--warm": warm = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case OneLevel: return PlayOne(int.Parse(args[i + 1], CultureInfo.InvariantCulture), warm);
                default: Console.Error.WriteLine($"level-speed: unknown option {args[i]}"); return 1;
            }
        }
        Console.WriteLine("| level | game time | cold: wall | cold: x real time | cold: x by CPU time | warm: wall | warm: x real time | warm: x by CPU time | ended on |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        var self = typeof(LevelSpeed).Assembly.Location;
        foreach (int level in levels)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { self, Command, "--warm", warm.ToString(CultureInfo.InvariantCulture), OneLevel, level.ToString(CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Console.WriteLine(output.Split('\n').FirstOrDefault(l => l.StartsWith("| ", StringComparison.Ordinal)) ?? $"| {level} | failed (exit {p.ExitCode}) | | | | | | | |");
        }
        return 0;
    }

    private static int PlayOne(int level, int warmRuns)
    {
        var (cold, coldCpu, gameSeconds, ended) = Play(level);
        double best = double.MaxValue, bestCpu = double.MaxValue;
        for (int i = 0; i < warmRuns; i++)
        {
            var run = Play(level);
            best = Math.Min(best, run.wall);
            bestCpu = Math.Min(bestCpu, run.cpu);
        }
        if (warmRuns == 0) best = bestCpu = double.NaN;
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c,
            $"| {level} | {gameSeconds:0.0} s | {cold:0.000} s | {gameSeconds / cold:0}x | {gameSeconds / coldCpu:0}x | {best:0.000} s | {gameSeconds / best:0}x | {gameSeconds / bestCpu:0}x | {ended} |"));
        return 0;
    }

    /// <summary>One play of a level from its build to its result scene: wall and CPU seconds, game seconds, the scene it ended on.</summary>
    private static (double wall, double cpu, double gameSeconds, string ended) Play(int level)
    {
        var process = Process.GetCurrentProcess();
        var cpuStart = process.TotalProcessorTime;
        Skelvorn.Game.GameRun.ResetStatics();
        LevelAutopilot.policy = AutopilotPolicy.Careful;
        LevelSelection.selectedLevel = level;
        var watch = Stopwatch.StartNew();
        using var host = new HeadlessHost(new HeadlessHostOptions { Settings = new MemorySettingsStore() });
        GameScenes.RegisterAll(host.Runtime.Scenes);
        string scene = Skelvorn.Game.GameNames.Scenes.Level(level);
        host.LoadScene(scene);
        int frames = 0, max = (int)(MaxGameSeconds / host.FrameTime);
        while (host.ActiveScene.name == scene && frames < max)
        {
            host.RunFrame();
            frames++;
        }
        double wall = watch.Elapsed.TotalSeconds;
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpuStart).TotalSeconds;
        return (wall, cpu, frames * host.FrameTime, host.ActiveScene.name);
    }
}
