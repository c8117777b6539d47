namespace Skelvorn.Engine;

/// <summary>
/// The current runtime's stored settings, as game code reads and writes them. Every write is seen by
/// every later read at once; the host decides when the store reaches the disk (<see cref="Save"/> asks for
/// it now).
/// </summary>
public static class StoredSettings
{
    private static ISettingsStore Store => Runtime.RequireCurrent().Settings;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static string? GetText(string key) => Store.GetText(key);
    public static void Save() => Store.Save();

    /// <summary>Applies the changes as one and writes them to disk at once (see <see cref="ISettingsStore.Commit"/>).</summary>
    public static void Commit(Action changes) => Store.Commit(changes);

    /// <summary>Adds to a stored count without wrapping past the int range.</summary>
    public static void AddInt(string key, int amount) => Store.SetInt(key, SaturatingAdd(Store.GetInt(key, 0), amount));

    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
