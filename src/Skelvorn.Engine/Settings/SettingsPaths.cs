namespace Skelvorn.Engine;

/// <summary>Where the settings file lives by default.</summary>
public static class SettingsPaths
{
    public const string FileName = "settings.json";
    public const string ConfigDirVariable = "SKELVORN_CONFIG_DIR";
    private const string AppFolder = "skelvorn";

    /// <summary>
    /// Settings file path, from the first of: <paramref name="overrideDir"/>, <c>$SKELVORN_CONFIG_DIR</c>,
    /// then the platform config folder: <c>%APPDATA%\skelvorn</c> on Windows, otherwise
    /// <c>$XDG_CONFIG_HOME/skelvorn</c> or <c>~/.config/skelvorn</c>.
    /// </summary>
    public static string DefaultFile(string? overrideDir = null) =>
        DefaultFile(overrideDir, Environment.GetEnvironmentVariable, OperatingSystem.IsWindows(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    internal static string DefaultFile(string? overrideDir, Func<string, string?> getEnv, bool isWindows, string home, string appData)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.Combine(overrideDir, FileName);

        string? fromEnv = getEnv(ConfigDirVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.Combine(fromEnv, FileName);

        if (isWindows && !string.IsNullOrEmpty(appData)) return Path.Combine(appData, AppFolder, FileName);

        // XDG base-directory rules: a relative XDG_CONFIG_HOME is invalid and must be ignored.
        string? xdg = getEnv("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder, FileName);

        if (!string.IsNullOrEmpty(home)) return Path.Combine(home, ".config", AppFolder, FileName);

        // No home at all (some service accounts): keep settings next to the game rather than fail.
        return Path.Combine(AppContext.BaseDirectory, "config", FileName);
    }
}
