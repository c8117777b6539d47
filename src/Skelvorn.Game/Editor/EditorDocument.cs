using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Corvane.Track;
using Skelvorn.Game.Levels;

namespace Skelvorn.Game.Editor;

/// <summary>
/// The level being edited: its data, the file it came from (whose keys the editor does not know are
/// written back as they were), and the undo and redo history as whole snapshots of the level.
/// </summary>
public sealed class EditorDocument
{
    public const int HistoryLimit = 200;

    private static readonly JsonSerializerOptions Write = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new JsonStringEnumConverter() },
    };

    private static readonly JsonSerializerOptions Read = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = LevelFileGuard.MaxNesting,
        Converters = { new JsonStringEnumConverter() },
    };

    private readonly Stack<string> _undo = new();
    private readonly Stack<string> _redo = new();
    private JsonObject? _original;

    /// <summary>The level as edited.</summary>
    public LevelData level { get; private set; }
    /// <summary>Where it is saved.</summary>
    public string path { get; set; }
    /// <summary>Changed since it was opened or last saved.</summary>
    public bool dirty { get; private set; }

    public bool canUndo => _undo.Count > 0;
    public bool canRedo => _redo.Count > 0;

    private EditorDocument(LevelData level, string path, JsonObject? original)
    {
        this.level = level;
        this.path = path;
        _original = original;
    }

    /// <summary>A new level: the first straight of the main line with the train on it, cameras framing the start.</summary>
    public static EditorDocument New(string path)
    {
        var stem = Path.GetFileNameWithoutExtension(path).Replace('-', ' ').Replace('_', ' ');
        var title = CultureInfo.InvariantCulture.TextInfo.ToTitleCase(stem.Trim().Length > 0 ? stem.Trim() : "New Level");
        var level = new LevelData
        {
            level = 1,
            title = title,
            author = Environment.UserName,
            lines = { new LineData { prefix = "Main", start = [0f, 1.2f, 0f], segments = { new SegmentData { name = GameNames.Objects.TrackMain, straight = 40f } } } },
            train = new TrainData { start = new PlaceData { piece = GameNames.Objects.TrackMain, at = 30f } },
            cameras = new CamerasData { from = new PlaceData { position = [-25f, 14f, -10f] }, to = new PlaceData { position = [60f, 60f, 40f] } },
            countdown = new CountdownData { minutes = 2f },
        };
        return new EditorDocument(level, path, null) { dirty = true };
    }

    /// <summary>Opens a level file for editing; null with the reason when it cannot be read (it need not pass the contract: the editor shows what it lacks).</summary>
    public static EditorDocument? Open(string path, out string problem)
    {
        problem = "";
        string text;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > LevelFileGuard.MaxFileBytes)
            {
                problem = $"{info.Name} is too large for a level file";
                return null;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{Path.GetFileName(path)} cannot be read: {e.Message}";
            return null;
        }
        LevelData? level;
        try
        {
            // keys this game does not know are kept for the file, and the contract panel names them
            level = JsonSerializer.Deserialize<LevelData>(text, Read);
        }
        catch (JsonException e)
        {
            problem = $"{Path.GetFileName(path)} is not a readable level file: {e.Message}";
            return null;
        }
        if (level is null)
        {
            problem = $"{Path.GetFileName(path)} is empty";
            return null;
        }
        var values = LevelFileGuard.CheckValues(level!);
        if (values.Count > 0)
        {
            problem = LevelFiles.Describe(Path.GetFileName(path), values);
            return null;
        }
        JsonObject? original = null;
        try
        {
            original = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject;
        }
        catch (JsonException) { }
        return new EditorDocument(level!, path, original);
    }

    /// <summary>Applies one edit, keeping the level before it for undo.</summary>
    public void Change(Action<LevelData> edit)
    {
        var before = Serialize(level);
        var copy = Copy(level);
        edit(copy);
        if (Serialize(copy) == before) return;
        _undo.Push(before);
        while (_undo.Count > HistoryLimit) Trim(_undo);
        _redo.Clear();
        level = copy;
        dirty = true;
    }

    public bool Undo()
    {
        if (_undo.Count == 0) return false;
        _redo.Push(Serialize(level));
        level = Deserialize(_undo.Pop());
        dirty = true;
        return true;
    }

    public bool Redo()
    {
        if (_redo.Count == 0) return false;
        _undo.Push(Serialize(level));
        level = Deserialize(_redo.Pop());
        dirty = true;
        return true;
    }

    /// <summary>The file's text: the level's keys, and every key of the opened file the editor does not know, as it was.</summary>
    public string Text()
    {
        var written = JsonSerializer.SerializeToNode(level, Write)!.AsObject();
        if (_original is null) return written.ToJsonString(Write);
        var merged = new JsonObject();
        // the file's own order first, then what the editor added
        foreach (var (key, value) in _original)
            merged[key] = written.ContainsKey(key) ? written[key]!.DeepClone() : value?.DeepClone();
        foreach (var (key, value) in written)
            if (!merged.ContainsKey(key)) merged[key] = value?.DeepClone();
        return merged.ToJsonString(Write);
    }

    /// <summary>Writes the file whole: to a temporary file beside it, then renamed over it, so a failed save loses nothing.</summary>
    public bool Save(out string problem)
    {
        problem = "";
        string text = Text();
        string full = Path.GetFullPath(path);
        string temp = full + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(temp, text);
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{Path.GetFileName(path)} could not be saved: {e.Message}";
            try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            return false;
        }
        _original = JsonNode.Parse(text) as JsonObject;
        dirty = false;
        return true;
    }

    public static LevelData Copy(LevelData level) => Deserialize(Serialize(level));

    private static string Serialize(LevelData level) => JsonSerializer.Serialize(level, Write);

    private static LevelData Deserialize(string json) => JsonSerializer.Deserialize<LevelData>(json, Write)!;

    private static void Trim(Stack<string> stack)
    {
        var kept = stack.ToArray().Take(HistoryLimit).Reverse().ToList();
        stack.Clear();
        foreach (var s in kept) stack.Push(s);
    }
}
