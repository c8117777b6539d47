using Skelvorn.Engine;
using Skelvorn.Game.FrontEnd.Coasters;

namespace Skelvorn.Game.Results;

/// <summary>The coaster selection and the two result screens, for the game's scene list.</summary>
public static class SelectionAndResultScenes
{
    public static IEnumerable<(string name, Action<Scene> build)> All()
    {
        yield return (CoasterSelectionScene.SceneName, CoasterSelectionScene.Build);
        yield return (ResultScenes.CompleteScene, ResultScenes.BuildComplete);
        yield return (ResultScenes.FailedScene, ResultScenes.BuildFailed);
    }
}
