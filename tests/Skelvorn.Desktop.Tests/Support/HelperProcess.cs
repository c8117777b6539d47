using System.Diagnostics;
using Skelvorn.Engine;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Scenes;

namespace Skelvorn.Desktop.Tests;

/// <summary>
/// The test assembly's entry point, for tests that need other processes: <c>settings-writer PATH ID
/// BADDIR</c> loads and saves one settings file in a loop, as a game would, until it is killed;
/// <c>level-end FOLDER</c> plays level 1 on a headless host over the settings in FOLDER, says
/// "level-end" as the level completes and then idles until it is killed.
/// </summary>
public static class HelperProcess
{
    public const int BulkKeys = 100;

    public static int Main(string[] args)
    {
        if (args is ["settings-writer", var path, var id, var badDir]) return SettingsWriter(path, id, badDir);
        if (args is ["level-end", var folder]) return LevelEnd(folder);
        Console.Error.WriteLine("usage: settings-writer PATH ID BADDIR | level-end FOLDER");
        return 2;
    }

    /// <summary>Starts this assembly as a helper process with the given arguments.</summary>
    public static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo(GameProcess.DotnetHost) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(HelperProcess).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("Could not start a helper process.");
    }

    /// <summary>
    /// Every save holds all <see cref="BulkKeys"/> keys, so a load that finds fewer (or any complaint from
    /// the store, or no file at all) met an empty or partial file: it leaves a note in BADDIR.
    /// </summary>
    private static int SettingsWriter(string path, string id, string badDir)
    {
        for (int round = 0; ; round++)
        {
            var errors = new List<string>();
            using var store = new FileSettingsStore(path, errors.Add);
            int missing = Enumerable.Range(0, BulkKeys).Count(k => !store.HasKey("bulk." + k));
            if (errors.Count > 0 || missing > 0)
                File.WriteAllText(Path.Combine(badDir, $"bad-{id}-{Guid.NewGuid():N}.txt"), $"{missing} keys missing\n" + string.Join("\n", errors));
            int n = store.GetInt("writer." + id) + 1;
            store.SetInt("writer." + id, n);
            for (int k = 0; k < BulkKeys; k++) store.SetString("bulk." + k, $"{id}:{n}:{new string('x', k)}");
            store.Save();
        }
    }

    /// <summary>
    /// Level 1 on the game's own settings file (saved a second after changes, as the desktop game does),
    /// driven by the careful autopilot for a few seconds of run, then parked and completed.
    /// </summary>
    private static int LevelEnd(string folder)
    {
        var settings = new FileSettingsStore(Path.Combine(folder, SettingsPaths.FileName)) { SaveDelay = TimeSpan.FromSeconds(1) };
        var host = new HeadlessHost(new HeadlessHostOptions { Settings = settings });
        GameScenes.RegisterAll(host.Runtime.Scenes);
        LevelAutopilot.policy = AutopilotPolicy.Careful;
        LevelSelection.selectedLevel = 1;
        host.LoadScene("Level1");
        if (!host.RunUntil(() => Skelvorn.Game.BestRuns.BestRun.instance is { runTime: > 1.5f }, 120f)) return 3;
        using (host.Runtime.MakeCurrent())
        {
            Skelvorn.Game.BestRuns.BestRun.instance!.Parked();
            Console.Out.WriteLine("level-end");
            Console.Out.Flush();
            Corvane.Track.GameManager._instance!.LevelComplete();
        }
        Console.Out.WriteLine("stored");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
