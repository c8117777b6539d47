namespace Skelvorn.Desktop;

/// <summary>
/// Turns real time into fixed 1/60 s game frames: the host runs as many as are due before it draws,
/// at most <see cref="MaxFramesPerDraw"/>, so a slow machine slows the game down rather than spiralling.
/// </summary>
public sealed class FrameClock
{
    public const float FrameLength = 1f / 60f;

    // Within this of a whole number of frames, a measured interval counts as exactly that many:
    // vsync jitter would otherwise alternate 0 and 2 game frames per drawn frame.
    private const double SnapTolerance = 0.0004;

    private double _accumulator;

    public int MaxFramesPerDraw { get; }

    public FrameClock(int maxFramesPerDraw = 4)
    {
        if (maxFramesPerDraw < 1) throw new ArgumentOutOfRangeException(nameof(maxFramesPerDraw));
        MaxFramesPerDraw = maxFramesPerDraw;
    }

    /// <summary>Fraction of a game frame of real time not yet run (0..1), for drawing between frames.</summary>
    public float Remainder => (float)(_accumulator / FrameLength);

    /// <summary>Adds <paramref name="realSeconds"/> of elapsed time and returns how many game frames to run now.</summary>
    public int Advance(double realSeconds)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0) realSeconds = 0;
        double frames = realSeconds / FrameLength;
        double nearest = Math.Round(frames);
        if (nearest >= 1 && Math.Abs(realSeconds - nearest * FrameLength) < SnapTolerance) realSeconds = nearest * FrameLength;

        _accumulator += realSeconds;
        int due = (int)Math.Floor(_accumulator / FrameLength + 1e-9);
        if (due > MaxFramesPerDraw)
        {
            // a stall: run the most we allow and forget the rest instead of catching up later
            _accumulator = 0;
            return MaxFramesPerDraw;
        }
        _accumulator -= due * FrameLength;
        if (_accumulator < 0) _accumulator = 0;
        return due;
    }
}
