using System.Numerics;

namespace Skelvorn.Game.BestRuns;

/// <summary>
/// The cars' poses of one run, sampled at <see cref="GhostRun.SampleRate"/> on the run clock: sample i of
/// car c is at index i·<see cref="carCount"/> + c (car 0 is the lead car). Read back between samples
/// with a cubic through the neighbouring samples (positions) and a slerp (rotations), so a train on a
/// curve stays on its rails rather than cutting the chord.
/// </summary>
public sealed class GhostRun
{
    public const float SampleRate = 15f;
    public const float SampleInterval = 1f / SampleRate;
    /// <summary>The longest run a ghost keeps: ten minutes; a slower run keeps its first ten.</summary>
    public const int MaxSamples = 9000;
    public const int MaxCars = 16;

    public int level { get; init; }
    /// <summary>Coaster number, 1..6: the ghost is drawn as that coaster.</summary>
    public int coaster { get; init; }
    public int carCount { get; }
    /// <summary>Run time of the run, milliseconds.</summary>
    public int runTimeMs { get; set; }
    public int count { get; private set; }
    public int capacity => times.Length;

    public readonly float[] times;
    public readonly Vector3[] positions;
    public readonly Quaternion[] rotations;

    private int _cursor;

    public GhostRun(int carCount, int capacity)
    {
        if (carCount < 1 || carCount > MaxCars) throw new ArgumentOutOfRangeException(nameof(carCount));
        if (capacity < 1 || capacity > MaxSamples) throw new ArgumentOutOfRangeException(nameof(capacity));
        this.carCount = carCount;
        times = new float[capacity];
        positions = new Vector3[capacity * carCount];
        rotations = new Quaternion[capacity * carCount];
    }

    public bool full => count == times.Length;
    public float duration => count == 0 ? 0f : times[count - 1];

    /// <summary>Starts a sample at <paramref name="time"/>; its poses are written with <see cref="Set"/>. False when full.</summary>
    public bool Begin(float time)
    {
        if (full) return false;
        times[count] = time;
        count++;
        return true;
    }

    /// <summary>
    /// A sample of the cars' drawn poses (where the player sees them) at <paramref name="time"/>; a time
    /// no later than the last sample's replaces that sample. Allocates nothing. False when full.
    /// </summary>
    public bool Record(float time, IReadOnlyList<Corvane.Track.TrackCart> carts)
    {
        if (count > 0 && time <= times[count - 1]) times[count - 1] = time;
        else if (!Begin(time)) return false;
        int sample = count - 1;
        for (int c = 0; c < carCount && c < carts.Count; c++)
        {
            DrawnPose.Get(carts[c].transform, out var p, out var r);
            Set(sample, c, p, r);
        }
        return true;
    }

    public void Set(int sample, int car, Vector3 position, Quaternion rotation)
    {
        positions[sample * carCount + car] = position;
        rotations[sample * carCount + car] = rotation;
    }

    public void Clear()
    {
        count = 0;
        _cursor = 0;
    }

    /// <summary>Car <paramref name="car"/>'s pose at run time <paramref name="time"/>; held at the ends.</summary>
    public void Sample(float time, int car, out Vector3 position, out Quaternion rotation)
    {
        if (count == 0)
        {
            position = default;
            rotation = Quaternion.Identity;
            return;
        }
        int i = Segment(time);
        if (i < 0 || i >= count - 1)
        {
            int at = (i < 0 ? 0 : count - 1) * carCount + car;
            position = positions[at];
            rotation = rotations[at];
            return;
        }
        float t0 = times[i], t1 = times[i + 1];
        float h = t1 - t0;
        float u = h > 1e-6f ? Math.Clamp((time - t0) / h, 0f, 1f) : 1f;
        var p0 = positions[i * carCount + car];
        var p1 = positions[(i + 1) * carCount + car];
        // tangents from the neighbours (one-sided at the ends), scaled to this interval: Catmull-Rom on uneven times
        var m0 = Tangent(i, car) * h;
        var m1 = Tangent(i + 1, car) * h;
        float u2 = u * u, u3 = u2 * u;
        position = (2f * u3 - 3f * u2 + 1f) * p0 + (u3 - 2f * u2 + u) * m0 + (-2f * u3 + 3f * u2) * p1 + (u3 - u2) * m1;
        rotation = Quaternion.Slerp(rotations[i * carCount + car], rotations[(i + 1) * carCount + car], u);
    }

    /// <summary>Velocity estimate at sample <paramref name="i"/>.</summary>
    private Vector3 Tangent(int i, int car)
    {
        int a = Math.Max(0, i - 1), b = Math.Min(count - 1, i + 1);
        float dt = times[b] - times[a];
        return dt > 1e-6f ? (positions[b * carCount + car] - positions[a * carCount + car]) / dt : Vector3.Zero;
    }

    /// <summary>The sample at or before <paramref name="time"/>; −1 before the first. A ghost plays forwards, so the last answer is tried first.</summary>
    private int Segment(float time)
    {
        if (time < times[0]) return -1;
        int c = Math.Min(_cursor, count - 1);
        if (times[c] <= time && (c == count - 1 || time < times[c + 1])) return c;
        if (c + 1 < count - 1 && times[c + 1] <= time && time < times[c + 2]) return _cursor = c + 1;
        int lo = 0, hi = count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid - 1;
        }
        return _cursor = lo;
    }
}
