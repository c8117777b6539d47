/*
 * Holds settings in a dictionary where each value carries a tag for its type. Setters check their
 * arguments, wrap the value in a SettingValue and pass it to Set, which replaces the entry under
 * one lock; getters take the same lock and return the value only if its tag matches the type asked
 * for. Snapshot copies the entries out, so a caller can work on them without holding the lock.
 */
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
    /// Ordinal comparison makes keys case-sensitive and independent of culture: "Volume" and
    /// "volume" are two entries.
    /// </summary>
    private readonly Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    public int GetInt(string key, int defaultValue)
    {
        CheckKey(key);
        lock (_lock)
            return _values.TryGetValue(key, out var v) && v.Kind == SettingKind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        CheckKey(key);
        // Nothing is converted: after SetInt("a", 1), GetFloat("a", 0.5f) returns 0.5.
        lock (_lock)
            return _values.TryGetValue(key, out var v) && v.Kind == SettingKind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        CheckKey(key);
        lock (_lock)
            return _values.TryGetValue(key, out var v) && v.Kind == SettingKind.String ? v.String! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, SettingValue.Of(value));

    public void SetFloat(string key, float value)
    {
        CheckFloat(value);
        Set(key, SettingValue.Of(value));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, SettingValue.Of(value));
    }

    /// <summary>
    /// Overwrites the old value together with its kind. Only the key is checked here, so direct
    /// callers must check floats and null strings first.
    /// </summary>
    public void Set(string key, SettingValue value)
    {
        CheckKey(key);
        lock (_lock) _values[key] = value;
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
