/*
 * Forwards reads and writes to a SettingsTable, which checks keys and values and does its own
 * locking, while a save writes nothing and only raises a counter.
 */
namespace Skelvorn.Engine;

/// <summary>Settings kept only in memory: for tests, and as the fallback when no file can be used.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    /// <summary>
    /// No problem callback is passed, so a read of the wrong type quietly yields the default.
    /// </summary>
    private readonly SettingsTable _table = new();
    private int _saveCount;

    /// <summary>How many times <see cref="Save"/> was called.</summary>
    public int SaveCount => Volatile.Read(ref _saveCount);

    public int GetInt(string key, int defaultValue = 0) => _table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _table.GetString(key, defaultValue);
    public void SetInt(string key, int value) => _table.SetInt(key, value);
    public void SetFloat(string key, float value) => _table.SetFloat(key, value);
    public string? GetText(string key) => _table.GetText(key);
    public void SetString(string key, string value) => _table.SetString(key, value);
    public bool HasKey(string key) => _table.HasKey(key);
    public void DeleteKey(string key) => _table.DeleteKey(key);
    public void DeleteAll() => _table.DeleteAll();
    /// <summary>
    /// Atomic because direct calls do not take the commit lock and may overlap.
    /// </summary>
    public void Save() => Interlocked.Increment(ref _saveCount);

    public void Commit(Action changes)
    {
        // Runs commits one at a time; the lock is re-entrant, so a Commit nested in changes on the
        // same thread does not deadlock, and the pair adds 2 to the count.
        lock (_commitLock)
        {
            changes();
            Save();
        }
    }

    private readonly Lock _commitLock = new();
}
