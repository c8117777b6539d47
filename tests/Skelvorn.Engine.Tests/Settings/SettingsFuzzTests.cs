using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Skelvorn.Engine.Tests.Settings;

/// <summary>
/// A saved settings file damaged every way a disk, a crash or an editor can: bit flips, cuts, bytes
/// injected or removed. Whatever the damage, the store opens without throwing, holds exactly the entries
/// that can still be read from the damaged bytes, and saves a file it reads back whole.
/// </summary>
public sealed class SettingsFuzzTests : IDisposable
{
    private const int Cases = 3000;
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_damaged_file_always_opens_and_keeps_every_entry_that_can_still_be_read()
    {
        string path = _dir.File("settings.json");
        using (var seed = new FileSettingsStore(path))
        {
            seed.SetInt("totalMoney", 2147483000);
            seed.SetInt("unlockLevels", 7);
            seed.SetFloat("audio.volume", 0.8f);
            seed.SetString("player.name", "Åsa \"ace\" \\ 9");
            seed.SetString("coaster2", "own");
            for (int i = 1; i <= 15; i++) seed.SetInt($"best.level{i}.time", 40_000 + i);
            seed.Save();
        }
        byte[] original = File.ReadAllBytes(path);
        var rng = new Random(22);
        var failures = new List<string>();

        for (int c = 0; c < Cases && failures.Count < 5; c++)
        {
            byte[] damaged = Mutate(original, rng, out string how);
            foreach (var stale in Directory.GetFiles(_dir.Path)) File.Delete(stale);
            File.WriteAllBytes(path, damaged);
            var expected = Readable(damaged);
            var errors = new List<string>();
            try
            {
                using var store = new FileSettingsStore(path, errors.Add);
                foreach (var (key, value) in expected)
                    if (store.GetText(key) != value) failures.Add($"case {c} ({how}): '{key}' is {store.GetText(key) ?? "absent"}, the file holds {value}");
                int held = expected.Count(e => store.HasKey(e.Key));
                if (held != expected.Count) continue;
                // what it kept survives its own save
                store.SetInt("fuzz.marker", c);
                store.Save();
                using var back = new FileSettingsStore(path, errors.Add);
                var reread = expected.Keys.Append("fuzz.marker").Where(k => back.GetText(k) != store.GetText(k)).ToList();
                if (reread.Count > 0) failures.Add($"case {c} ({how}): the saved file lost {string.Join(", ", reread)}");
                if (errors.Any(e => e.StartsWith("Could not", StringComparison.Ordinal) || e.StartsWith("Not saving", StringComparison.Ordinal)))
                    failures.Add($"case {c} ({how}): {errors.First()}");
            }
            catch (Exception e)
            {
                failures.Add($"case {c} ({how}): {e.GetType().Name}: {e.Message}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// The entries an independent reading of the bytes finds: the document must parse (a byte-order mark
    /// allowed) with version 1 and a values object; an entry counts when its name and value decode and its
    /// value fits its type. The answer is each entry in the store's text form.
    /// </summary>
    private static Dictionary<string, string> Readable(byte[] bytes)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        ReadOnlyMemory<byte> body = bytes.AsSpan().StartsWith((byte[])[0xEF, 0xBB, 0xBF]) ? bytes.AsMemory(3) : bytes;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(body, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { return found; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !Find(root, "version", out var v) || v.ValueKind != JsonValueKind.Number
                || !v.TryGetInt32(out int version) || version != 1 || !Find(root, "values", out var values) || values.ValueKind != JsonValueKind.Object)
                return found;
            foreach (var entry in values.EnumerateObject())
            {
                try
                {
                    string name = entry.Name;
                    var e = entry.Value;
                    if (name.Length == 0 || e.ValueKind != JsonValueKind.Object || !Find(e, "t", out var t) || t.ValueKind != JsonValueKind.String
                        || !Find(e, "v", out var value)) continue;
                    string? text = t.GetString() switch
                    {
                        "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) => i.ToString(CultureInfo.InvariantCulture),
                        "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f) => f.ToString("R", CultureInfo.InvariantCulture),
                        "string" when value.ValueKind == JsonValueKind.String => value.GetString(),
                        _ => null,
                    };
                    // a name given twice: the last one read stands
                    if (text is not null) found[name] = text;
                    else found.Remove(name);
                }
                catch (InvalidOperationException) { }
            }
        }
        return found;
    }

    // the last property of the name whose name can be read; one that cannot be is no property at all
    private static bool Find(JsonElement obj, string name, out JsonElement value)
    {
        value = default;
        bool found = false;
        foreach (var p in obj.EnumerateObject())
        {
            string n;
            try { n = p.Name; }
            catch (InvalidOperationException) { continue; }
            if (n != name) continue;
            value = p.Value;
            found = true;
        }
        return found;
    }

    private static byte[] Mutate(byte[] original, Random rng, out string how)
    {
        var b = new List<byte>(original);
        int kind = rng.Next(5);
        int at = rng.Next(b.Count);
        switch (kind)
        {
            case 0:
                int flips = rng.Next(1, 4);
                for (int i = 0; i < flips; i++) b[rng.Next(b.Count)] ^= (byte)(1 << rng.Next(8));
                how = $"{flips} bit flip(s)";
                break;
            case 1:
                b.RemoveRange(at, b.Count - at);
                how = $"cut at {at}";
                break;
            case 2:
                byte[][] inserts = [[0xFF], [0xC3], [0xED, 0xA0, 0x80], Encoding.UTF8.GetBytes("\\ud800"), Encoding.UTF8.GetBytes("\\u"), [0xEF, 0xBB, 0xBF], [0], Encoding.UTF8.GetBytes("\","), Encoding.UTF8.GetBytes("{")];
                var insert = inserts[rng.Next(inserts.Length)];
                b.InsertRange(at, insert);
                how = $"{insert.Length} byte(s) injected at {at}";
                break;
            case 3:
                int n = Math.Min(rng.Next(1, 20), b.Count - at);
                b.RemoveRange(at, n);
                how = $"{n} byte(s) removed at {at}";
                break;
            default:
                b[at] = (byte)rng.Next(256);
                how = $"byte {at} set to {b[at]}";
                break;
        }
        return b.ToArray();
    }
}
