using System.Globalization;

namespace Skelvorn.Desktop;

/// <summary>
/// Frame work times (update + draw, without the wait for the next frame) after a warm-up period, split
/// into the game's share (its game frames) and the picture's (drawing and the buffer swap), with the
/// moment of the worst frame and how many frames a garbage collection fell in, so a hitch can be told
/// apart from a slow picture.
/// </summary>
public sealed class FrameTimeReport
{
    private readonly List<double> _workMs = new(4096);
    private readonly List<double> _updateMs = new(4096);
    private readonly List<double> _intervalMs = new(4096);
    private readonly double _warmUpSeconds;
    private long _draws;
    private int _gcFrames;
    private double _worstAt;
    private double _worstUpdateAt;

    public FrameTimeReport(double warmUpSeconds = 1.0) => _warmUpSeconds = warmUpSeconds;

    public int Count => _workMs.Count;

    /// <param name="sinceStart">Seconds since the first frame; frames in the warm-up are ignored.</param>
    /// <param name="updateMs">The part of <paramref name="workMs"/> spent running game frames.</param>
    /// <param name="collected">A garbage collection happened during the frame.</param>
    public void Add(double sinceStart, double workMs, double intervalMs, int draws = 0, double updateMs = 0, bool collected = false)
    {
        if (sinceStart < _warmUpSeconds) return;
        if (_workMs.Count == 0 || workMs > WorstWorkMs) _worstAt = sinceStart;
        if (_updateMs.Count == 0 || updateMs > WorstUpdateMs) _worstUpdateAt = sinceStart;
        _workMs.Add(workMs);
        _updateMs.Add(updateMs);
        _intervalMs.Add(intervalMs);
        _draws += draws;
        if (collected) _gcFrames++;
    }

    public static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) * 0.5;
    }

    public static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int index = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    public double MedianWorkMs => Median(_workMs);
    public double WorstWorkMs => _workMs.Count == 0 ? 0 : _workMs.Max();
    public double MedianUpdateMs => Median(_updateMs);
    public double WorstUpdateMs => _updateMs.Count == 0 ? 0 : _updateMs.Max();
    public double MedianIntervalMs => Median(_intervalMs);
    public double WorstIntervalMs => _intervalMs.Count == 0 ? 0 : _intervalMs.Max();
    /// <summary>Seconds after the first frame at which the worst frame began.</summary>
    public double WorstAtSeconds => _worstAt;
    public int FramesWithCollection => _gcFrames;

    public string Format(int width, int height)
    {
        if (_workMs.Count == 0) return "frame report: no frames after the first second.";
        var c = CultureInfo.InvariantCulture;
        return string.Create(c,
            $"frame report: {width}x{height}, {_workMs.Count} frames after the first second; " +
            $"work median {MedianWorkMs:0.00} ms, p99 {Percentile(_workMs, 99):0.00} ms, worst {WorstWorkMs:0.00} ms (at {_worstAt:0.00} s); " +
            $"game median {MedianUpdateMs:0.00} ms, worst {WorstUpdateMs:0.00} ms (at {_worstUpdateAt:0.00} s); " +
            $"interval median {MedianIntervalMs:0.00} ms, worst {WorstIntervalMs:0.00} ms; " +
            $"{(double)_draws / _workMs.Count:0} draws a frame; a collection in {_gcFrames} frames");
    }
}
