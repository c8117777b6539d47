using System.Globalization;
using System.Runtime.CompilerServices;
using Skelvorn.Engine;

namespace Skelvorn.Game.BestRuns;

/// <summary>
/// Where ghosts are kept: <c>ghosts/levelN.ghost</c> in the settings folder when the settings are a file,
/// else in memory beside the store (tests, a game without a settings file). A file that cannot be
/// replayed (cut short, corrupted, from a newer game) is moved aside to <c>levelN.ghost.bad-…</c> with a
/// warning in the log and reads as no ghost: a ghost never stops a level from loading.
/// </summary>
public static class GhostStore
{
    public const string FolderName = "ghosts";
    /// <summary>Larger than any ghost the game writes (ten minutes of the longest train); anything bigger is not read.</summary>
    public const int MaxFileBytes = 2 << 20;

    private static readonly ConditionalWeakTable<ISettingsStore, Dictionary<int, byte[]>> InMemory = new();

    /// <summary>The ghost folder of the running game; null when its settings are not a file.</summary>
    public static string? Folder => Runtime.Current?.Settings is FileSettingsStore file
        ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file.FilePath))!, FolderName)
        : null;

    /// <summary>The ghosts kept in memory beside <paramref name="store"/>, in bytes: saved runs, which a game with a settings file keeps on disk instead.</summary>
    internal static long BytesInMemory(ISettingsStore store)
    {
        return InMemory.TryGetValue(store, out var kept) ? kept.Values.Sum(b => (long)b.Length) : 0;
    }

    public static string FileName(int level) => Levels.CustomLevels.Find(level) is { } custom
        ? "custom-" + custom.key + ".ghost"
        : "level" + level.ToString(CultureInfo.InvariantCulture) + ".ghost";

    /// <summary>The level's ghost; null when there is none or it cannot be replayed (then set aside and logged).</summary>
    public static GhostRun? Load(int level)
    {
        byte[]? bytes;
        string source;
        if (Folder is { } folder)
        {
            source = Path.Combine(folder, FileName(level));
            try
            {
                var info = new FileInfo(source);
                if (!info.Exists) return null;
                if (info.Length > MaxFileBytes)
                {
                    SetAside(source, $"it is {info.Length} bytes, more than a ghost can be");
                    return null;
                }
                bytes = File.ReadAllBytes(source);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"The ghost of level {level} cannot be read ({e.Message}); the level plays without it.");
                return null;
            }
        }
        else
        {
            source = "the ghost of level " + level.ToString(CultureInfo.InvariantCulture);
            if (Runtime.Current?.Settings is not { } store || !InMemory.TryGetValue(store, out var kept) || !kept.TryGetValue(level, out bytes)) return null;
        }
        var run = GhostFile.Decode(bytes, out var problem);
        if (run is not null && run.level != level) problem = $"it is the ghost of level {run.level}";
        else if (run is not null) return run;
        SetAside(source, problem);
        if (Folder is null && Runtime.Current?.Settings is { } s && InMemory.TryGetValue(s, out var table)) table.Remove(level);
        return null;
    }

    /// <summary>Keeps <paramref name="run"/> as its level's ghost, replacing the old one whole (written aside, then renamed over it).</summary>
    public static bool Save(GhostRun run)
    {
        var bytes = GhostFile.Encode(run);
        if (Folder is not { } folder)
        {
            if (Runtime.Current?.Settings is not { } store) return false;
            InMemory.GetOrCreateValue(store)[run.level] = bytes;
            return true;
        }
        string path = Path.Combine(folder, FileName(run.level));
        string temp = path + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The ghost of level {run.level} could not be saved to {path}: {e.Message}");
            try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    private static void SetAside(string source, string why)
    {
        if (!File.Exists(source))
        {
            Debug.LogWarning($"Ghost set aside: {source} cannot be replayed: {why}.");
            return;
        }
        string aside = source + ".bad-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(source, aside, overwrite: true);
            Debug.LogWarning($"Ghost set aside: {source} cannot be replayed: {why}; kept as {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Ghost {source} cannot be replayed: {why}; it could not be moved aside either ({e.Message}).");
        }
    }
}
