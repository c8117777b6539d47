namespace Skelvorn.Engine;

public sealed class HeadlessHostOptions
{
    /// <summary>Length of one simulated frame in seconds.</summary>
    public float FrameTime { get; init; } = 1f / 60f;
    public ISettingsStore? Settings { get; init; }
    public IInputDevice? InputDevice { get; init; }
    public IAudioBackend? AudioBackend { get; init; }
    public IDeviceServices? Device { get; init; }
    /// <summary>Also echo log lines to the console (off by default to keep test output readable).</summary>
    public bool EchoLog { get; init; }
}

/// <summary>
/// Runs the frame loop on a simulated clock, as fast as the machine allows. Tests and tools drive it
/// frame by frame; the runtime is current on the creating thread until disposed.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public Runtime Runtime { get; }
    public CaptureLogSink Log { get; } = new();
    public float FrameTime { get; }

    /// <summary>Called before each frame with the frame's number, for scripted input.</summary>
    public Action<int>? BeforeFrame { get; set; }

    public HeadlessHost(HeadlessHostOptions? options = null)
    {
        options ??= new HeadlessHostOptions();
        if (options.FrameTime <= 0) throw new ArgumentOutOfRangeException(nameof(options), "Frame time must be positive.");
        FrameTime = options.FrameTime;
        var sinks = new List<ILogSink> { Log };
        if (options.EchoLog) sinks.Add(new ConsoleLogSink());
        Runtime = new Runtime(new RuntimeOptions
        {
            Settings = options.Settings,
            InputDevice = options.InputDevice,
            AudioBackend = options.AudioBackend,
            Device = options.Device,
            LogSinks = sinks,
        });
    }

    public Scene ActiveScene => Runtime.Scenes.Active;
    public GameTime Time => Runtime.Time;

    public void Register(string sceneName, Action<Scene> builder) => Runtime.Scenes.Register(sceneName, builder);

    /// <summary>Loads a scene at once (no frame runs).</summary>
    public void LoadScene(string sceneName)
    {
        using var _ = Runtime.MakeCurrent();
        Runtime.Scenes.LoadImmediately(sceneName);
    }

    /// <summary>Builds a throwaway scene from a delegate and makes it active, waking its objects together.</summary>
    public Scene LoadScene(string sceneName, Action<Scene> builder)
    {
        Register(sceneName, builder);
        LoadScene(sceneName);
        return ActiveScene;
    }

    public void RunFrame()
    {
        BeforeFrame?.Invoke(Runtime.Time.frameCount + 1);
        Runtime.RunFrame(FrameTime);
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame();
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of unscaled time.</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        RunFrames(frames);
    }

    /// <summary>Runs until the condition holds after a frame; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f)
    {
        int maxFrames = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < maxFrames; i++)
        {
            RunFrame();
            if (condition()) return true;
        }
        return false;
    }

    public void Dispose() => Runtime.Dispose();
}
