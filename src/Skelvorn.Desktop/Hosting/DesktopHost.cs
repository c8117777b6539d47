using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skelvorn.Engine;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Options;

namespace Skelvorn.Desktop;

/// <summary>
/// The desktop game: a raylib window whose real clock drives the engine in fixed 1/60 s game frames,
/// drawing the active scene and its UI after each batch of frames.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    public const int ExitOk = 0;
    public const string LogFileName = "skelvorn.log";
    public const int ExitBadArguments = 1;
    public const int ExitNoDisplay = 2;
    public const int ExitScreenshotFailed = 3;
    public const int ExitAlreadyRunning = 4;
    /// <summary>The settings folder's lock file cannot be used (another user's, or a name that cannot be cleared); the message says why.</summary>
    public const int ExitLockUnusable = 5;
    /// <summary>A changed setting reaches the disk this long after the change, so a killed game keeps it.</summary>
    public static readonly TimeSpan SettingsSaveDelay = TimeSpan.FromSeconds(1);
    private const string FullScreenKey = "desktop.fullScreen";

    private readonly DesktopOptions _options;
    private readonly TextWriter _out;
    private readonly Runtime _runtime;
    private readonly FileSettingsStore _settings;
    private readonly DesktopDeviceServices _device;
    private readonly IAudioBackend _audio;
    private readonly SceneRenderer _renderer;
    private readonly UiDrawing _ui;
    private readonly FileLogSink? _fileLog;
    private readonly List<(int frame, string path)> _pendingShots;
    private bool _disposed;
    private bool _drawFailed;
    private bool _screenshotFailed;
    private volatile bool _signalled;
    private readonly RaylibInputDevice _input;
    private bool _fullScreenChosen;

    private DesktopHost(DesktopOptions options, TextWriter stdout, Logger startupLog, FileSettingsStore settings, FileLogSink? fileLog)
    {
        _options = options;
        _out = stdout;
        _settings = settings;
        _fileLog = fileLog;
        _pendingShots = options.ScreenshotsAt.OrderBy(s => s.Frame).ToList();

        // the player's choice (F11, remembered, or the command line) wins over what the game asks for
        _fullScreenChosen = options.FullScreen is not null || settings.HasKey(FullScreenKey);
        _device = new DesktopDeviceServices(startupLog)
        {
            FullScreenChanger = GameAsksFullScreen,
            FullScreenChooser = PlayerSetsFullScreen,
            WindowSizer = SetWindowSize,
            VSyncChanger = SetVSync,
            vSync = Raylib.IsWindowState(ConfigFlags.VSyncHint),
        };
        _audio = OpenAudio(options, startupLog);
        _input = new RaylibInputDevice();
        IInputDevice input = _input;
        Runtime? runtimeRef = null;
        if (options.Script is { } script)
            input = new InputScriptPlayer(input, script, () => runtimeRef?.Time.frameCount ?? 0);

        var sinks = new List<ILogSink> { Terminal(options) };
        if (fileLog is not null) sinks.Add(fileLog);
        _runtime = new Runtime(new RuntimeOptions
        {
            Settings = settings,
            InputDevice = input,
            AudioBackend = _audio,
            Device = _device,
            LogSinks = sinks,
        });
        runtimeRef = _runtime;
        // sound resources by name ("buttonSound" …) are the game's synthesised clips
        Skelvorn.Game.Audio.SoundLibrary.Install(_runtime);
        _device.Log = _runtime.Log;
        _renderer = new SceneRenderer();
        _ui = new UiDrawing(_runtime);
        _renderer.WorldOverlay = _ui.DrawWorldTexts;
        // bodies with interpolation on are drawn between their last two physics poses
        DrawPoses.Source = static go =>
            go.GetComponent<Rigidbody>() is { } body && body.TryGetDrawPose(out var p, out var r) ? (true, p, r) : (false, default, default);
        _device.GraphicsDevice = GraphicsInfo.Renderer() ?? "OpenGL 3.3";
        _device.graphicsDeviceVendor = GraphicsInfo.Vendor() ?? "Unknown";
        _device.graphicsDeviceVersion = GraphicsInfo.Version() is { } version ? "OpenGL " + version : "Unknown";
        (_device.graphicsDeviceVendorID, _device.graphicsDeviceID, _device.graphicsMemorySize) = GraphicsInfo.Device();
        SceneCatalog.RegisterAll(_runtime.Scenes);
        using (_runtime.MakeCurrent()) GameOptions.Apply(_runtime);
    }

    /// <summary>Runs the game with parsed options; returns the process exit code.</summary>
    public static int Run(DesktopOptions options, TextWriter stdout, TextWriter stderr)
    {
        string scene = options.Scene ?? SceneCatalog.DefaultScene;
        if (!SceneCatalog.Names.Contains(scene, StringComparer.Ordinal))
        {
            stderr.WriteLine($"Skelvorn: there is no scene '{scene}'. Scenes: {string.Join(", ", SceneCatalog.Names)}.");
            return ExitBadArguments;
        }

        var startupLog = new Logger();
        startupLog.AddSink(Terminal(options));
        string settingsFile = SettingsPaths.DefaultFile(options.ConfigDir);
        string settingsDir = Path.GetDirectoryName(Path.GetFullPath(settingsFile))!;
        // one game per settings folder: a second would overwrite the first one's progress with its own
        using var instance = InstanceLock.TryTake(settingsDir, out var lockProblem, out var refusal);
        if (instance is null)
        {
            stderr.WriteLine("Skelvorn: " + lockProblem);
            return refusal == InstanceLock.Refusal.AlreadyRunning ? ExitAlreadyRunning : ExitLockUnusable;
        }

        var problem = DisplayProbe.Check();
        if (problem is not null)
        {
            stderr.WriteLine("Skelvorn: " + problem);
            return ExitNoDisplay;
        }
        // compiles the game while the window opens and the scene loads, so no path compiles mid-game
        JitWarmUp.Start();
        // the CPU halves of start-up run beside the window's creation: glyphs, the level files, the menu tune
        FontAtlas.StartBaking();
        Skelvorn.Game.Levels.LevelScenes.ReadAhead();
        Skelvorn.Game.Audio.SoundLibrary.Prepare(Skelvorn.Game.Audio.SoundLibrary.MenuMusic, Skelvorn.Game.Audio.SoundLibrary.ButtonSound);

        var fileLog = new FileLogSink(Path.Combine(settingsDir, LogFileName));
        startupLog.AddSink(fileLog);
        startupLog.Info(string.Create(CultureInfo.InvariantCulture, $"Skelvorn started as process {Environment.ProcessId}; settings in {settingsDir}"));
        if (fileLog.Problem is { } logProblem) startupLog.Warning($"The game log '{Path.Combine(settingsDir, LogFileName)}' is not written: {logProblem}.");
        foreach (var note in instance.Notes) startupLog.Warning(note);
        // store problems (a file set aside, a save that failed) go to the game log as well as the console
        var settings = new FileSettingsStore(settingsFile, msg => startupLog.Warning(msg)) { SaveDelay = SettingsSaveDelay };
        LoadCustomLevels(options, settingsDir, startupLog, stdout, stderr);

        bool fullScreen = options.FullScreen ?? settings.GetInt(FullScreenKey, 0) == 1;
        // the player's options first, so a bad stored value is reported before the window opens
        GameOptions.CheckAll(settings, startupLog);
        var (width, height) = options.SizeGiven ? (options.Width, options.Height) : GameOptions.WindowSizes[GameOptions.WindowSize.Read(settings, startupLog)];
        bool vSync = !options.NoVsync && GameOptions.VSync.Read(settings, startupLog) == 1;
        var flags = ConfigFlags.ResizableWindow;
        if (vSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, Skelvorn.Game.GameInfo.Title);
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine("Skelvorn: no display: the window could not be created (OpenGL 3.3 is needed).");
            fileLog?.Dispose();
            return ExitNoDisplay;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a quit key
        Raylib.SetWindowMinSize(320, 180);

        using var host = new DesktopHost(options, stdout, startupLog, settings, fileLog);
        using var signals = host.HandleTerminationSignals();
        if (fullScreen) host.PlayerSetsFullScreen(true);
        return host.Loop(scene);
    }

    /// <summary>The terminal shows warnings and errors; every line goes to skelvorn.log, and with --verbose to the terminal too.</summary>
    private static ConsoleLogSink Terminal(DesktopOptions options) =>
        new() { MinimumLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning };

    /// <summary>The players' levels: the settings folder's and --levels-dir's, after the files --import copies in.</summary>
    private static void LoadCustomLevels(DesktopOptions options, string settingsDir, Logger log, TextWriter stdout, TextWriter stderr)
    {
        foreach (var problem in CustomLevels.Load(CustomLevels.FolderIn(settingsDir), options.LevelsDir)) log.Warning(problem);
        foreach (var file in options.Imports)
        {
            bool ok = CustomLevels.Import(file, out var message, out _);
            (ok ? stdout : stderr).WriteLine("Skelvorn: " + message);
            if (ok) log.Info(message);
            else log.Warning(message);
        }
        if (options.EditFile is { } edit) Skelvorn.Game.Editor.LevelEditor.fileToOpen = Path.GetFullPath(edit);
        log.Info(string.Create(CultureInfo.InvariantCulture, $"{CustomLevels.All.Count} custom levels listed from {CustomLevels.FolderIn(settingsDir)}{(options.LevelsDir is { } d ? " and " + d : "")}"));
    }

    /// <summary>
    /// SIGTERM, SIGINT and SIGHUP (a closed terminal, Ctrl+C, a session ending) save the settings at once
    /// and end the game through its normal shutdown; a second signal ends it outright.
    /// </summary>
    private SignalHandlers HandleTerminationSignals()
    {
        var handlers = new SignalHandlers();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                handlers.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    _settings.Save();
                    if (_signalled) return; // asked twice: let the signal end the process
                    _signalled = true;
                    context.Cancel = true;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return handlers;
    }

    private sealed class SignalHandlers : List<PosixSignalRegistration>, IDisposable
    {
        public void Dispose()
        {
            foreach (var r in this) r.Dispose();
        }
    }

    private static IAudioBackend OpenAudio(DesktopOptions options, Logger log)
    {
        if (options.Mute) return new SilentAudioBackend();
        var backend = RaylibAudioBackend.TryOpen(out var problem);
        if (backend is not null) return backend;
        log.Info("Sound: " + problem);
        return new SilentAudioBackend();
    }

    private int Loop(string scene)
    {
        using (_runtime.MakeCurrent()) _runtime.Scenes.LoadImmediately(scene);

        var clock = new FrameClock(maxFramesPerDraw: 4);
        var report = new FrameTimeReport(warmUpSeconds: 1.0);
        int? quitAfter = _options.Frames;
        bool stopAtFirst = PrepareFirstFrame(quitAfter);
        // the clock starts now: the preparation is not game time to catch up on
        var watch = Stopwatch.StartNew();
        double last = 0;
        double nextDeadline = 0;
        double firstFrameAt = -1;

        while (true)
        {
            if (Raylib.WindowShouldClose() || _runtime.QuitRequested || _device.QuitRequested || _signalled) break;

            double frameStart = watch.Elapsed.TotalSeconds;
            double interval = frameStart - last;
            last = frameStart;
            if (firstFrameAt < 0) firstFrameAt = frameStart;

            HandleHostKeys();

            int due = clock.Advance(interval);
            bool stop = stopAtFirst;
            int collections = GC.CollectionCount(0);
            long physicsTicks = 0;
            for (int i = 0; i < due && !stop; i++)
            {
                _runtime.RunFrame(FrameClock.FrameLength);
                physicsTicks += _runtime.LastFramePhysicsTicks;
                if (quitAfter is { } q && _runtime.Time.frameCount >= q) stop = true;
            }
            double updateEnd = watch.Elapsed.TotalSeconds;

            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            Raylib.BeginDrawing();
            DrawFrame(w, h);
            TakeDueScreenshots(stop);
            double renderEnd = watch.Elapsed.TotalSeconds;
            Raylib.EndDrawing();
            _input.EventsPolled();

            double workEnd = watch.Elapsed.TotalSeconds;
            if (firstFrameAt == frameStart)
                report.First((workEnd - frameStart) * 1000.0, due, (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds);
            double physicsMs = physicsTicks * 1000.0 / Stopwatch.Frequency;
            report.Add(frameStart - firstFrameAt, new FrameTimeReport.Frame
            {
                UpdateMs = Math.Max(0, (updateEnd - frameStart) * 1000.0 - physicsMs),
                PhysicsMs = physicsMs,
                RenderMs = (renderEnd - updateEnd) * 1000.0,
                PresentMs = (workEnd - renderEnd) * 1000.0,
                IntervalMs = interval * 1000.0,
                Draws = _renderer.DrawnMeshes,
                Vertices = _renderer.DrawnVertices,
                Collected = GC.CollectionCount(0) != collections,
            });
            if (stop) break;

            // pace to the frame cap (60 a second unless the player chose another) even where vsync does nothing (Xvfb, some drivers)
            double drawInterval = 1.0 / (_device.targetFrameRate > 0 ? _device.targetFrameRate : 60);
            nextDeadline = Math.Max(nextDeadline + drawInterval, workEnd - drawInterval);
            WaitUntil(watch, nextDeadline);
        }

        if (_options.FrameReport) _out.WriteLine(report.Format(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        return _screenshotFailed ? ExitScreenshotFailed : ExitOk;
    }

    /// <summary>
    /// Runs the first game frame and prepares its picture off screen (uploads, the shadow bake, the
    /// driver's first draws), then collects the garbage of loading, all before the window shows
    /// anything; returns true when that one frame is all the run asked for.
    /// </summary>
    private bool PrepareFirstFrame(int? quitAfter)
    {
        _runtime.RunFrame(FrameClock.FrameLength);
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        using (_runtime.MakeCurrent())
        {
            try { _renderer.Prepare(_runtime, w, h, _ui.Draw); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _runtime.Log.Error("Preparing the first frame failed (further drawing failures are not logged): " + e);
                _drawFailed = true;
            }
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return quitAfter is { } q && _runtime.Time.frameCount >= q;
    }

    private void DrawFrame(int w, int h)
    {
        using (_runtime.MakeCurrent())
        {
            try
            {
                _renderer.Quality = _device.graphicsQuality;
                _renderer.Render(_runtime, w, h);
                _ui.Draw(w, h);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // a drawing fault costs a frame's picture, not the game; say so once
                if (!_drawFailed) _runtime.Log.Error("Drawing a frame failed (further failures are not logged): " + e);
                _drawFailed = true;
            }
        }
    }

    private static void WaitUntil(Stopwatch watch, double deadline)
    {
        while (true)
        {
            double left = deadline - watch.Elapsed.TotalSeconds;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            else Thread.SpinWait(200);
        }
    }

    private void HandleHostKeys()
    {
        if (Raylib.IsFileDropped())
        {
            var files = Raylib.GetDroppedFiles();
            using (_runtime.MakeCurrent()) LevelDrop.Import(files);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) PlayerSetsFullScreen(!_device.fullScreen);
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            var dir = Path.Combine(Path.GetDirectoryName(_settings.FilePath)!, "screenshots");
            _pendingShots.Insert(0, (0, Path.Combine(dir, $"skelvorn-{DateTime.Now:yyyyMMdd-HHmmss}.png")));
        }
    }

    /// <summary>F11 or the options page: the player's choice, remembered for the next start.</summary>
    private void PlayerSetsFullScreen(bool on)
    {
        ApplyFullScreen(on);
        _settings.SetInt(FullScreenKey, on ? 1 : 0);
        _fullScreenChosen = true;
    }

    /// <summary>The game (its configuration document) asks for a mode: it applies, unremembered, only while the player has never chosen.</summary>
    private void GameAsksFullScreen(bool on)
    {
        if (_fullScreenChosen)
        {
            _runtime.Log.Info($"The game asks for {(on ? "full screen" : "a window")}; the player's choice stays.");
            return;
        }
        ApplyFullScreen(on);
    }

    private static void ApplyFullScreen(bool on)
    {
        bool now = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (now != on) Raylib.ToggleBorderlessWindowed();
    }

    private void SetWindowSize(int width, int height)
    {
        // a full-screen window keeps the screen's size; the choice applies when it goes back to a window
        if (_device.fullScreen) return;
        Raylib.SetWindowSize(width, height);
    }

    private void SetVSync(bool on)
    {
        if (_options.NoVsync && on) return;
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    private void TakeDueScreenshots(bool last)
    {
        int frame = _runtime.Time.frameCount;
        bool any = false;
        for (int i = 0; i < _pendingShots.Count; i++)
            if (_pendingShots[i].frame <= frame) { any = true; break; }
        if (!any && !(last && _options.ScreenshotPath is not null)) return;

        // the picture must be complete before it is read back
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            for (int i = _pendingShots.Count - 1; i >= 0; i--)
            {
                if (_pendingShots[i].frame > frame) continue;
                // F12's shots (frame 0) were not asked for on the command line: their failure is only logged
                Save(image, _pendingShots[i].path, requested: _pendingShots[i].frame > 0);
                _pendingShots.RemoveAt(i);
            }
            if (last && _options.ScreenshotPath is { } path) Save(image, path, requested: true);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Writes a screenshot to <paramref name="path"/> (a .png path, as the options make it); a failure is logged and ends the run with its own exit code.</summary>
    private void Save(Raylib_cs.Image image, string path, bool requested)
    {
        string full = path;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (Raylib.ExportImage(image, full) && File.Exists(full))
            {
                _runtime.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Screenshot of frame {_runtime.Time.frameCount} saved to {full}"));
                return;
            }
            _runtime.Log.Error($"Could not save the screenshot to {full}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _runtime.Log.Error($"Could not save the screenshot to {full}: {e.Message}");
        }
        if (requested) _screenshotFailed = true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        using (_runtime.MakeCurrent())
        {
            _runtime.Dispose();
        }
        _settings.Save();
        _settings.Dispose();
        _ui.Dispose();
        _renderer.Dispose();
        _audio.Dispose();
        Raylib.CloseWindow();
        _fileLog?.Dispose();
    }
}
