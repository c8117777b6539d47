namespace Skelvorn.Desktop;

/// <summary>
/// Holds <c>skelvorn.lock</c> in the settings folder for as long as the game runs, so a second game on
/// the same folder is refused instead of saving over the first one's progress. The lock is the operating
/// system's (an exclusive open), so a killed game releases it with its process.
/// </summary>
internal sealed class InstanceLock : IDisposable
{
    public const string FileName = "skelvorn.lock";

    private readonly FileStream? _stream;

    private InstanceLock(FileStream? stream) => _stream = stream;

    /// <summary>The lock, or null with <paramref name="problem"/> saying why it could not be had.</summary>
    public static InstanceLock? TryTake(string folder, out string problem)
    {
        problem = "";
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            stream.SetLength(0);
            using (var w = new StreamWriter(stream, leaveOpen: true)) w.Write(Environment.ProcessId);
            return new InstanceLock(stream);
        }
        catch (IOException) when (File.Exists(path))
        {
            problem = $"Skelvorn is already running with the settings in '{folder}'. Close that game first, " +
                      "or start this one with its own folder (--config-dir DIR).";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a folder we cannot lock in is one we cannot save in either; the store reports that on its own
            return new InstanceLock(null);
        }
    }

    public void Dispose() => _stream?.Dispose();
}
