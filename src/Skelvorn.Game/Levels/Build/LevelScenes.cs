using Skelvorn.Engine;

namespace Skelvorn.Game.Levels;

/// <summary>
/// The level scenes "Level1" … "LevelN", one for each level file shipped with the game. A file that fails
/// the level contract is not registered at all, so loading it is refused; the log names what it lacks.
/// </summary>
public static class LevelScenes
{
    public const string ScenePrefix = "Level";

    public static string SceneNameFor(int level) => ScenePrefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static List<LevelData>? _levels;

    /// <summary>The levels that passed the contract, in level order; read once.</summary>
    public static IReadOnlyList<LevelData> Levels => _levels ??= ReadAll();

    public static IEnumerable<(string name, Action<Scene> build)> All()
    {
        foreach (var level in Levels)
        {
            var data = level;
            yield return (data.sceneName, scene => LevelBuilder.Build(scene, data));
        }
        foreach (var s in CustomLevels.Scenes()) yield return s;
    }

    /// <summary>The level file of a level number, shipped or custom; none when no valid file has it.</summary>
    public static LevelData? Find(int level) => Levels.FirstOrDefault(l => l.level == level) ?? CustomLevels.Find(level)?.data;

    private static List<LevelData> ReadAll()
    {
        var levels = new List<LevelData>();
        foreach (var (source, json) in LevelFiles.Embedded())
        {
            if (!LevelFiles.TryRead(json, source, out var level, out var problems))
            {
                Debug.LogError(LevelFiles.Describe(source, problems));
                continue;
            }
            if (levels.Any(l => l.level == level!.level))
            {
                Debug.LogError($"Level file {source} is a second level {level!.level}; it is left out.");
                continue;
            }
            levels.Add(level!);
        }
        levels.Sort((a, b) => a.level.CompareTo(b.level));
        return levels;
    }
}
