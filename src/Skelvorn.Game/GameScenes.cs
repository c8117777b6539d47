using Skelvorn.Engine;

namespace Skelvorn.Game.Scenes;

/// <summary>
/// Every scene of the game by name, with the code that builds it: the loader, the menus, the result
/// screens and the levels. The desktop host and headless tests register the same list, so a test walks
/// the same scene flow a player does.
/// </summary>
public static class GameScenes
{
    /// <summary>The scene the game starts in.</summary>
    public static string FirstScene => FrontEndScenes.LoaderScene;

    /// <summary>Name and builder of every scene.</summary>
    public static IEnumerable<(string name, Action<Scene> build)> All()
    {
        yield return (TrackSandbox.SceneName, TrackSandbox.Build);
        yield return (TrackSandbox.StandInSceneName, TrackSandbox.BuildWithStandIn);
        foreach (var s in FrontEndScenes.All()) yield return s;
        foreach (var s in Results.SelectionAndResultScenes.All()) yield return s;
        foreach (var s in Levels.LevelScenes.All()) yield return s;
        yield return (Editor.LevelEditor.SceneName, Editor.LevelEditorScene.Build);
    }

    public static void RegisterAll(SceneRegistry registry)
    {
        foreach (var (name, build) in All()) registry.Register(name, build);
    }
}
