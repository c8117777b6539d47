using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Skelvorn.Engine;

/// <summary>
/// Settings stored in one JSON file, read once at construction and rewritten atomically on
/// <see cref="Save"/>. File layout (keys sorted, hand-editable; comments and trailing commas are tolerated):
/// <code>
/// {
///   "version": 1,
///   "values": {
///     "audio.volume":  { "t": "float",  "v": 0.8 },
///     "video.quality": { "t": "int",    "v": 2 },
///     "player.name":   { "t": "string", "v": "Ana" }
///   }
/// }
/// </code>
/// Floats are written in shortest round-trip form, so they read back bit for bit; NaN and infinity are
/// refused by <see cref="SetFloat"/>.
/// Nothing here throws for file trouble: problems go to the error callback and the game carries on.
/// A file that is not this shape is moved aside to <c>path.corrupt-yyyyMMdd-HHmmss</c> and the store
/// starts empty; single bad entries are dropped, with the untouched original copied aside the same way.
/// Only a regular file of at most <see cref="MaxFileBytes"/> is read: anything else under the name (a
/// pipe, a device, a link to one, a huge file) is moved aside as <c>path.unusable-…</c> unread.
/// <para>
/// Every save writes its own temporary file (<c>path.tmp-…</c>, a name no other save uses) and renames it
/// over the file, so any number of writers, killed at any moment, leave either an old or a new file
/// whole, never an empty or partial one. With <see cref="SaveDelay"/> set, every change schedules a save
/// that long after it (later changes join it), so progress reaches the disk without waiting for exit.
/// </para>
/// </summary>
public sealed class FileSettingsStore : ISettingsStore, IDisposable
{
    private const int FormatVersion = 1;

    /// <summary>Largest settings file read; a real one is a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    private const string TempInfix = ".tmp-";
    // a save takes milliseconds: a temporary file this old is from one that died and will never finish
    private static readonly TimeSpan StaleTemp = TimeSpan.FromHours(1);
    private static int _saveCounter;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        // Keep non-ASCII player text readable in the file; it is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly SettingsTable _table = new();
    private readonly Action<string>? _onError;
    private readonly Func<DateTime> _now;
    private readonly Lock _saveLock = new();
    private readonly Func<string> _tempName;
    private readonly Timer _saveTimer;
    private int _changes;
    private int _savedChanges;

    // Set when the existing file could not be read or moved aside: it must not be overwritten
    // until a copy of it is safe elsewhere.
    private bool _preserveExisting;

    /// <param name="path">Settings file; its folder is created on the first save.</param>
    /// <param name="onError">Receives a message for every file problem (wire it to the logger).</param>
    public FileSettingsStore(string path, Action<string>? onError = null)
        : this(path, onError, static () => DateTime.Now)
    {
    }

    /// <param name="tempName">Makes the temporary file name of each save (tests only).</param>
    internal FileSettingsStore(string path, Action<string>? onError, Func<DateTime> now, Func<string>? tempName = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        FilePath = Path.GetFullPath(path);
        _onError = onError;
        _now = now;
        _tempName = tempName ?? NewTempName;
        _saveTimer = new Timer(_ => SaveIfChanged());
        Load();
        RemoveStaleTemps();
    }

    public string FilePath { get; }

    /// <summary>
    /// How long after a change the store saves by itself, on a worker thread; null (the default) saves
    /// only when asked. Changes inside the delay share one save.
    /// </summary>
    public TimeSpan? SaveDelay { get; set; }

    /// <summary>True while there are changes no save has written yet.</summary>
    public bool HasUnsavedChanges => Volatile.Read(ref _changes) != Volatile.Read(ref _savedChanges);

    private string NewTempName() =>
        FilePath + TempInfix + string.Create(CultureInfo.InvariantCulture,
            $"{Environment.ProcessId}-{Interlocked.Increment(ref _saveCounter)}-{Random.Shared.Next():x8}");

    public int GetInt(string key, int defaultValue = 0) => _table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _table.GetString(key, defaultValue);
    public void SetInt(string key, int value) { _table.SetInt(key, value); Changed(); }
    public void SetFloat(string key, float value) { _table.SetFloat(key, value); Changed(); }
    public void SetString(string key, string value) { _table.SetString(key, value); Changed(); }
    public bool HasKey(string key) => _table.HasKey(key);
    public void DeleteKey(string key) { _table.DeleteKey(key); Changed(); }
    public void DeleteAll() { _table.DeleteAll(); Changed(); }

    private void Changed()
    {
        int now = Interlocked.Increment(ref _changes);
        // the first change since the last save starts the clock; later ones ride along
        if (SaveDelay is { } delay && now - Volatile.Read(ref _savedChanges) == 1)
            _saveTimer.Change(delay, Timeout.InfiniteTimeSpan);
    }

    private void SaveIfChanged()
    {
        if (HasUnsavedChanges) Save();
    }

    private void Load()
    {
        // Only the real file counts: a leftover temporary file is a save that died before its rename.
        if (!File.Exists(FilePath)) return;

        if (Unusable() is { } why)
        {
            string? moved = Aside("unusable", move: true);
            Report($"Settings file '{FilePath}' {why}; " +
                   (moved != null ? $"moved it to '{moved}' unread and using defaults." : "not reading it and using defaults."));
            return;
        }

        byte[] bytes;
        try
        {
            bytes = ReadCapped();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _preserveExisting = true;
            Report($"Could not read settings file '{FilePath}' ({e.Message}); using defaults and keeping the file.");
            return;
        }
        if (bytes.Length > MaxFileBytes)
        {
            string? moved = Aside("unusable", move: true);
            Report($"Settings file '{FilePath}' is larger than {MaxFileBytes / 1024} KiB; " +
                   (moved != null ? $"moved it to '{moved}' and using defaults." : "using defaults."));
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes, ReadOptions);
            string? shapeError = ReadDocument(doc.RootElement, out int badEntries);
            if (shapeError != null)
            {
                _table.DeleteAll();
                string? moved = MoveAside();
                Report($"Settings file '{FilePath}' {shapeError}; " +
                       (moved != null ? $"moved it to '{moved}' and using defaults." : "using defaults."));
            }
            else if (badEntries > 0)
            {
                string? copy = CopyAside();
                Report($"Settings file '{FilePath}' had {badEntries} unusable entr{(badEntries == 1 ? "y" : "ies")}, now dropped" +
                       (copy != null ? $"; the original is kept as '{copy}'." : "."));
            }
        }
        catch (JsonException e)
        {
            string? moved = MoveAside();
            Report($"Settings file '{FilePath}' is not valid JSON ({e.Message}); " +
                   (moved != null ? $"moved it to '{moved}' and using defaults." : "using defaults."));
        }
    }

    /// <summary>Why the name is not a regular file that may be read, or null. Opening a pipe would wait for a writer for good.</summary>
    private string? Unusable()
    {
        var kind = FileKinds.Of(FilePath);
        if (kind is FileKind.Regular or FileKind.Unknown) return null;
        if (kind == FileKind.Missing) return "points at nothing";
        return $"is not a regular file but a {kind.ToString().ToLowerInvariant()}";
    }

    /// <summary>Reads at most one byte past the cap, so a device that never ends (or a huge file) costs nothing.</summary>
    private byte[] ReadCapped()
    {
        using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        var buffer = new byte[16 * 1024];
        int length = 0;
        while (length <= MaxFileBytes)
        {
            if (length == buffer.Length) Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxFileBytes + 1));
            int n = stream.Read(buffer, length, buffer.Length - length);
            if (n == 0) break;
            length += n;
        }
        return buffer.AsSpan(0, length).ToArray();
    }

    /// <summary>Removes temporary files of saves that died long ago; a recent one may be another writer's save in flight.</summary>
    private void RemoveStaleTemps()
    {
        try
        {
            string? dir = Path.GetDirectoryName(FilePath);
            if (dir is null || !Directory.Exists(dir)) return;
            var cutoff = DateTime.UtcNow - StaleTemp;
            foreach (var temp in Directory.EnumerateFiles(dir, Path.GetFileName(FilePath) + TempInfix + "*"))
                if (File.GetLastWriteTimeUtc(temp) < cutoff) File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // left for a later start: loading never reads them
        }
    }

    /// <summary>Fills the table; returns why the document as a whole is unusable, or null.</summary>
    private string? ReadDocument(JsonElement root, out int badEntries)
    {
        badEntries = 0;
        if (root.ValueKind != JsonValueKind.Object) return "is not a JSON object";
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number)
            return "has no format version";
        if (!version.TryGetInt32(out int v) || v != FormatVersion)
            return $"has unknown format version {version.GetRawText()}";
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            return "has no \"values\" object";

        foreach (var entry in values.EnumerateObject())
        {
            if (entry.Name.Length > 0 && TryReadValue(entry.Value, out var value)) _table.Set(entry.Name, value);
            else
            {
                badEntries++;
                Report($"Settings entry '{entry.Name}' is unusable: {entry.Value.GetRawText()}");
            }
        }
        return null;
    }

    private static bool TryReadValue(JsonElement e, out SettingValue value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("t", out var type) || type.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("v", out var v))
            return false;

        switch (type.GetString())
        {
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                value = SettingValue.Of(i);
                return true;
            case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f):
                value = SettingValue.Of(f);
                return true;
            case "string" when v.ValueKind == JsonValueKind.String:
                value = SettingValue.Of(v.GetString()!);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Writes everything to a temporary file of this save's own, forces it to disk, then renames it over
    /// the file, so a crash at any point leaves either the old or the new file whole. Failures are
    /// reported, not thrown. Safe to call from any thread.
    /// </summary>
    public void Save()
    {
        lock (_saveLock)
        {
            int changes = Volatile.Read(ref _changes);
            var snapshot = _table.Snapshot();
            string? temp = null;
            try
            {
                string? dir = Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

                if (_preserveExisting && File.Exists(FilePath))
                {
                    string? kept = Aside("backup", move: true);
                    if (kept == null)
                    {
                        Report($"Not saving settings: '{FilePath}' was not fully read and cannot be moved aside, so saving would lose it.");
                        return;
                    }
                    Report($"Kept the previous settings file as '{kept}' before saving over it.");
                }
                _preserveExisting = false;

                temp = _tempName();
                // CreateNew: a name in use is never truncated, whoever's it is
                using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    using (var writer = new Utf8JsonWriter(stream, WriteOptions))
                        Write(writer, snapshot);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: true);
                temp = null;
                Volatile.Write(ref _savedChanges, changes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Report($"Could not save settings to '{FilePath}' ({e.Message}); the previous file is unchanged.");
                if (temp is not null) TryDelete(temp);
            }
            finally
            {
                // changes made while this save ran still need one
                if (SaveDelay is { } delay && HasUnsavedChanges) _saveTimer.Change(delay, Timeout.InfiniteTimeSpan);
            }
        }
    }

    private static void Write(Utf8JsonWriter w, KeyValuePair<string, SettingValue>[] entries)
    {
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("values");
        foreach (var (key, value) in entries)
        {
            w.WriteStartObject(key);
            switch (value.Kind)
            {
                case SettingKind.Int:
                    w.WriteString("t", "int");
                    w.WriteNumber("v", value.Int);
                    break;
                case SettingKind.Float:
                    w.WriteString("t", "float");
                    // Shortest round-trip text, so the value reads back bit for bit.
                    w.WritePropertyName("v");
                    w.WriteRawValue(value.Float.ToString("R", CultureInfo.InvariantCulture));
                    break;
                default:
                    w.WriteString("t", "string");
                    w.WriteString("v", value.String);
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>Deletes this save's own temporary file; a stale one is harmless, loading ignores it.</summary>
    private static void TryDelete(string temp)
    {
        try { File.Delete(temp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private string? MoveAside() => Aside("corrupt", move: true);

    private string? CopyAside() => Aside("corrupt", move: false);

    /// <summary>
    /// Moves or copies the settings file to a fresh <c>path.label-yyyyMMdd-HHmmss[-n]</c> name and returns it.
    /// On failure reports, returns null and blocks saves until the file is safe.
    /// </summary>
    private string? Aside(string label, bool move)
    {
        string stem = $"{FilePath}.{label}-{_now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        for (int n = 0; n < 1000; n++)
        {
            string target = n == 0 ? stem : $"{stem}-{n}";
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                if (move) File.Move(FilePath, target);
                else File.Copy(FilePath, target);
                return target;
            }
            catch (IOException) when (File.Exists(target) || Directory.Exists(target))
            {
                // Someone took the name between the check and the move; try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _preserveExisting = true;
                Report($"Could not {(move ? "move" : "copy")} settings file '{FilePath}' aside ({e.Message}).");
                return null;
            }
        }
        _preserveExisting = true;
        Report($"Could not find a free name to keep settings file '{FilePath}' aside.");
        return null;
    }

    private void Report(string message) => _onError?.Invoke(message);

    /// <summary>Stops the delayed save; changes not yet saved stay in memory (call <see cref="Save"/> first to keep them).</summary>
    public void Dispose() => _saveTimer.Dispose();
}
