using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Motion;

/// <summary>
/// A headless runtime at the game's 60 frames a second with a memory settings store, for screens and
/// their motion. The game's run state and single instances are reset on both ends, so tests start clean.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    /// <summary>Scenes the screens lead to; each is an empty stand-in unless the game's list has it.</summary>
    public static readonly string[] Destinations = ["Menu", "LevelSelection", "Loading", "CoasterSelection", "Level7"];

    public HeadlessHost Host { get; }
    public MemorySettingsStore Settings { get; } = new();
    public HeadlessDeviceServices Device { get; } = new();
    /// <summary>Keys, buttons and pointer the test presses.</summary>
    public ScriptedInputDevice Keys { get; } = new();

    public MenuRig()
    {
        ResetStatics();
        Host = new HeadlessHost(new HeadlessHostOptions { Settings = Settings, Device = Device, InputDevice = Keys });
        Host.Runtime.Audio.RegisterClip(AudioClip.Silent("buttonSound", 0.2f));
    }

    /// <summary>Registers the game's scenes, and empty stand-ins for the places the screens lead to that it does not have yet.</summary>
    public MenuRig WithGameScenes()
    {
        Scenes.GameScenes.RegisterAll(Host.Runtime.Scenes);
        foreach (var name in Destinations)
            if (!Host.Runtime.Scenes.IsRegistered(name)) Host.Register(name, _ => { });
        return this;
    }

    /// <summary>Loads one of the game's scenes and runs its first frame.</summary>
    public void Open(string scene)
    {
        Host.LoadScene(scene);
        Host.RunFrame();
    }

    public string ActiveScene => Host.ActiveScene.name;

    /// <summary>Click sounds playing (each plays from its own short-lived object).</summary>
    public int ClicksPlaying => Component.FindObjectsOfType<AudioSource>().Count(s => s.name == "One shot audio");

    /// <summary>Presses the button on the object named <paramref name="name"/> as the pointer would.</summary>
    public void Press(string name)
    {
        var go = GameObject.Find(name) ?? throw new InvalidOperationException($"No object named '{name}'.");
        var button = go.GetComponent<Button>() ?? throw new InvalidOperationException($"'{name}' is not a button.");
        Assert.True(button.IsInteractable(), $"'{name}' should take presses");
        button.onClick.Invoke();
    }

    public CaptureLogSink Log => Host.Log;
    public float Now => Host.Time.time;

    /// <summary>Builds a scene from code; its objects wake together after the build, as a loaded scene's do.</summary>
    public void Build(Action build) => Host.LoadScene("Motion test", _ => build());

    public void Seconds(float seconds) => Host.RunFor(seconds);

    public void Frames(int count) => Host.RunFrames(count);

    /// <summary>A canvas to put elements under.</summary>
    public static Transform Canvas() => UiFactory.CreateCanvas().transform;

    /// <summary>An image element at a world position.</summary>
    public static GameObject Element(Transform parent, Vector3 position, string name = "Element")
    {
        var image = UiFactory.CreateImage(name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 40));
        image.transform.position = position;
        return image.gameObject;
    }

    public static void ResetStatics() => GameRun.ResetStatics();

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
    }
}

internal static class Near
{
    public static void Equal(float expected, float actual, float tol, string what) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"{what}: expected {expected}, got {actual} (tolerance {tol})");
}
