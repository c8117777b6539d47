namespace Skelvorn.Engine;

/// <summary>
/// One key of a <see cref="KeyCurve"/>. Tangents are slopes in value per unit of time; an infinite
/// tangent makes the segment on that side a step (the value holds until the next key).
/// </summary>
public struct Keyframe : IEquatable<Keyframe>
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public readonly bool Equals(Keyframe other) =>
        time.Equals(other.time) && value.Equals(other.value) && inTangent.Equals(other.inTangent) && outTangent.Equals(other.outTangent);

    public override readonly bool Equals(object? obj) => obj is Keyframe other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(time, value, inTangent, outTangent);
    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);
    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);
    public override readonly string ToString() => $"Keyframe(t {time}, v {value}, in {inTangent}, out {outTangent})";
}

/// <summary>
/// Piecewise cubic Hermite curve through keys sorted by time. Outside the keys the end values hold.
/// Keys sharing a time make a jump: at exactly that time the curve takes the last of them.
/// </summary>
public sealed class KeyCurve
{
    private Keyframe[] _keys;
    private int _count;

    public KeyCurve() => _keys = [];

    public KeyCurve(params ReadOnlySpan<Keyframe> keys)
    {
        _keys = [];
        SetKeys(keys);
    }

    public int length => _count;

    /// <summary>A copy of the keys in time order; assigning sorts a copy of the given array.</summary>
    public Keyframe[] keys
    {
        get => _keys.AsSpan(0, _count).ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SetKeys(value);
        }
    }

    public Keyframe this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"Curve has {_count} keys.");
            return _keys[index];
        }
    }

    private void SetKeys(ReadOnlySpan<Keyframe> keys)
    {
        foreach (var k in keys) ValidateTime(k.time);
        // OrderBy is stable, so keys given with equal times keep their order (and so their jump direction).
        var sorted = keys.ToArray().OrderBy(k => k.time).ToArray();
        _keys = sorted;
        _count = sorted.Length;
    }

    private static void ValidateTime(float time)
    {
        if (!float.IsFinite(time)) throw new ArgumentOutOfRangeException(nameof(time), time, "Key time must be a finite number.");
    }

    /// <summary>Inserts a key in time order (after any keys at the same time) and returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        ValidateTime(key.time);
        int index = UpperBound(key.time);
        if (_count == _keys.Length) Array.Resize(ref _keys, Math.Max(4, _count * 2));
        Array.Copy(_keys, index, _keys, index + 1, _count - index);
        _keys[index] = key;
        _count++;
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"Curve has {_count} keys.");
        _count--;
        Array.Copy(_keys, index + 1, _keys, index, _count - index);
        _keys[_count] = default;
    }

    /// <summary>Replaces the key at <paramref name="index"/>, re-sorting if its time changed; returns its new index.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        ValidateTime(key.time);
        RemoveKey(index);
        return AddKey(key);
    }

    public void Clear()
    {
        Array.Clear(_keys, 0, _count);
        _count = 0;
    }

    /// <summary>Index of the first key whose time is greater than <paramref name="time"/>.</summary>
    private int UpperBound(float time)
    {
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_keys[mid].time <= time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>Curve value at <paramref name="time"/>. No keys gives 0; NaN time gives the first key's value.</summary>
    public float Evaluate(float time)
    {
        int n = _count;
        if (n == 0) return 0f;
        Keyframe[] keys = _keys;
        if (!(time > keys[0].time)) return keys[0].value;
        if (time >= keys[n - 1].time) return keys[n - 1].value;

        int i = UpperBound(time) - 1;
        ref readonly Keyframe k0 = ref keys[i];
        ref readonly Keyframe k1 = ref keys[i + 1];
        if (!float.IsFinite(k0.outTangent) || !float.IsFinite(k1.inTangent)) return k0.value;

        float dt = k1.time - k0.time;
        float s = (time - k0.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * k0.value + h10 * dt * k0.outTangent + h01 * k1.value + h11 * dt * k1.inTangent;
    }

    /// <summary>Straight line from (t0, v0) to (t1, v1).</summary>
    public static KeyCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new KeyCurve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>Flat curve of <paramref name="value"/> with keys at both times.</summary>
    public static KeyCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>S-shaped curve with zero slope at both ends.</summary>
    public static KeyCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
}
