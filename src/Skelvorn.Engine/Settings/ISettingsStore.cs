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
    void SetInt(string key, int value);
    /// <summary>Throws <see cref="ArgumentOutOfRangeException"/> for NaN or infinity, which would poison the setting for good.</summary>
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    void Save();
}
