using System.Text.Json;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.BestRuns;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Scenes;
using Skelvorn.Game.Tests.Level;

namespace Skelvorn.Game.Tests.BestRuns;

/// <summary>
/// Levels played one after another at 60 frames a second, as a player replays them: each level opens on
/// a fresh headless host (a new start of the game) over the same stored settings (in memory, or a
/// settings file in a fresh folder with the ghosts beside it), which carry the records and ghosts from
/// run to run. The result scenes stand in as empty scenes.
/// </summary>
internal sealed class BestRunRig : IDisposable
{
    private readonly AutopilotPolicy? _autopilot;

    public HeadlessHost Host { get; private set; }
    public ISettingsStore Settings { get; }
    /// <summary>The settings folder when the settings are a file.</summary>
    public string? Folder { get; }

    public BestRunRig(bool onDisk = false, AutopilotPolicy? autopilot = AutopilotPolicy.Careful)
    {
        ResetStatics();
        _autopilot = autopilot;
        if (onDisk)
        {
            Folder = Path.Combine(Path.GetTempPath(), "skelvorn-best-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Folder);
            Settings = new FileSettingsStore(Path.Combine(Folder, SettingsPaths.FileName));
        }
        else Settings = new MemorySettingsStore();
        Host = NewHost();
    }

    private HeadlessHost NewHost()
    {
        var host = new HeadlessHost(new HeadlessHostOptions { Settings = Settings });
        GameScenes.RegisterAll(host.Runtime.Scenes);
        foreach (var name in new[] { GameNames.Scenes.LevelComplete, GameNames.Scenes.LevelFailed, GameNames.Scenes.Menu, GameNames.Scenes.Loading })
            if (!host.Runtime.Scenes.IsRegistered(name)) host.Register(name, _ => { });
        return host;
    }

    public CaptureLogSink Log => Host.Log;
    public string SceneName => Host.ActiveScene.name;
    public BestRun Run => BestRun.instance ?? throw new InvalidOperationException("no run clock in the scene");
    public GameManager Gm => GameManager._instance ?? throw new InvalidOperationException("no level controller");
    public string GhostPath(int level) => Path.Combine(Folder!, GhostStore.FolderName, GhostStore.FileName(level));

    /// <summary>A copy of a shipped level's data, to change for one test.</summary>
    public static LevelData Data(int level) => LevelRig.Data(level);

    public void Open(int level) => Open(LevelScenes.Find(level)!);

    /// <summary>Starts the game afresh on the same settings and opens the level as the level selection would.</summary>
    public void Open(LevelData data)
    {
        if (opened)
        {
            Host.Dispose();
            Host = NewHost();
        }
        opened = true;
        ResetStatics();
        LevelAutopilot.policy = _autopilot;
        LevelSelection.selectedLevel = data.level;
        _levelScene = data.sceneName;
        if (LevelScenes.Find(data.level) != data) Host.Register(data.sceneName, scene => LevelBuilder.Build(scene, data));
        Host.LoadScene(data.sceneName);
    }

    private bool opened;
    private string _levelScene = "";

    /// <summary>Plays the open level until it leaves for another scene; returns that scene's name.</summary>
    public string PlayToEnd(float maxSeconds = 300f)
    {
        Host.RunUntil(() => SceneName != _levelScene, maxSeconds);
        return SceneName;
    }

    /// <summary>Opens and plays a level through; the run's result (none when it recorded nothing).</summary>
    /// <param name="expectScene">Where the run must end; by default the complete screen (the menu's loading screen after the last level).</param>
    public RunResult? Play(LevelData data, string? expectScene = null)
    {
        expectScene ??= data.level == GameManager.LastLevel ? GameNames.Scenes.Loading : GameNames.Scenes.LevelComplete;
        Open(data);
        var scene = PlayToEnd();
        Assert.True(scene == expectScene, $"expected the run to end on '{expectScene}', it ended on '{scene}'. Last log lines: "
            + string.Join(" | ", Log.Messages().TakeLast(12)));
        return BestRun.lastResult;
    }

    public T Do<T>(Func<T> query)
    {
        using var _ = Host.Runtime.MakeCurrent();
        return query();
    }

    public void Do(Action action)
    {
        using var _ = Host.Runtime.MakeCurrent();
        action();
    }

    public static void ResetStatics() => GameRun.ResetStatics();

    public void Dispose()
    {
        Host.Dispose();
        (Settings as IDisposable)?.Dispose();
        ResetStatics();
        if (Folder is not null)
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
