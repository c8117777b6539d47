using Skelvorn.Engine;

/// <summary>The front end's scenes by name, with the code that builds each.</summary>
public static class FrontEndScenes
{
    /// <summary>The first scene: start-up, then on to the menu.</summary>
    public const string LoaderScene = "Loader";
    public const string MenuScene = "Menu";
    public const string SettingsScene = "Settings";
    public const string LoadingScene = "Loading";
    public const string LevelSelectionScene = "LevelSelection";
    /// <summary>Where a level tile leads, through the loading screen.</summary>
    public const string CoasterSelectionScene = "CoasterSelection";

    public static IEnumerable<(string name, Action<Scene> build)> All()
    {
        yield return (LoaderScene, LoaderScreen.Build);
        yield return (MenuScene, MenuScreen.Build);
        yield return (SettingsScene, SettingsScreen.Build);
        yield return (LoadingScene, LoadingScreen.Build);
        yield return (LevelSelectionScene, LevelSelectionScreen.Build);
    }
}
