namespace Skelvorn.Engine;

/// <summary>The clock of one runtime. Frame length comes from the host; game time is scaled and clamped.</summary>
public sealed class GameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;
    public const float DefaultMaximumDeltaTime = 0.1f;

    private float _timeScale = 1f;

    public float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>Longest stretch of game time one frame may cover, so a stall does not fire a burst of physics.</summary>
    public float maximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled game time at the start of this frame (or of this physics step while one runs).</summary>
    public float time => inFixedTimeStep ? fixedTime : frameTime;
    public float frameTime { get; internal set; }
    public float fixedTime { get; internal set; }
    public float unscaledTime { get; internal set; }
    public float frameDeltaTime { get; internal set; }
    public float deltaTime => inFixedTimeStep ? fixedDeltaTime : frameDeltaTime;
    public float unscaledDeltaTime { get; internal set; }
    public int frameCount { get; internal set; }
    public int fixedStepCount { get; internal set; }
    public bool inFixedTimeStep { get; internal set; }
    public double realtimeSinceStartup { get; internal set; }

    /// <summary>Fraction of a physics step the frame has run past the last step; drawn poses use it.</summary>
    public float fixedStepInterpolation { get; internal set; }

    internal double FixedAccumulator;
}

/// <summary>Static view of the current runtime's clock, as game code reads it.</summary>
public static class Time
{
    private static GameTime Clock => Runtime.Current?.Time ?? throw new InvalidOperationException("No engine runtime is running on this thread.");

    public static float deltaTime => Clock.deltaTime;
    public static float fixedDeltaTime { get => Clock.fixedDeltaTime; set => Clock.fixedDeltaTime = value; }
    public static float time => Clock.time;
    public static float fixedTime => Clock.fixedTime;
    public static float unscaledTime => Clock.unscaledTime;
    public static float unscaledDeltaTime => Clock.unscaledDeltaTime;
    public static float timeScale { get => Clock.timeScale; set => Clock.timeScale = value; }
    public static int frameCount => Clock.frameCount;
    public static bool inFixedTimeStep => Clock.inFixedTimeStep;
    public static float realtimeSinceStartup => (float)Clock.realtimeSinceStartup;
}
