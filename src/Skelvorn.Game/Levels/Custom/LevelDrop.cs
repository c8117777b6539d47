using Skelvorn.Engine;
using Skelvorn.Game.Platform;

namespace Skelvorn.Game.Levels;

/// <summary>Files dropped on the window: each is imported as a custom level, and the player told how it went.</summary>
public static class LevelDrop
{
    /// <summary>Imports every dropped file; the level selection is rebuilt so a new level shows on its page.</summary>
    public static void Import(IReadOnlyList<string> files)
    {
        var said = new List<string>();
        bool any = false;
        foreach (var file in files)
        {
            bool ok = CustomLevels.Import(file, out var message, out _);
            if (ok) Debug.Log(message);
            else Debug.LogWarning(message);
            any |= ok;
            said.Add(message);
        }
        if (said.Count == 0) return;
        Toast.Show(string.Join("  ", said), 6f);
        if (any && SceneManager.activeSceneName == GameNames.Scenes.LevelSelection) SceneManager.LoadScene(GameNames.Scenes.LevelSelection);
    }
}
