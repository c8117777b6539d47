using Skelvorn.Engine;
using Skelvorn.Game.FrontEnd.Coasters;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Results;

namespace Skelvorn.Game.Scenes;

/// <summary>
/// Every scene of the game by name, with the code that builds it: the sandbox, the loader, the menus,
/// the coaster selection, the result screens, the levels and the players' own levels. The desktop host and headless tests
/// register the same list, so a test walks the same scene flow a player does.
/// </summary>
public static class GameScenes
{
    /// <summary>The scene the game starts in.</summary>
    public static string FirstScene => GameNames.Scenes.Loader;

    /// <summary>Name and builder of every scene.</summary>
    public static IEnumerable<(string name, Action<Scene> build)> All()
    {
        yield return (GameNames.Scenes.TrackSandbox, TrackSandbox.Build);
        yield return (GameNames.Scenes.TrackSandboxStandIn, TrackSandbox.BuildWithStandIn);
        yield return (GameNames.Scenes.Loader, LoaderScreen.Build);
        yield return (GameNames.Scenes.Menu, MenuScreen.Build);
        yield return (GameNames.Scenes.Settings, SettingsScreen.Build);
        yield return (GameNames.Scenes.Loading, LoadingScreen.Build);
        yield return (GameNames.Scenes.LevelSelection, LevelSelectionScreen.Build);
        yield return (GameNames.Scenes.CoasterSelection, CoasterSelectionScene.Build);
        yield return (GameNames.Scenes.LevelComplete, ResultScenes.BuildComplete);
        yield return (GameNames.Scenes.LevelFailed, ResultScenes.BuildFailed);
        // one scene for each level file that passed the level contract
        foreach (var level in LevelScenes.Levels)
        {
            var data = level;
            yield return (data.sceneName, scene => LevelBuilder.Build(scene, data));
        }
        // and one for each of the players' own levels that passed its checks
        foreach (var custom in CustomLevels.Scenes()) yield return custom;
        yield return (GameNames.Scenes.LevelEditor, Editor.LevelEditorScene.Build);
    }

    public static void RegisterAll(SceneRegistry registry)
    {
        foreach (var (name, build) in All()) registry.Register(name, build);
    }
}
