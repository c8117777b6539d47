using System.Globalization;

namespace Skelvorn.Desktop;

/// <summary>Frame work times (update + draw, without the wait for the next frame) after a warm-up period.</summary>
public sealed class FrameTimeReport
{
    private readonly List<double> _workMs = new(4096);
    private readonly List<double> _intervalMs = new(4096);
    private readonly double _warmUpSeconds;

    public FrameTimeReport(double warmUpSeconds = 1.0) => _warmUpSeconds = warmUpSeconds;

    public int Count => _workMs.Count;

    /// <param name="sinceStart">Seconds since the first frame; frames in the warm-up are ignored.</param>
    public void Add(double sinceStart, double workMs, double intervalMs, int draws = 0)
    {
        if (sinceStart < _warmUpSeconds) return;
        _workMs.Add(workMs);
        _intervalMs.Add(intervalMs);
        _draws += draws;
    }

    private long _draws;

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
    public double MedianIntervalMs => Median(_intervalMs);
    public double WorstIntervalMs => _intervalMs.Count == 0 ? 0 : _intervalMs.Max();

    public string Format(int width, int height)
    {
        if (_workMs.Count == 0) return "frame report: no frames after the first second.";
        var c = CultureInfo.InvariantCulture;
        return string.Create(c,
            $"frame report: {width}x{height}, {_workMs.Count} frames after the first second; " +
            $"work median {MedianWorkMs:0.00} ms, p99 {Percentile(_workMs, 99):0.00} ms, worst {WorstWorkMs:0.00} ms; " +
            $"interval median {MedianIntervalMs:0.00} ms, worst {WorstIntervalMs:0.00} ms; {(double)_draws / _workMs.Count:0} draws a frame");
    }
}
