using System.Globalization;

namespace Skelvorn.Engine;

internal enum SettingKind : byte
{
    Int,
    Float,
    String,
}

internal readonly struct SettingValue
{
    /// <summary>
    /// Tells which one of the three value fields is meaningful; the factories leave the others at 0
    /// or null.
    /// </summary>
    public readonly SettingKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string? String;

    private SettingValue(SettingKind kind, int i, float f, string? s)
    {
        Kind = kind;
        Int = i;
        Float = f;
        String = s;
    }

    public static SettingValue Of(int value) => new(SettingKind.Int, value, 0f, null);
    public static SettingValue Of(float value) => new(SettingKind.Float, 0, value, null);
    public static SettingValue Of(string value) => new(SettingKind.String, 0, 0f, value);
}

/// <summary>The typed key/value map and argument checks shared by the settings stores. Thread-safe.</summary>
internal sealed class SettingsTable
{
    /// <summary>
    /// Longest string value kept. Values come from documents and servers too; together they must stay far
    /// inside the largest file the store reads back, or one long value would cost all progress.
    /// </summary>
    public const int MaxStringLength = 16 * 1024;

    private readonly Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _mismatchReported = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private readonly Action<string>? _onProblem;

    /// <param name="onProblem">Told once a key when a value is read as another type than it holds, and of every refused value.</param>
    public SettingsTable(Action<string>? onProblem = null) => _onProblem = onProblem;

    public int GetInt(string key, int defaultValue)
    {
        CheckKey(key);
        lock (_lock)
        {
            if (!_values.TryGetValue(key, out var v)) return defaultValue;
            if (v.Kind == SettingKind.Int) return v.Int;
            Mismatch(key, v, "an int", defaultValue.ToString(CultureInfo.InvariantCulture));
            return defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue)
    {
        CheckKey(key);
        lock (_lock)
        {
            if (!_values.TryGetValue(key, out var v)) return defaultValue;
            if (v.Kind == SettingKind.Float) return v.Float;
            Mismatch(key, v, "a float", defaultValue.ToString(CultureInfo.InvariantCulture));
            return defaultValue;
        }
    }

    public string GetString(string key, string defaultValue)
    {
        CheckKey(key);
        lock (_lock)
        {
            if (!_values.TryGetValue(key, out var v)) return defaultValue;
            if (v.Kind == SettingKind.String) return v.String!;
            Mismatch(key, v, "a string", "\"" + defaultValue + "\"");
            return defaultValue;
        }
    }

    /// <summary>The stored value in text form whatever its type (numbers in invariant form); null when the key is absent.</summary>
    public string? GetText(string key)
    {
        CheckKey(key);
        lock (_lock) return _values.TryGetValue(key, out var v) ? Text(v) : null;
    }

    private static string Text(SettingValue v) => v.Kind switch
    {
        SettingKind.Int => v.Int.ToString(CultureInfo.InvariantCulture),
        SettingKind.Float => v.Float.ToString("R", CultureInfo.InvariantCulture),
        _ => v.String!,
    };

    // a hand edit or an old version that stored another type must not pass for the default unnoticed
    private void Mismatch(string key, SettingValue held, string wanted, string defaultText)
    {
        if (_onProblem is null || !_mismatchReported.Add(key)) return;
        string kind = held.Kind switch { SettingKind.Int => "an int", SettingKind.Float => "a float", _ => "a string" };
        string shown = Text(held);
        if (shown.Length > 40) shown = shown[..40] + "...";
        _onProblem($"Setting '{key}' holds {kind} ({shown}) where {wanted} is read; using {defaultText}.");
    }

    public void SetInt(string key, int value) => Set(key, SettingValue.Of(value));

    public void SetFloat(string key, float value)
    {
        CheckFloat(value);
        Set(key, SettingValue.Of(value));
    }

    /// <summary>Stores the string; one over <see cref="MaxStringLength"/> is refused (reported) and the old value stays.</summary>
    public bool SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        CheckKey(key);
        if (value.Length > MaxStringLength)
        {
            _onProblem?.Invoke($"Setting '{key}' not stored: its value is {value.Length} characters, over the limit of {MaxStringLength}.");
            return false;
        }
        Set(key, SettingValue.Of(value));
        return true;
    }

    public void Set(string key, SettingValue value)
    {
        CheckKey(key);
        lock (_lock)
        {
            _values[key] = value;
            _mismatchReported.Remove(key);
        }
    }

    public bool HasKey(string key)
    {
        CheckKey(key);
        lock (_lock) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        CheckKey(key);
        lock (_lock) _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_lock) _values.Clear();
    }

    /// <summary>Consistent copy of all entries, ordered by key so saved files diff cleanly.</summary>
    public KeyValuePair<string, SettingValue>[] Snapshot()
    {
        // OrderBy is lazy, so ToArray has to run inside the lock; otherwise a concurrent write
        // could break the enumeration.
        lock (_lock) return _values.OrderBy(p => p.Key, StringComparer.Ordinal).ToArray();
    }

    public static void CheckKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
    }

    public static void CheckFloat(float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, "Settings only hold finite floats.");
    }
}
