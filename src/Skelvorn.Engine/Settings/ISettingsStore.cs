namespace Skelvorn.Engine;

/// <summary>
/// Persistent player settings: typed values under string keys. Reading a key that holds a different
/// type (or no value) gives the default, so a changed setting type never crashes old saves.
/// Changes are kept in memory until <see cref="Save"/>.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    /// <summary>The stored value in text form whatever its type (numbers in invariant form); null when the key is absent.</summary>
    string? GetText(string key);
    void SetInt(string key, int value);
    /// <summary>Throws <see cref="ArgumentOutOfRangeException"/> for NaN or infinity, which would poison the setting for good.</summary>
    void SetFloat(string key, float value);
    /// <summary>A value longer than the store keeps (16 K characters) is refused and reported; the old one stays.</summary>
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    void Save();

    /// <summary>
    /// Applies several changes as one and saves them at once: no save, however timed, holds some of them
    /// without the others. For progress (rewards, unlocks, purchases, records), which must not wait for a
    /// delayed save.
    /// </summary>
    void Commit(Action changes);
}
