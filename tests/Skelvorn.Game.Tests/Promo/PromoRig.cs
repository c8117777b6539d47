using System.Collections.Concurrent;
using Skelvorn.Engine;
using Skelvorn.Game.Platform;

namespace Skelvorn.Game.Tests.Promo;

/// <summary>The publisher services keep run-wide statics, so their tests take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PromoCollection
{
    public const string Name = "Publisher services";
}

/// <summary>A fetcher that answers from a table and records every address asked for.</summary>
internal sealed class FakeWeb : IWebFetcher
{
    private readonly ConcurrentDictionary<string, WebResponse> _answers = new(StringComparer.Ordinal);

    public ConcurrentQueue<string> Requests { get; } = new();

    public FakeWeb Serve(string url, string text) => Serve(url, System.Text.Encoding.UTF8.GetBytes(text));

    public FakeWeb Serve(string url, byte[] body)
    {
        _answers[url] = new WebResponse(body, null);
        return this;
    }

    private readonly ConcurrentDictionary<string, TaskCompletionSource<WebResponse>> _held = new(StringComparer.Ordinal);

    /// <summary>Keeps the answer to <paramref name="url"/> back until the returned source is completed.</summary>
    public TaskCompletionSource<WebResponse> Hold(string url) =>
        _held.GetOrAdd(url, _ => new TaskCompletionSource<WebResponse>(TaskCreationOptions.RunContinuationsAsynchronously));

    public Task<WebResponse> GetAsync(string url, CancellationToken cancellation = default)
    {
        Requests.Enqueue(url);
        if (_held.TryGetValue(url, out var held)) return held.Task;
        return Task.FromResult(_answers.TryGetValue(url, out var r) ? r : WebResponse.Fail("HTTP/1.1 404 Not Found"));
    }
}

/// <summary>
/// A headless run that starts in a loader scene with the publisher's components, against a fetcher of
/// the test's choice. Between frames it lets requests in flight land, so the simulated clock never runs
/// ahead of a real local server. Statics of the services start fresh for every rig.
/// </summary>
internal sealed class PromoRig : IDisposable
{
    public const string LoaderScene = "Loader";
    public const string MenuScene = "Menu";

    public HeadlessHost Host { get; }
    public MemorySettingsStore Settings { get; }
    public HeadlessDeviceServices Device { get; } = new();
    public ScriptedInputDevice Input { get; } = new();
    public List<(string category, string action)> Analytics { get; } = new();

    /// <param name="gameScenes">Run the game's own scenes (its loader, menu and screens) instead of a bare loader and menu.</param>
    public PromoRig(IWebFetcher web, MemorySettingsStore? settings = null, Action<ISettingsStore>? configure = null, bool gameScenes = false)
    {
        ResetRun();
        Settings = settings ?? new MemorySettingsStore();
        configure?.Invoke(Settings);
        WebRequests.Fetcher = web;
        PromoAnalytics.sender = (c, a, _, _) => Analytics.Add((c, a));
        Host = new HeadlessHost(new HeadlessHostOptions { Settings = Settings, Device = Device, InputDevice = Input });
        if (gameScenes)
        {
            Skelvorn.Game.Scenes.GameScenes.RegisterAll(Host.Runtime.Scenes);
            return;
        }
        Host.Register(LoaderScene, s => PublisherServices.AddTo(s, MenuScene));
        Host.Register(MenuScene, s => new GameObject("MenuMarker", s));
    }

    /// <summary>Every service static back at its launch value, as in a fresh process.</summary>
    public static void ResetRun()
    {
        GameRun.ResetStatics();
        NativeBridge.RestoreDesktopPlugins();
    }

    public CaptureLogSink Log => Host.Log;
    public string Scene => Host.ActiveScene.name;
    public gameConfigs Configs => gameConfigs.mee ?? throw new InvalidOperationException("No configuration component");
    public GameConfigs2015 Promos => GameConfigs2015.mee ?? throw new InvalidOperationException("No promotions receiver");

    public PromoRig Start()
    {
        Host.LoadScene(LoaderScene);
        // the loader points the events at the analytics sender; this run records them instead
        PromoAnalytics.sender = (c, a, _, _) => Analytics.Add((c, a));
        return this;
    }

    public void Frame()
    {
        Host.RunFrame();
        Assert.True(WebRequests.WaitForPending(TimeSpan.FromSeconds(10)), "a request did not finish within 10 s of real time");
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void RunFor(float seconds) => Frames((int)MathF.Ceiling(seconds / Host.FrameTime - 1e-4f));

    /// <summary>Seconds of game time until the condition held, or null when it did not within the limit.</summary>
    public float? SecondsUntil(Func<bool> condition, float maxSeconds)
    {
        float start = Host.Time.unscaledTime;
        for (int i = 0; i < (int)(maxSeconds / Host.FrameTime); i++)
        {
            Frame();
            if (condition()) return Host.Time.unscaledTime - start;
        }
        return null;
    }

    /// <summary>Taps a key and runs the frame that sees it and the one that releases it.</summary>
    public void Tap(Key key)
    {
        Input.Tap(key);
        Frames(2);
    }

    public void Back() => Tap(Key.Escape);

    public void Dispose()
    {
        Host.Dispose();
        ResetRun();
    }
}
