using Skelvorn.Engine;
using Skelvorn.Game.Scenes;

namespace Skelvorn.Desktop;

/// <summary>Every scene the executable can start in, by name: the game's own and the host's check scene.</summary>
internal static class SceneCatalog
{
    public static string DefaultScene => GameScenes.FirstScene;

    private static IEnumerable<(string name, Action<Scene> build)> Scenes =>
        GameScenes.All().Append((RenderCheckScene.SceneName, RenderCheckScene.Build));

    public static IEnumerable<string> Names => Scenes.Select(s => s.name);

    public static void RegisterAll(SceneRegistry registry)
    {
        foreach (var (name, build) in Scenes) registry.Register(name, build);
    }
}
