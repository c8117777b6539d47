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
