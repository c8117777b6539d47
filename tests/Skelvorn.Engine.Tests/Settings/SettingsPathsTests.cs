/*
 * Checks which folder the settings file goes to by passing in the override, the environment
 * lookup, the platform flag and both base folders. Blank or empty entries fall through to the next
 * choice, and Windows ignores the XDG folder. Only the last test asks the real machine.
 */
namespace Skelvorn.Engine.Tests.Settings;

public class SettingsPathsTests
{
    [Theory]
    // override, SKELVORN_CONFIG_DIR, XDG_CONFIG_HOME, windows, expected
    [InlineData("/opt/cfg", "/env/cfg", "/xdg", false, "/opt/cfg/settings.json")]
    [InlineData(null, "/env/cfg", "/xdg", false, "/env/cfg/settings.json")]
    [InlineData("  ", "/env/cfg", "/xdg", false, "/env/cfg/settings.json")]
    [InlineData(null, null, "/xdg", false, "/xdg/skelvorn/settings.json")]
    [InlineData(null, "", "relative/xdg", false, "/home/ana/.config/skelvorn/settings.json")] // relative XDG is invalid
    [InlineData(null, null, null, false, "/home/ana/.config/skelvorn/settings.json")]
    [InlineData(null, null, "/xdg", true, "/appdata/skelvorn/settings.json")]
    public void DefaultFile_picks_the_first_configured_location(string? overrideDir, string? envDir, string? xdg, bool windows, string expected)
    {
        // Stands in for the environment, so variables set on the test machine cannot change the
        // result.
        string? Env(string name) => name switch
        {
            "SKELVORN_CONFIG_DIR" => envDir,
            "XDG_CONFIG_HOME" => xdg,
            _ => null,
        };
        string path = SettingsPaths.DefaultFile(overrideDir, Env, windows, "/home/ana", "/appdata");
        Assert.Equal(expected, path.Replace('\\', '/'));
    }

    [Fact]
    public void DefaultFile_for_this_machine_is_an_absolute_settings_json()
    {
        // The real location differs between machines, so only its form is checked.
        string path = SettingsPaths.DefaultFile();
        Assert.True(Path.IsPathRooted(path));
        Assert.Equal("settings.json", Path.GetFileName(path));
    }
}
