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
            SettlePending(level, source);
            bytes = SafeFile.ReadAll(source, MaxFileBytes, out var problem);
            if (bytes is null)
            {
                if (problem is null) return null;
                if (problem.StartsWith("it is ", StringComparison.Ordinal)) SetAside(source, problem);
                else Debug.LogWarning($"The ghost of level {level} cannot be read ({problem}); the level plays without it.");
                return null;
            }
        }
        else
        {
            source = "the ghost of level " + level.ToString(CultureInfo.InvariantCulture);
            if (Runtime.Current?.Settings is not { } store || !InMemory.TryGetValue(store, out var kept) || !kept.TryGetValue(level, out bytes)) return null;
        }
        var run = GhostFile.Decode(bytes, out var decodeProblem);
        if (run is not null && run.level != level) decodeProblem = $"it is the ghost of level {run.level}";
        else if (run is not null) return run;
        SetAside(source, decodeProblem);
        if (Folder is null && Runtime.Current?.Settings is { } s && InMemory.TryGetValue(s, out var table)) table.Remove(level);
        return null;
    }

    /// <summary>Keeps <paramref name="run"/> as its level's ghost at once, replacing the old one whole.</summary>
    public static bool Save(GhostRun run) => SavePending(run) && Publish(run.level);

    /// <summary>
    /// Writes the run, forced to disk, as the level's next ghost (<c>levelN.ghost.pending</c>), without
    /// replacing the current one yet. It becomes the ghost with <see cref="Publish"/> once its record is
    /// stored; a game killed in between finds it at the next load and keeps it only if the stored record
    /// is its run, so the record and its ghost are kept together or not at all.
    /// </summary>
    public static bool SavePending(GhostRun run)
    {
        var bytes = GhostFile.Encode(run);
        if (Folder is not { } folder)
        {
            if (Runtime.Current?.Settings is not { } store) return false;
            InMemory.GetOrCreateValue(store)[run.level] = bytes;
            return true;
        }
        string path = Path.Combine(folder, FileName(run.level));
        string? temp = null;
        try
        {
            Directory.CreateDirectory(folder);
            if (PendingPath(path, out var why) is not { } pending)
            {
                Debug.LogWarning($"The ghost of level {run.level} is not saved: {path} {why}.");
                return false;
            }
            temp = pending[..^PendingSuffix.Length] + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, pending, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The ghost of level {run.level} could not be saved to {path}: {e.Message}");
            if (temp is not null)
                try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Makes the level's pending ghost its ghost (a rename, so never half a file); false when there is none to make.</summary>
    public static bool Publish(int level)
    {
        if (Folder is not { } folder) return true;
        string path = Path.Combine(folder, FileName(level));
        if (PendingPath(path, out _) is not { } pending || !File.Exists(pending)) return false;
        try
        {
            File.Move(pending, pending[..^PendingSuffix.Length], overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The ghost of level {level} could not be put in place: {e.Message}");
            return false;
        }
    }

    private const string PendingSuffix = ".pending";

    // beside the file the ghost name leads to, so a linked ghost stays linked and the rename stays on one disk
    private static string? PendingPath(string path, out string? problem) =>
        SafeFile.WriteTarget(path, out problem) is { } target ? target + PendingSuffix : null;

    /// <summary>A pending ghost left by a game that stopped mid-way: kept when its record was stored, else dropped.</summary>
    private static void SettlePending(int level, string path)
    {
        if (PendingPath(path, out _) is not { } pending || !File.Exists(pending)) return;
        var run = SafeFile.ReadAll(pending, MaxFileBytes, out _) is { } bytes ? GhostFile.Decode(bytes, out _) : null;
        var record = BestRecords.Read(level);
        if (run is not null && run.level == level && record.exists && run.runTimeMs == record.timeMs && run.coaster == record.coaster)
        {
            if (Publish(level)) Debug.Log($"The ghost of level {level}'s record, left pending by the last game, is now its ghost.");
            return;
        }
        try { File.Delete(pending); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Debug.Log($"A pending ghost of level {level} whose record was never stored is dropped.");
    }

    private static void SetAside(string source, string why)
    {
        if (!Path.Exists(source) && FileKinds.Of(source, followLinks: false) != FileKind.Link)
        {
            Debug.LogWarning($"Ghost set aside: {source} cannot be replayed: {why}.");
            return;
        }
        string aside = source + ".bad-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            if (Directory.Exists(source) && FileKinds.Of(source, followLinks: false) == FileKind.Directory) Directory.Move(source, aside);
            else File.Move(source, aside, overwrite: true);
            Debug.LogWarning($"Ghost set aside: {source} cannot be replayed: {why}; kept as {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Ghost {source} cannot be replayed: {why}; it could not be moved aside either ({e.Message}).");
        }
    }
}
