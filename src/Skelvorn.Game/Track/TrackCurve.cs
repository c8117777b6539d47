using System.Globalization;
using System.Numerics;
using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>
/// The shape of one track piece: a cubic Hermite spline in the piece's local space, from the origin
/// heading along +Z to <see cref="end"/>. Built once; a changed piece builds a new curve.
/// </summary>
public sealed class TrackCurve
{
    /// <summary>Segments of the sample table.</summary>
    public const int DistanceQuality = 10;
    public const float TooSmall = 1e-6f;
    public const float sqrt2 = 1.4142135f;

    public readonly CurveType curveType;
    /// <summary>The end pose; the table's last entry is this very object, so owners hand in a copy.</summary>
    public readonly SimpleTransform end;
    public readonly float startStrength;
    public readonly float endStrength;

    /// <summary>Arc length and frames at <see cref="DistanceQuality"/> + 1 even parameter steps.</summary>
    public PathPoint[] pathData { get; private set; } = Array.Empty<PathPoint>();

    private float _length;

    // Hermite inputs, fixed for the curve's life; the start is always the origin.
    private readonly Vector3 _t1;
    private readonly Vector3 _p2;
    private readonly Vector3 _t2;
    private readonly float _endRoll;

    public TrackCurve(CurveType curveType, SimpleTransform end, float startStrength, float endStrength)
    {
        ArgumentNullException.ThrowIfNull(end);
        this.curveType = curveType;
        this.end = end;
        this.startStrength = startStrength;
        this.endStrength = endStrength;

        if (end.position.Length() < TooSmall)
            throw new ArgumentOutOfRangeException(nameof(end), "This curve is a point. Move the start and end apart.");

        float chord = end.position.Length();
        _t1 = new Vector3(0f, 0f, chord * startStrength);
        _p2 = end.position;
        _t2 = Vector3.Transform(new Vector3(0f, 0f, chord * endStrength), end.rotation);
        _endRoll = Quat.SignedRoll(end.rotation);

        CalculateData(-1);
    }

    public float Length => _length;

    /// <summary>Chords of the fine arc-length table behind <see cref="GetPointAtDistance"/>.</summary>
    public const int ArcSamples = 64;

    private float[]? _arc;

    /// <summary>Arc length measured over <see cref="ArcSamples"/> chords: finer than <see cref="Length"/>, for placing things by distance.</summary>
    public float ArcLength => ArcTable()[^1];

    /// <summary>
    /// Pose <paramref name="distance"/> along the curve (clamped to it), by arc length rather than
    /// parameter, so things spaced evenly in distance stay evenly spaced through tight and loose parts.
    /// </summary>
    public SimpleTransform GetPointAtDistance(float distance)
    {
        var d = ArcTable();
        distance = Math.Clamp(distance, 0f, d[^1]);
        int lo = 0, hi = d.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (d[mid] <= distance) lo = mid; else hi = mid;
        }
        float span = d[hi] - d[lo];
        float t = span > TooSmall ? (distance - d[lo]) / span : 0f;
        return GetPointAt((lo + t) / ArcSamples);
    }

    // built on first use: most pieces are never asked for a distance
    private float[] ArcTable()
    {
        if (_arc is { } built) return built;
        var d = new float[ArcSamples + 1];
        var prev = PositionAt(0f);
        for (int i = 1; i <= ArcSamples; i++)
        {
            var p = PositionAt((float)i / ArcSamples);
            d[i] = d[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
        return _arc = d;
    }

    /// <summary>Pose on the curve at a parameter; not clamped, so values outside 0..1 extrapolate.</summary>
    public SimpleTransform GetPointAt(float percent)
    {
        var m = GetMoment(percent);
        return new SimpleTransform(m.pos, GetRotation(m, percent));
    }

    /// <summary>As <see cref="GetPointAt(float)"/>, written into a pose the caller owns; returns it.</summary>
    internal SimpleTransform GetPointAt(float percent, SimpleTransform into)
    {
        var m = GetMoment(percent);
        into.position = m.pos;
        into.rotation = GetRotation(m, percent);
        return into;
    }

    /// <summary>
    /// Parameter of the curve point nearest to a local position, searched over ten chords. −1 means the
    /// point lies before the start, 2 beyond the end.
    /// </summary>
    public float GetFraction(Vector3 position)
    {
        // Only the chord ends are needed here, so the frames GetPointAt would build are skipped.
        Vector3 prev = PositionAt(0f);
        float best = 0f;
        float bestDist = float.PositiveInfinity;
        for (int i = 1; i <= 10; i++)
        {
            Vector3 cur = PositionAt(i / 10f);
            float t = NearestPartOfSegment(position, prev, cur);
            float d = DistanceFromSegment(position, prev, cur);
            if (d < bestDist)
            {
                best = (i - 1) / 10f + t / 10f;
                bestDist = d;
            }
            prev = cur;
        }
        if (best == 0f) return -1f;
        if (best == 1f) return 2f;
        return best;
    }

    /// <summary>
    /// Poses every <paramref name="interval"/> of arc length, starting <paramref name="offset"/> from the
    /// start and stopping short of the end. Arc length is taken as linear in the parameter between samples.
    /// </summary>
    public IEnumerable<SimpleTransform> GetIntervals(float offset, float interval)
    {
        // Compared in double so that the float nearest 0.001 still counts as reasonable.
        if (double.IsNaN(interval) || (double)interval <= 0.001)
        {
            Debug.LogWarning("Unreasonable distanceInterval " + interval.ToString(CultureInfo.InvariantCulture));
            yield break;
        }

        float position = offset;
        float lastFraction = 0f;
        float lastDistance = 0f;
        var data = pathData;
        for (int i = 1; i < data.Length; i++)
        {
            var entry = data[i];
            while (position < entry.distance)
            {
                float t = Mathx.Clamp((position - lastDistance) / (entry.distance - lastDistance), 0f, 1f);
                yield return GetPointAt(lastFraction + (entry.fraction - lastFraction) * t);
                float next = position + interval;
                // Far from the origin a small step can vanish in float rounding; the walk would never end.
                if (next == position) yield break;
                position = next;
            }
            lastFraction = entry.fraction;
            lastDistance = entry.distance;
        }
    }

    public static Vector3 CalcHermite(Vector3 p1, Vector3 t1, Vector3 p2, Vector3 t2, float percent)
    {
        float s = percent;
        float s2 = s * s;
        float s3 = s2 * s;
        float h1 = 2f * s3 - 3f * s2 + 1f;
        float h2 = -2f * s3 + 3f * s2;
        float h3 = s3 - 2f * s2 + s;
        float h4 = s3 - s2;
        return h1 * p1 + h2 * p2 + h3 * t1 + h4 * t2;
    }

    /// <summary>Where the projection of a point falls along segment a→b, from 0 at a to 1 at b.</summary>
    public static float NearestPartOfSegment(Vector3 point, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float abSq = ab.LengthSquared();
        Vector3 p = abSq < float.Epsilon ? Vector3.Zero : ab * (Vector3.Dot(point - a, ab) / abSq);
        if (Vector3.Dot(ab, p) <= 0f) return 0f;
        if (p.LengthSquared() > abSq) return 1f;
        return p.Length() / MathF.Sqrt(abSq);
    }

    public static float DistanceFromSegment(Vector3 point, Vector3 a, Vector3 b)
    {
        float t = Mathx.Clamp01(NearestPartOfSegment(point, a, b));
        return (a + (b - a) * t - point).Length();
    }

    /// <summary>Fills the sample table with <paramref name="steps"/> segments (≤ 0: the default count).</summary>
    internal void CalculateData(int steps)
    {
        int n = steps > 0 ? steps : DistanceQuality;
        _length = 0f;
        var data = new PathPoint[n + 1];
        data[0] = new PathPoint(0f, 0f, new SimpleTransform(Vector3.Zero, Quaternion.Identity));

        Vector3 up = Vec3.up;
        SimpleTransform prev = data[0].pos;
        for (int i = 1; i <= n; i++)
        {
            float fraction = (float)i / n;
            var m = GetMoment(fraction);
            _length += (m.pos - prev.position).Length();
            // Each frame inherits the previous frame's up, which carries the frames along with little twist.
            var rot = Quat.LookRotation(m.direction, up);
            var pos = new SimpleTransform(m.pos, rot);
            data[i] = new PathPoint(fraction, _length, pos);
            up = Vector3.Transform(Vec3.up, rot);
            prev = pos;
        }

        // Whatever roll the carried frames end with differs from the end's; spread the difference by arc length.
        var d = Quat.Inverse(end.rotation) * data[n].pos.rotation;
        float twist = Quat.SignedRoll(d);
        for (int i = 1; i < n; i++)
        {
            var r = data[i].pos.rotation;
            float angle = _length > 0f ? -twist * data[i].distance / _length : 0f;
            data[i].pos.rotation = Quat.AngleAxis(angle, Vector3.Transform(Vec3.forward, r)) * r;
        }

        data[n].pos = end;
        pathData = data;
    }

    internal Moment GetMoment(float percent)
    {
        Vector3 pos = PositionAt(percent);
        Vector3 direction = PositionAt(percent + 0.001f) - pos;
        if (direction.LengthSquared() < TooSmall) direction = Vec3.forward;
        return new Moment(pos, direction);
    }

    internal Quaternion GetRotation(Moment moment, float percent)
    {
        if (curveType == CurveType.HermiteV2)
        {
            var data = pathData;
            int count = data.Length;
            int k = -1;
            if (count < 2) k = 1;
            else
            {
                for (int i = 1; i < count; i++)
                {
                    if (data[i].fraction >= percent) { k = i; break; }
                }
            }

            PathPoint prev, next;
            if (k < 0)
            {
                prev = data[count - 1];
                next = data[0];
            }
            else
            {
                prev = data[Math.Min(k - 1, count - 1)];
                next = data[k % count];
            }

            float t = (percent - prev.fraction) / (next.fraction - prev.fraction);
            var r = Quat.Slerp(prev.pos.rotation, next.pos.rotation, t);
            Vector3 up = Vector3.Transform(Vec3.up, r);
            if (moment.direction.LengthSquared() < TooSmall || up.LengthSquared() < TooSmall) return Quaternion.Identity;
            // The interpolated frame supplies the roll; the exact tangent supplies the heading.
            return Quat.LookRotation(moment.direction, up);
        }

        var r0 = Quat.LookRotation(moment.direction, Vec3.up);
        return r0 * Quat.AngleAxis(_endRoll * percent, Vec3.forward);
    }

    private Vector3 PositionAt(float percent) => CalcHermite(Vector3.Zero, _t1, _p2, _t2, percent);
}
