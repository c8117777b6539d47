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
/// Only a regular file of at most <see cref="MaxFileBytes"/> is read (through <see cref="SafeFile"/>):
/// anything else under the name (a pipe, a device, a link to one, a huge file) is moved aside as
/// <c>path.unusable-…</c> unread. A byte-order mark is allowed; an entry whose name or text cannot be
/// decoded is dropped like any other bad entry. String values are kept up to
/// <see cref="SettingsTable.MaxStringLength"/> characters, and a save that would make a file larger than
/// the store reads back is refused, so no value, wherever it came from, can cost the rest.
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

    private readonly SettingsTable _table;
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
        _table = new SettingsTable(Report);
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

    private string NewTempName() => NewTempName(FilePath);

    private static string NewTempName(string basePath) =>
        basePath + TempInfix + string.Create(CultureInfo.InvariantCulture,
            $"{Environment.ProcessId}-{Interlocked.Increment(ref _saveCounter)}-{Random.Shared.Next():x8}");

    public int GetInt(string key, int defaultValue = 0) => _table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _table.GetString(key, defaultValue);
    public void SetInt(string key, int value) { _table.SetInt(key, value); Changed(); }
    public void SetFloat(string key, float value) { _table.SetFloat(key, value); Changed(); }
    public string? GetText(string key) => _table.GetText(key);
    public void SetString(string key, string value) { if (_table.SetString(key, value)) Changed(); }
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
        var kind = FileKinds.Of(FilePath);
        if (kind == FileKind.Missing)
        {
            // a dangling link is a file not written yet: the first save creates its target
            if (File.Exists(FilePath) && FileKinds.Of(FilePath, followLinks: false) != FileKind.Link)
                Report($"Settings file '{FilePath}' cannot be looked at; using defaults.");
            return;
        }
        if (kind is not (FileKind.Regular or FileKind.Unknown))
        {
            SetAsideUnread($"is {FileKinds.Describe(kind)}, not a regular file");
            return;
        }

        var bytes = SafeFile.ReadAll(FilePath, MaxFileBytes, out var problem);
        if (bytes is null)
        {
            if (problem is null) return;
            if (problem.StartsWith("it is ", StringComparison.Ordinal))
            {
                SetAsideUnread(problem[3..]);
                return;
            }
            _preserveExisting = true;
            Report($"Could not read settings file '{FilePath}' ({problem}); using defaults and keeping the file.");
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(WithoutByteOrderMark(bytes), ReadOptions);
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
            _table.DeleteAll();
            string? moved = MoveAside();
            Report($"Settings file '{FilePath}' is not valid JSON ({e.Message}); " +
                   (moved != null ? $"moved it to '{moved}' and using defaults." : "using defaults."));
        }
    }

    private void SetAsideUnread(string why)
    {
        string? moved = Aside("unusable", move: true);
        Report($"Settings file '{FilePath}' {why}; " +
               (moved != null ? $"moved it to '{moved}' unread and using defaults." : "not reading it and using defaults."));
    }

    // some editors save with one; it carries nothing JSON needs
    private static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith(Utf8Bom) ? bytes.AsMemory(Utf8Bom.Length) : bytes;

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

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
        if (!TryGetProperty(root, "version", out var version) || version.ValueKind != JsonValueKind.Number)
            return "has no format version";
        if (!version.TryGetInt32(out int v) || v != FormatVersion)
            return $"has unknown format version {version.GetRawText()}";
        if (!TryGetProperty(root, "values", out var values) || values.ValueKind != JsonValueKind.Object)
            return "has no \"values\" object";

        foreach (var entry in values.EnumerateObject())
        {
            string? name;
            // a flipped bit or a lone surrogate escape makes a name or text that cannot be decoded
            try { name = entry.Name; }
            catch (InvalidOperationException) { name = null; }
            if (name is { Length: > 0 } && TryReadValue(entry.Value, out var value)) _table.Set(name, value);
            else
            {
                badEntries++;
                Report($"Settings entry '{Clip(name ?? "(undecodable name)")}' is unusable: {RawText(entry.Value)}");
            }
        }
        return null;
    }

    /// <summary>
    /// The last property of that name, as JSON's own lookup finds it, but a sibling whose name cannot be
    /// decoded is passed over instead of failing the lookup.
    /// </summary>
    private static bool TryGetProperty(JsonElement obj, string name, out JsonElement value)
    {
        value = default;
        bool found = false;
        foreach (var p in obj.EnumerateObject())
        {
            bool match;
            try { match = p.NameEquals(name); }
            catch (InvalidOperationException) { continue; }
            if (!match) continue;
            value = p.Value;
            found = true;
        }
        return found;
    }

    private static string RawText(JsonElement e)
    {
        try { return Clip(e.GetRawText()); }
        catch (InvalidOperationException) { return "(undecodable text)"; }
    }

    private static string Clip(string text) => text.Length <= 80 ? text : text[..80] + "...";

    private static bool TryReadValue(JsonElement e, out SettingValue value)
    {
        value = default;
        try { return TryReadValueOrThrow(e, out value); }
        catch (InvalidOperationException) { return false; }
    }

    private static bool TryReadValueOrThrow(JsonElement e, out SettingValue value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object
            || !TryGetProperty(e, "t", out var type) || type.ValueKind != JsonValueKind.String
            || !TryGetProperty(e, "v", out var v))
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
                string text = v.GetString()!;
                if (text.Length > SettingsTable.MaxStringLength) return false;
                value = SettingValue.Of(text);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Writes everything to a temporary file of this save's own, forces it to disk, then renames it over
    /// the file, so a crash at any point leaves either the old or the new file whole. A settings file that
    /// is a link keeps being one: the save lands on its target. Failures are reported, not thrown. Safe to
    /// call from any thread.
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
                var bytes = Serialize(snapshot);
                if (bytes.Length > MaxFileBytes)
                {
                    // a file the next start would refuse would cost every value in it
                    Report($"Not saving settings: they would take {bytes.Length / 1024} KiB, more than the {MaxFileBytes / 1024} KiB " +
                           $"a settings file may hold; the previous file '{FilePath}' is unchanged.");
                    return;
                }
                if (SafeFile.WriteTarget(FilePath, out var linkProblem) is not { } target)
                {
                    Report($"Not saving settings: '{FilePath}' {linkProblem}.");
                    return;
                }

                string? dir = Path.GetDirectoryName(target);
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

                temp = target == FilePath ? _tempName() : NewTempName(target);
                // CreateNew: a name in use is never truncated, whoever's it is
                using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, target, overwrite: true);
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

    /// <summary>
    /// Runs <paramref name="changes"/> and saves, with no other save in between: a delayed save waits for
    /// the whole batch, so none writes half of it.
    /// </summary>
    public void Commit(Action changes)
    {
        lock (_saveLock)
        {
            changes();
            Save();
        }
    }

    private static byte[] Serialize(KeyValuePair<string, SettingValue>[] snapshot)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(16 * 1024);
        using (var writer = new Utf8JsonWriter(buffer, WriteOptions))
            Write(writer, snapshot);
        return buffer.WrittenSpan.ToArray();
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
        // a file behind a link is set aside beside its target, and the link left for the next save
        string source = SafeFile.WriteTarget(FilePath, out _) is { } t && FileKinds.Of(t, followLinks: false) == FileKind.Regular ? t : FilePath;
        string stem = $"{source}.{label}-{_now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        for (int n = 0; n < 1000; n++)
        {
            string target = n == 0 ? stem : $"{stem}-{n}";
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                if (move) File.Move(source, target);
                else File.Copy(source, target);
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
