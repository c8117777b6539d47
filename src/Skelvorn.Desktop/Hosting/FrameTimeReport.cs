using System.Globalization;
using System.Text;

namespace Skelvorn.Desktop;

/// <summary>The parts of a drawn frame the report times separately.</summary>
public enum FramePhase
{
    /// <summary>The whole frame's work: game frames, drawing and the buffer swap, without the wait for the next frame.</summary>
    Work,
    /// <summary>Game frames without their physics steps: input, scripts, routines, tweens.</summary>
    Update,
    /// <summary>Physics steps of the game frames.</summary>
    Physics,
    /// <summary>Handing the 3D scene, the UI and any screenshot to the GPU.</summary>
    Render,
    /// <summary>The buffer swap and the window's event poll.</summary>
    Present,
    /// <summary>From one frame's start to the next one's.</summary>
    Interval,
}

/// <summary>
/// Frame times after a warm-up period, phase by phase, kept in fixed slots: each phase counts its frames
/// in 0.01 ms bins up to 100 ms (longer ones share the last bin) and remembers its exact worst and when it
/// came, so the report costs the same memory after a minute as after a day. Medians and percentiles are
/// read from the bins, to the nearest 0.01 ms.
/// </summary>
public sealed class FrameTimeReport
{
    public const double BinMs = 0.01;
    private const int Bins = 10_000;
    private static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    private readonly int[][] _bins;
    private readonly double[] _worst;
    private readonly double[] _worstAt;
    private readonly double _warmUpSeconds;
    private long _count;
    private long _draws;
    private long _vertices;
    private long _gcFrames;

    public FrameTimeReport(double warmUpSeconds = 1.0)
    {
        _warmUpSeconds = warmUpSeconds;
        _bins = new int[PhaseCount][];
        for (int i = 0; i < PhaseCount; i++) _bins[i] = new int[Bins];
        _worst = new double[PhaseCount];
        _worstAt = new double[PhaseCount];
    }

    private double _firstWorkMs = double.NaN, _firstShownAt;
    private int _firstGameFrames;

    public long Count => _count;

    /// <summary>Notes the first frame shown: its work, the game frames it ran and how long after the process started it was on screen.</summary>
    public void First(double workMs, int gameFrames, double secondsSinceProcessStart)
    {
        _firstWorkMs = workMs;
        _firstGameFrames = gameFrames;
        _firstShownAt = secondsSinceProcessStart;
    }
    public long FramesWithCollection => _gcFrames;

    /// <summary>One drawn frame's times, in milliseconds.</summary>
    public struct Frame
    {
        public double UpdateMs, PhysicsMs, RenderMs, PresentMs, IntervalMs;
        public int Draws;
        public int Vertices;
        public bool Collected;
        /// <summary>The frame's work: the four phases together.</summary>
        public readonly double WorkMs => UpdateMs + PhysicsMs + RenderMs + PresentMs;
    }

    /// <param name="sinceStart">Seconds since the first frame; frames in the warm-up are ignored.</param>
    public void Add(double sinceStart, in Frame frame)
    {
        if (sinceStart < _warmUpSeconds) return;
        Put(FramePhase.Work, frame.WorkMs, sinceStart);
        Put(FramePhase.Update, frame.UpdateMs, sinceStart);
        Put(FramePhase.Physics, frame.PhysicsMs, sinceStart);
        Put(FramePhase.Render, frame.RenderMs, sinceStart);
        Put(FramePhase.Present, frame.PresentMs, sinceStart);
        Put(FramePhase.Interval, frame.IntervalMs, sinceStart);
        _count++;
        _draws += frame.Draws;
        _vertices += frame.Vertices;
        if (frame.Collected) _gcFrames++;
    }

    private void Put(FramePhase phase, double ms, double at)
    {
        int p = (int)phase;
        if (!double.IsFinite(ms) || ms < 0) ms = 0;
        _bins[p][(int)Math.Min(Bins - 1, Math.Round(ms / BinMs))]++;
        if (_count == 0 || ms > _worst[p])
        {
            _worst[p] = ms;
            _worstAt[p] = at;
        }
    }

    public double Median(FramePhase phase) => Percentile(phase, 50);

    /// <summary>The smallest time at least <paramref name="percent"/> % of the frames stayed within.</summary>
    public double Percentile(FramePhase phase, double percent)
    {
        if (_count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(percent / 100.0 * _count));
        var bins = _bins[(int)phase];
        long seen = 0;
        for (int i = 0; i < Bins; i++)
        {
            seen += bins[i];
            if (seen >= rank) return i == Bins - 1 ? _worst[(int)phase] : i * BinMs;
        }
        return _worst[(int)phase];
    }

    public double Worst(FramePhase phase) => _count == 0 ? 0 : _worst[(int)phase];

    /// <summary>Seconds after the first frame at which the phase's worst frame began.</summary>
    public double WorstAt(FramePhase phase) => _worstAt[(int)phase];

    public string Format(int width, int height)
    {
        if (_count == 0) return "frame report: no frames after the first second.";
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(c, $"frame report: {width}x{height}, {_count} frames after the first second; ");
        sb.Append(c, $"work median {Median(FramePhase.Work):0.00} ms, p99 {Percentile(FramePhase.Work, 99):0.00} ms, ");
        sb.Append(c, $"worst {Worst(FramePhase.Work):0.00} ms (at {WorstAt(FramePhase.Work):0.00} s)");
        foreach (var phase in new[] { FramePhase.Update, FramePhase.Physics, FramePhase.Render, FramePhase.Present })
        {
            sb.Append(c, $"; {phase.ToString().ToLowerInvariant()} median {Median(phase):0.00} ms, p99 {Percentile(phase, 99):0.00} ms, ");
            sb.Append(c, $"worst {Worst(phase):0.00} ms (at {WorstAt(phase):0.00} s)");
        }
        sb.Append(c, $"; interval median {Median(FramePhase.Interval):0.00} ms, worst {Worst(FramePhase.Interval):0.00} ms");
        sb.Append(c, $"; {(double)_draws / _count:0} draws and {(double)_vertices / _count:0} vertices a frame; a collection in {_gcFrames} frames");
        if (!double.IsNaN(_firstWorkMs))
            sb.Append(c, $"; first frame {_firstWorkMs:0.00} ms with {_firstGameFrames} game frames, shown {_firstShownAt:0.00} s after start");
        return sb.ToString();
    }
}
