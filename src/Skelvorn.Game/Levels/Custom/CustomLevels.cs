using System.Globalization;
using System.Text;
using Skelvorn.Engine;

namespace Skelvorn.Game.Levels;

/// <summary>A player's level file that passed every check: its file, its key and the number it plays under.</summary>
public sealed class CustomLevel
{
    /// <summary>The file name without ".json", in lower case, letters, digits, '-' and '_' only: the level's name for its records and ghost.</summary>
    public required string key { get; init; }
    public required string path { get; init; }
    /// <summary>The level as played: the file's data with <see cref="LevelData.level"/> set to <see cref="number"/>.</summary>
    public required LevelData data { get; init; }
    /// <summary>The level number it plays under (scene "Level" + number); the same for the same key in every run.</summary>
    public required int number { get; init; }
    public string title => data.title.Length > 0 ? data.title : key;
    public string author => string.IsNullOrWhiteSpace(data.author) ? "unknown author" : data.author!;
}

/// <summary>
/// The players' own levels: level files in the "levels" folder beside the settings (and one more folder
/// given at start), read at start-up through the contract and the hostile-file checks. A file that fails
/// is not listed; the log names the file and its problems and the game goes on. Custom levels play as the
/// shipped ones do, under level numbers of their own, but pay nothing and unlock nothing.
/// </summary>
public static class CustomLevels
{
    public const string FolderName = "levels";
    /// <summary>Custom level numbers start here, far above any shipped level.</summary>
    public const int FirstNumber = 100_000;
    private const int NumberRange = 900_000_000;
    /// <summary>More files than this in one folder are not read.</summary>
    public const int MaxFiles = 500;

    private static readonly List<CustomLevel> _levels = new();

    /// <summary>Where imported levels are copied to: the settings folder's "levels"; none until <see cref="Load"/>.</summary>
    // read by the host at launch from the player's folder, as the shipped files are read once: not a run's state
    [field: KeptAcrossRuns]
    public static string? ImportFolder { get; private set; }

    /// <summary>The listed custom levels, by title.</summary>
    public static IReadOnlyList<CustomLevel> All => _levels;

    public static bool IsCustom(int level) => level >= FirstNumber && Find(level) is not null;

    public static CustomLevel? Find(int number) => _trial is { } t && t.number == number ? t : _levels.Find(l => l.number == number);

    /// <summary>The key of the editor's test drives and checks: played as a custom level, never listed.</summary>
    public const string TrialKey = "editor-test-drive";

    private static volatile CustomLevel? _trial;

    /// <summary>The listed levels are the launch's; only the editor's trial is run state.</summary>
    [ResetsRunState]
    private static void ForgetTrial() => _trial = null;

    /// <summary>The level the editor plays (a copy of it), under the trial's own number: it pays nothing and unlocks nothing.</summary>
    public static CustomLevel SetTrial(LevelData level)
    {
        var data = Skelvorn.Game.Editor.EditorDocument.Copy(level);
        data.level = NumberFor(TrialKey);
        var trial = new CustomLevel { key = TrialKey, path = "", data = data, number = data.level };
        _trial = trial;
        return trial;
    }

    public static CustomLevel? FindKey(string key) => _levels.Find(l => l.key == key);

    /// <summary>The settings folder's level folder.</summary>
    public static string FolderIn(string settingsFolder) => Path.Combine(settingsFolder, FolderName);

    /// <summary>
    /// Reads every "*.json" file of <paramref name="importFolder"/> (created when missing) and of
    /// <paramref name="extraFolder"/>; returns one line for each file refused, for the log.
    /// </summary>
    public static List<string> Load(string importFolder, string? extraFolder = null)
    {
        var messages = new List<string>();
        _levels.Clear();
        ImportFolder = importFolder;
        try { Directory.CreateDirectory(importFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            messages.Add($"The custom level folder {importFolder} cannot be made: {e.Message}");
        }
        foreach (var folder in new[] { importFolder, extraFolder })
        {
            if (folder is null) continue;
            if (!Directory.Exists(folder))
            {
                messages.Add($"The level folder {folder} does not exist.");
                continue;
            }
            string[] files;
            try
            {
                files = Directory.GetFiles(folder, "*.json");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                messages.Add($"The custom level folder {folder} cannot be read: {e.Message}");
                continue;
            }
            Array.Sort(files, StringComparer.Ordinal);
            if (files.Length > MaxFiles) messages.Add($"The level folder {folder} holds {files.Length} level files; only the first {MaxFiles} are read.");
            foreach (var file in files.Take(MaxFiles))
                if (Add(file, out var problem) is null) messages.Add(problem);
        }
        _levels.Sort(ByTitle);
        return messages;
    }

    /// <summary>Checks one file and lists it; null with a message naming the file and its problems when it is refused.</summary>
    public static CustomLevel? Add(string file, out string problem)
    {
        problem = "";
        string name = Path.GetFileName(file);
        string key = KeyOf(file);
        if (key.Length == 0)
        {
            problem = $"Level file {name} cannot be loaded: its name has no letters or digits.";
            return null;
        }
        if (!LevelFileGuard.TryReadFile(file, out var data, out var problems))
        {
            problem = LevelFiles.Describe(name, problems);
            return null;
        }
        if (Clash(key, data!.title) is { } clash)
        {
            problem = $"Level file {name} cannot be loaded: {clash}.";
            return null;
        }
        data.level = NumberFor(key);
        var level = new CustomLevel { key = key, path = Path.GetFullPath(file), data = data, number = data.level };
        _levels.Add(level);
        return level;
    }

    /// <summary>
    /// Copies a level file into the custom folder once it passes every check, and lists it; refuses a file
    /// whose name or title a listed level already has. The message says what happened, for the player.
    /// </summary>
    public static bool Import(string file, out string message, out CustomLevel? level)
    {
        level = null;
        string name = Path.GetFileName(file);
        if (ImportFolder is not { } folder)
        {
            message = $"{name} cannot be imported: there is no custom level folder.";
            return false;
        }
        if (!File.Exists(file))
        {
            message = $"{name} cannot be imported: there is no such file.";
            return false;
        }
        string key = KeyOf(file);
        if (key.Length == 0 || !file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            message = $"{name} cannot be imported: a level file is named NAME.json.";
            return false;
        }
        if (!LevelFileGuard.TryReadFile(file, out var data, out var problems))
        {
            message = LevelFiles.Describe(name, problems);
            return false;
        }
        if (Clash(key, data!.title) is { } clash)
        {
            message = $"{name} is not imported: {clash}.";
            return false;
        }
        string target = Path.Combine(folder, key + ".json");
        if (File.Exists(target))
        {
            message = $"{name} is not imported: the custom level folder already has a level file named {key}.json.";
            return false;
        }
        try
        {
            Directory.CreateDirectory(folder);
            string temp = target + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
            File.Copy(file, temp, overwrite: true);
            // a copy that fails half-way leaves no half a level behind
            File.Move(temp, target, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            message = $"{name} could not be copied into {folder}: {e.Message}";
            return false;
        }
        level = Add(target, out var problem);
        if (level is null)
        {
            message = problem;
            return false;
        }
        Listed(level);
        message = $"Imported \"{level.title}\" into the custom levels.";
        return true;
    }

    /// <summary>Lists a level the editor has just saved over (or into) the custom folder, replacing its old listing.</summary>
    public static CustomLevel? Reload(string file, out string problem)
    {
        string key = KeyOf(file);
        _levels.RemoveAll(l => l.key == key);
        var level = Add(file, out problem);
        if (level is not null) Listed(level);
        return level;
    }

    // a level listed while the game runs gets its scene at once, and its place on the page
    private static void Listed(CustomLevel level)
    {
        _levels.Sort(ByTitle);
        var data = level.data;
        Runtime.Current?.Scenes.Register(data.sceneName, scene => LevelBuilder.Build(scene, data));
    }

    private static int ByTitle(CustomLevel a, CustomLevel b) =>
        string.Compare(a.title, b.title, StringComparison.OrdinalIgnoreCase) is var c && c != 0 ? c : string.CompareOrdinal(a.key, b.key);

    /// <summary>The scenes of the listed custom levels.</summary>
    public static IEnumerable<(string name, Action<Scene> build)> Scenes()
    {
        foreach (var level in _levels)
        {
            var data = level.data;
            yield return (data.sceneName, scene => LevelBuilder.Build(scene, data));
        }
    }

    /// <summary>Forgets every custom level (tests, and a game started without a settings folder).</summary>
    public static void Reset()
    {
        _levels.Clear();
        _trial = null;
        ImportFolder = null;
    }

    /// <summary>A file's key: its name without ".json", lower case, only letters, digits, '-' and '_'.</summary>
    public static string KeyOf(string file)
    {
        var stem = Path.GetFileNameWithoutExtension(file);
        var sb = new StringBuilder();
        foreach (char c in stem.ToLowerInvariant())
        {
            if (sb.Length >= 64) break;
            if (c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_') sb.Append(c);
            else if (c is ' ' or '.') sb.Append('-');
        }
        return sb.ToString().Trim('-');
    }

    /// <summary>The level number a key plays under: fixed by the key, so records and ghosts find their level in every run.</summary>
    public static int NumberFor(string key)
    {
        uint hash = 2166136261;
        foreach (char c in key)
        {
            hash ^= c;
            hash *= 16777619;
        }
        int number = FirstNumber + (int)(hash % NumberRange);
        while (_levels.Exists(l => l.number == number && l.key != key)) number = number + 1 >= FirstNumber + NumberRange ? FirstNumber : number + 1;
        return number;
    }

    private static string? Clash(string key, string title)
    {
        if (FindKey(key) is { } same) return $"a custom level named {key} is already listed (from {same.path})";
        if (title.Length > 0 && _levels.Find(l => string.Equals(l.data.title, title, StringComparison.OrdinalIgnoreCase)) is { } titled)
            return $"the custom level {titled.key} already has the title \"{title}\"";
        return null;
    }
}
