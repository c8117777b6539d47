using Skelvorn.Engine;

namespace Skelvorn.Game.Levels;

/// <summary>
/// The levels behind the scenes "Level1" … "LevelN", one for each level file shipped with the game. A file
/// that fails the level contract is left out, so its scene is never registered and loading it is refused;
/// the log names what it lacks.
/// </summary>
public static class LevelScenes
{
    [KeptAcrossRuns] private static List<LevelData>? _levels;

    /// <summary>The levels that passed the contract, in level order; read once.</summary>
    public static IReadOnlyList<LevelData> Levels => _levels ??= ReadAll();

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
