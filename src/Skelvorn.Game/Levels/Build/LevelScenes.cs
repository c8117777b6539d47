using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Levels;

/// <summary>
/// The levels behind the scenes "Level1" … "LevelN", one for each level file shipped with the game. A file
/// that fails the level contract is left out, so its scene is never registered and loading it is refused;
/// the log names what it lacks.
/// </summary>
public static class LevelScenes
{
    private static readonly Lazy<(List<LevelData> levels, List<string> problems)> Read = new(ReadAll, LazyThreadSafetyMode.ExecutionAndPublication);
    [KeptAcrossRuns] private static int _reported;

    /// <summary>The levels that passed the contract, in level order; read once (its problems are logged on first use, on the thread using it).</summary>
    public static IReadOnlyList<LevelData> Levels
    {
        get
        {
            var (levels, problems) = Read.Value;
            if (Interlocked.Exchange(ref _reported, 1) == 0)
                foreach (var problem in problems) Debug.LogError(problem);
            return levels;
        }
    }

    /// <summary>Starts reading the level files on a worker thread, so the first use finds them read.</summary>
    public static void ReadAhead() => Task.Run(() => _ = Read.Value);

    public static IEnumerable<(string name, Action<Scene> build)> All()
    {
        foreach (var level in Levels)
        {
            var data = level;
            yield return (data.sceneName, scene => LevelBuilder.Build(scene, data));
        }
        foreach (var s in CustomLevels.Scenes()) yield return s;
    }

    /// <summary>
    /// The scene of the level chosen to play. A screen reached without a level chosen (opened straight
    /// from the command line) plays the furthest level unlocked, and makes that the chosen one.
    /// </summary>
    public static string SceneToPlay()
    {
        int level = LevelSelection.selectedLevel;
        if (Find(level) is null)
        {
            int unlocked = StoredSettings.GetInt(GameNames.Keys.UnlockLevels, 1);
            level = Levels.Count == 0 ? 1 : Math.Clamp(unlocked, Levels[0].level, Levels[^1].level);
            while (level > 1 && Find(level) is null) level--;
            LevelSelection.selectedLevel = level;
        }
        return GameNames.Scenes.Level(level);
    }

    /// <summary>The level file of a level number, shipped or custom; none when no valid file has it.</summary>
    public static LevelData? Find(int level) => Levels.FirstOrDefault(l => l.level == level) ?? CustomLevels.Find(level)?.data;

    private static (List<LevelData>, List<string>) ReadAll()
    {
        var levels = new List<LevelData>();
        var problems = new List<string>();
        foreach (var (source, json) in LevelFiles.Embedded())
        {
            if (!LevelFiles.TryRead(json, source, out var level, out var fileProblems))
            {
                problems.Add(LevelFiles.Describe(source, fileProblems));
                continue;
            }
            if (levels.Any(l => l.level == level!.level))
            {
                problems.Add($"Level file {source} is a second level {level!.level}; it is left out.");
                continue;
            }
            levels.Add(level!);
        }
        levels.Sort((a, b) => a.level.CompareTo(b.level));
        return (levels, problems);
    }
}
