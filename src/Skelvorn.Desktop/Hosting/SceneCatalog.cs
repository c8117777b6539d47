using Skelvorn.Engine;

namespace Skelvorn.Desktop;

/// <summary>
/// Every scene the executable can start in, by name. The game's own scenes (loader, menus, levels) join
/// this list as they are built; until then the sandbox is where the game starts.
/// </summary>
internal static class SceneCatalog
{
    public const string DefaultScene = Skelvorn.Game.Scenes.TrackSandbox.SceneName;

    private static readonly (string name, Action<Scene> build)[] Scenes =
    [
        (Skelvorn.Game.Scenes.TrackSandbox.SceneName, Skelvorn.Game.Scenes.TrackSandbox.Build),
        (Skelvorn.Game.Scenes.TrackSandbox.StandInSceneName, Skelvorn.Game.Scenes.TrackSandbox.BuildWithStandIn),
        (RenderCheckScene.SceneName, RenderCheckScene.Build),
    ];

    public static IEnumerable<string> Names => Scenes.Select(s => s.name);

    public static void RegisterAll(SceneRegistry registry)
    {
        foreach (var (name, build) in Scenes) registry.Register(name, build);
    }
}
