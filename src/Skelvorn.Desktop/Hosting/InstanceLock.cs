using System.Globalization;
using Skelvorn.Engine;

namespace Skelvorn.Desktop;

/// <summary>
/// Holds <c>skelvorn.lock</c> in the settings folder for as long as the game runs, so a second game on
/// the same folder is refused instead of saving over the first one's progress. The lock is the operating
/// system's (an exclusive lock on the open file), so a killed game releases it with its process. It either
/// holds or says exactly why not: a name that is no lock file (a link to a device, a dangling link, a
/// directory, a pipe) is moved aside and replaced, a lock file this user cannot open (another user's) is a
/// refusal, and only a folder the game cannot write at all runs unlocked, with a note.
/// </summary>
internal sealed class InstanceLock : IDisposable
{
    public const string FileName = "skelvorn.lock";

    public enum Refusal { None, AlreadyRunning, Unusable }

    private readonly FileStream? _stream;

    private InstanceLock(FileStream? stream, List<string> notes)
    {
        _stream = stream;
        Notes = notes;
    }

    /// <summary>What taking the lock had to do or could not do, for the game log.</summary>
    public IReadOnlyList<string> Notes { get; }

    /// <summary>True when the lock is held; false for a folder the game cannot write, which runs unlocked.</summary>
    public bool Held => _stream is not null;

    /// <summary>The lock, or null with <paramref name="problem"/> saying why it could not be had.</summary>
    public static InstanceLock? TryTake(string folder, out string problem) => TryTake(folder, out problem, out _);

    public static InstanceLock? TryTake(string folder, out string problem, out Refusal refusal)
    {
        problem = "";
        refusal = Refusal.None;
        var notes = new List<string>();
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notes.Add($"The settings folder '{folder}' cannot be created ({e.Message}); the game runs without its lock and cannot save.");
            return new InstanceLock(null, notes);
        }
        if (!OperatingSystem.IsLinux()) return TakePortable(folder, path, notes, out problem, out refusal);

        for (int attempt = 0; ; attempt++)
        {
            var stream = SafeFile.Open(path, FileAccess.ReadWrite, out var why, create: true);
            if (stream is not null)
            {
                bool locked;
                try { locked = SafeFile.TryLockExclusive(stream); }
                catch (IOException e)
                {
                    stream.Dispose();
                    refusal = Refusal.Unusable;
                    problem = $"the lock file '{path}' cannot be locked ({e.Message}). Start with another folder (--config-dir DIR).";
                    return null;
                }
                if (!locked)
                {
                    stream.Dispose();
                    refusal = Refusal.AlreadyRunning;
                    problem = $"Skelvorn is already running with the settings in '{folder}'. Close that game first, " +
                              "or start this one with its own folder (--config-dir DIR).";
                    return null;
                }
                WriteOwner(stream);
                return new InstanceLock(stream, notes);
            }

            var kind = FileKinds.Of(path, followLinks: false);
            if (attempt == 0 && kind is not (FileKind.Regular or FileKind.Missing or FileKind.Unknown))
            {
                // never made by a game: a link to a device or to nowhere, a directory, a pipe
                if (SetAside(path, out var aside, out var moveProblem))
                {
                    notes.Add($"'{path}' was {FileKinds.Describe(kind)} ({why}), not a lock file; moved it to '{aside}' and made a new lock.");
                    continue;
                }
                refusal = Refusal.Unusable;
                problem = $"'{path}' is {FileKinds.Describe(kind)}, not a lock file, and cannot be moved aside ({moveProblem}). " +
                          "Remove it, or start with another folder (--config-dir DIR).";
                return null;
            }
            if (kind == FileKind.Regular)
            {
                refusal = Refusal.Unusable;
                problem = $"the lock file '{path}' cannot be opened ({why}); it may belong to another user whose game uses this folder. " +
                          "Start with your own folder (--config-dir DIR), or remove the file if no game is running.";
                return null;
            }
            // no lock file and none can be made: a folder this game cannot write in either
            notes.Add($"No lock file can be made in '{folder}' ({why}); the game runs without its lock and cannot save there.");
            return new InstanceLock(null, notes);
        }
    }

    private static InstanceLock? TakePortable(string folder, string path, List<string> notes, out string problem, out Refusal refusal)
    {
        problem = "";
        refusal = Refusal.None;
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            WriteOwner(stream);
            return new InstanceLock(stream, notes);
        }
        catch (IOException) when (File.Exists(path))
        {
            refusal = Refusal.AlreadyRunning;
            problem = $"Skelvorn is already running with the settings in '{folder}'. Close that game first, " +
                      "or start this one with its own folder (--config-dir DIR).";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refusal = Refusal.Unusable;
            problem = $"the lock file '{path}' cannot be opened ({e.Message}). Start with your own folder (--config-dir DIR).";
            return null;
        }
    }

    private static void WriteOwner(FileStream stream)
    {
        try
        {
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture)));
            stream.Flush();
        }
        catch (IOException)
        {
            // the lock holds without its note of who holds it
        }
    }

    private static bool SetAside(string path, out string aside, out string problem)
    {
        aside = path + ".bad-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        problem = "";
        try
        {
            if (FileKinds.Of(path, followLinks: false) == FileKind.Directory) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    public void Dispose() => _stream?.Dispose();
}
