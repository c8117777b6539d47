using System.Text.Json;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Scenes;

namespace Skelvorn.Game.Tests.Level;

/// <summary>
/// One level played on the headless host at the game's own 60 frames a second, with the game's scene
/// list and stored settings in memory. The result scenes stand in as empty scenes when their owners'
/// builders are not in the list, so a test sees which one a level ends on.
/// </summary>
internal sealed class LevelRig : IDisposable
{
    public HeadlessHost Host { get; }
    public MemorySettingsStore Settings { get; } = new();
    public ScriptedInputDevice Keys { get; } = new();

    public LevelRig(AutopilotPolicy? autopilot = null)
    {
        ResetStatics();
        LevelAutopilot.policy = autopilot;
        Host = new HeadlessHost(new HeadlessHostOptions { Settings = Settings, InputDevice = Keys });
        GameScenes.RegisterAll(Host.Runtime.Scenes);
        foreach (var name in new[] { GameNames.Scenes.LevelComplete, GameNames.Scenes.LevelFailed, GameNames.Scenes.Menu, GameNames.Scenes.Loading })
            if (!Host.Runtime.Scenes.IsRegistered(name)) Host.Register(name, _ => { });
    }

    public CaptureLogSink Log => Host.Log;
    public string SceneName => Host.ActiveScene.name;
    public GameManager Gm => GameManager._instance ?? throw new InvalidOperationException("no level controller");
    public LevelHud Hud => FindObject<LevelHud>();
    public float TimeScale => Host.Time.timeScale;

    /// <summary>A copy of a shipped level's data, to change for one test.</summary>
    public static LevelData Data(int level)
    {
        var data = LevelScenes.Find(level) ?? throw new InvalidOperationException($"no level {level}");
        return JsonSerializer.Deserialize<LevelData>(JsonSerializer.Serialize(data))!;
    }

    /// <summary>Opens a shipped level as the level selection would.</summary>
    public void Open(int level)
    {
        LevelSelection.selectedLevel = level;
        Host.LoadScene(GameNames.Scenes.Level(level));
    }

    /// <summary>Opens changed level data under the level's own scene name.</summary>
    public void Open(LevelData data)
    {
        LevelSelection.selectedLevel = data.level;
        Host.Register(data.sceneName, scene => LevelBuilder.Build(scene, data));
        Host.LoadScene(data.sceneName);
    }

    public void Seconds(float seconds) => Host.RunFor(seconds);

    /// <summary>Past the intro: play has begun.</summary>
    public void SkipIntro() => Seconds(GameManager.IntroTime + 0.1f);

    /// <summary>One key pressed for a frame.</summary>
    public void Tap(Key key)
    {
        Keys.Press(key);
        Host.RunFrame();
        Keys.Release(key);
        Host.RunFrame();
    }

    /// <summary>Runs <paramref name="action"/> with the level's runtime current, as game code runs.</summary>
    public void Do(Action action)
    {
        using var _ = Host.Runtime.MakeCurrent();
        action();
    }

    public T Do<T>(Func<T> query)
    {
        using var _ = Host.Runtime.MakeCurrent();
        return query();
    }

    /// <summary>Plays on until the scene is <paramref name="scene"/>; false if it was not within the limit.</summary>
    public bool PlayUntilScene(string scene, float maxSeconds = 180f) => Host.RunUntil(() => SceneName == scene, maxSeconds);

    public bool PlayUntil(Func<bool> condition, float maxSeconds = 120f) => Host.RunUntil(condition, maxSeconds);

    /// <summary>The lead cart enters the first zone of that name, as it would driving into it.</summary>
    public void EnterZone(string zone)
    {
        var box = Zones().First(z => z.name == zone);
        FindObject<CartTriggerCheck>().Enter(box);
    }

    public IEnumerable<GameObject> Zones() => GameObject.Find("Zones")!.transform.children.Select(t => t.gameObject);

    public T FindObject<T>() where T : class
    {
        using var _ = Host.Runtime.MakeCurrent();
        return Component.FindObjectOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");
    }

    public GameObject Find(string name)
    {
        using var _ = Host.Runtime.MakeCurrent();
        return GameObject.Find(name) ?? throw new InvalidOperationException($"no object named '{name}'");
    }

    public TrackCart Lead => Find(GameNames.Objects.LeadCart).GetComponent<TrackCart>()!;

    public float LeadSpeed => Lead.GetComponent<Rigidbody>()!.velocity.Length();

    public static void ResetStatics() => GameRun.ResetStatics();

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
    }
}
