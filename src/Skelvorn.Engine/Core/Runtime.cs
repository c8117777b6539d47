namespace Skelvorn.Engine;

/// <summary>Services a host supplies to the runtime. Anything left null gets a silent or in-memory stand-in.</summary>
public sealed class RuntimeOptions
{
    public ISettingsStore? Settings { get; init; }
    public IInputDevice? InputDevice { get; init; }
    public IAudioBackend? AudioBackend { get; init; }
    public IDeviceServices? Device { get; init; }
    public IEnumerable<ILogSink>? LogSinks { get; init; }
}

/// <summary>
/// One running game: clock, scenes, scheduling, and the services game code reaches through the static
/// facades. The host owns the clock and calls <see cref="RunFrame"/>; game code never sees the host.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? _current;

    public static Runtime? Current => _current;

    public static Runtime RequireCurrent() =>
        _current ?? throw new InvalidOperationException("No engine runtime is current on this thread.");

    private readonly Runtime? _previous;
    private bool _disposed;

    public GameTime Time { get; } = new();
    public Logger Log { get; } = new();
    public SceneRegistry Scenes { get; }
    public Lifecycle Lifecycle { get; }
    public InvokeScheduler Invokes { get; }
    public CoroutineScheduler Coroutines { get; }
    public TweenRunner Tweens { get; }
    public InputSystem Input { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public ISettingsStore Settings { get; }
    public IDeviceServices Device { get; }
    public DebugLineBuffer DebugLines { get; } = new();

    /// <summary>Routes this frame's pointer presses to UI and then to objects under the pointer; set by the UI layer.</summary>
    public IPointerRouter? PointerRouter { get; set; }

    /// <summary>Raised after the frame's game logic, before the host draws.</summary>
    public event Action? FrameEnded;

    public bool QuitRequested { get; private set; }

    /// <summary>Time the last <see cref="RunFrame"/> spent stepping physics, in <see cref="System.Diagnostics.Stopwatch"/> ticks (for frame reports).</summary>
    public long LastFramePhysicsTicks { get; private set; }

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        _previous = _current;
        _current = this;
        Log.Clock = () => Time.unscaledTime;
        if (options.LogSinks is not null)
            foreach (var s in options.LogSinks) Log.AddSink(s);
        Scenes = new SceneRegistry(this);
        Lifecycle = new Lifecycle(this);
        Invokes = new InvokeScheduler(this);
        Coroutines = new CoroutineScheduler(this);
        Tweens = new TweenRunner(this);
        Input = new InputSystem(options.InputDevice ?? new NullInputDevice());
        Audio = new AudioSystem(this, options.AudioBackend ?? new SilentAudioBackend());
        Ui = new UiSystem(this);
        PointerRouter = new PointerRouter();
        Settings = options.Settings ?? new MemorySettingsStore();
        Device = options.Device ?? new HeadlessDeviceServices();
    }

    /// <summary>Makes this runtime current on the calling thread until the scope is disposed.</summary>
    public Scope MakeCurrent()
    {
        var prev = _current;
        _current = this;
        return new Scope(prev);
    }

    public readonly struct Scope(Runtime? previous) : IDisposable
    {
        public void Dispose() => _current = previous;
    }

    public void Quit() => QuitRequested = true;

    /// <summary>One game frame of <paramref name="unscaledDelta"/> seconds, in the fixed order every host shares.</summary>
    public void RunFrame(float unscaledDelta)
    {
        var prev = _current;
        _current = this;
        try { RunFrameCore(unscaledDelta); }
        finally { _current = prev; }
    }

    private void RunFrameCore(float unscaledDelta)
    {
        var t = Time;
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta)) unscaledDelta = 0;
        t.frameCount++;
        t.unscaledDeltaTime = unscaledDelta;
        t.unscaledTime += unscaledDelta;
        t.realtimeSinceStartup += unscaledDelta;
        float gameDelta = MathF.Min(unscaledDelta, t.maximumDeltaTime) * t.timeScale;
        t.frameDeltaTime = gameDelta;
        t.frameTime += gameDelta;

        // input
        Input.BeginFrame(t);
        Audio.BeginFrame();
        Lifecycle.RunPendingStarts();
        PointerRouter?.Route(this);

        // physics steps due
        t.FixedAccumulator += gameDelta;
        float step = t.fixedDeltaTime;
        int maxSteps = Math.Max(1, (int)MathF.Ceiling(t.maximumDeltaTime / step));
        int steps = 0;
        long physicsTicks = 0;
        while (t.FixedAccumulator >= step - 1e-6 && steps < maxSteps)
        {
            t.FixedAccumulator -= step;
            if (t.FixedAccumulator < 0) t.FixedAccumulator = 0;
            steps++;
            t.fixedTime += step;
            t.fixedStepCount++;
            t.inFixedTimeStep = true;
            try
            {
                Lifecycle.RunPendingStarts();
                Lifecycle.RunFixedUpdate();
                long stepStart = System.Diagnostics.Stopwatch.GetTimestamp();
                Scenes.Active.PhysicsIfCreated?.Step(step);
                Scenes.Persistent.PhysicsIfCreated?.Step(step);
                physicsTicks += System.Diagnostics.Stopwatch.GetTimestamp() - stepStart;
                Coroutines.ResumeFixed();
            }
            finally { t.inFixedTimeStep = false; }
        }
        LastFramePhysicsTicks = physicsTicks;
        if (steps == maxSteps && t.FixedAccumulator > step) t.FixedAccumulator = 0;
        t.fixedStepInterpolation = step > 0 ? (float)(t.FixedAccumulator / step) : 0;

        // frame callbacks, routines, delayed calls, tweens, after-update
        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdate();
        Coroutines.ResumeFrame();
        Invokes.Run();
        Tweens.Update();
        Lifecycle.RunLateUpdate();

        // end of frame: deferred destruction, then a pending scene change
        Lifecycle.ProcessDestroyQueue();
        Lifecycle.CompactLists();
        Scenes.EndOfFrame();
        DebugLines.EndFrame(t.unscaledDeltaTime);
        Audio.EndFrame();
        FrameEnded?.Invoke();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var prev = _current;
        _current = this;
        try
        {
            Lifecycle.UnloadScene(Scenes.Active);
            Scenes.Active.Unload();
            Lifecycle.UnloadScene(Scenes.Persistent);
            Scenes.Persistent.Unload();
            Audio.Dispose();
        }
        finally { _current = prev == this ? _previous : prev; }
    }
}

/// <summary>Sends the frame's pointer input to UI and objects.</summary>
public interface IPointerRouter
{
    void Route(Runtime runtime);
}
