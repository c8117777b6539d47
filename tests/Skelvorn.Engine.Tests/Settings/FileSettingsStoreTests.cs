/*
 * Exercises FileSettingsStore against real files in a temporary folder: round trips, damaged or
 * unusual files, failed, concurrent and delayed saves, and commits. xUnit builds a new instance of
 * the class for each test case, so the folder and the error list start fresh every time. Most
 * tests put a settings.json in place, open a store through Open, and then open another on the same
 * path, because only a store that has just read the file shows what reached the disk. Stores
 * opened in one test report into the same list, so a final Assert.Empty covers the reopened store
 * too.
 */
using System.Text;

namespace Skelvorn.Engine.Tests.Settings;

public sealed class FileSettingsStoreTests : IDisposable
{
    /// <summary>
    /// The fixed clock that Open hands to the store. StampText is the same instant as
    /// yyyyMMdd-HHmmss, so the two must change together or the expected names of the kept copies no
    /// longer match.
    /// </summary>
    private static readonly DateTime Stamp = new(2025, 1, 2, 3, 4, 5);
    private const string StampText = "20250102-030405";

    private readonly TempDir _dir = new();
    private readonly List<string> _errors = [];

    public void Dispose() => _dir.Dispose();

    private string SettingsPath => _dir.File("settings.json");

    /// <summary>
    /// With tempName null the store picks its own temporary names. A test that passes one returns a
    /// full path, which lets it decide whether writing there can succeed.
    /// </summary>
    private FileSettingsStore Open(string? path = null, Func<string>? tempName = null) => new(path ?? SettingsPath, _errors.Add, () => Stamp, tempName);

    /// <summary>
    /// Matches temporary files only, not the .corrupt-, .unusable- or .backup- copies. GetFiles
    /// also skips directories, even one with a matching name.
    /// </summary>
    private string[] Temps() => Directory.GetFiles(_dir.Path, "settings.json.tmp*");

    private const string GoodFile = """
        {
          "version": 1,
          "values": {
            "audio.volume": { "t": "float", "v": 0.5 },
            "video.quality": { "t": "int", "v": 2 }
          }
        }
        """;

    [Fact]
    public void Every_type_round_trips_through_a_new_store_in_a_new_folder()
    {
        // Neither nested nor deeper is created here, so the save has to make both folders.
        string path = Path.Combine(_dir.Path, "nested", "deeper", "settings.json");
        var s = Open(path);
        s.SetInt("int.max", int.MaxValue);
        s.SetInt("int.min", int.MinValue);
        s.SetFloat("float", -12.345f);
        // The quotes, the newline and the backslash must be escaped in JSON, while the accented
        // letters need not be. The last assert checks that those are written as they are.
        s.SetString("text", "Ünïcødé ✓ \"quoted\"\nnew line \\ slash");
        s.SetString("empty", "");
        s.Save();

        var r = Open(path);
        Assert.Equal(int.MaxValue, r.GetInt("int.max"));
        Assert.Equal(int.MinValue, r.GetInt("int.min"));
        Assert.Equal(-12.345f, r.GetFloat("float"));
        Assert.Equal("Ünïcødé ✓ \"quoted\"\nnew line \\ slash", r.GetString("text"));
        // HasKey is used because a missing key also reads as an empty string, so GetString could
        // not tell a stored "" from a lost one.
        Assert.True(r.HasKey("empty"));
        Assert.Empty(_errors);
        // Has to come after Assert.Empty, because this read adds a report: the key holds a float,
        // so GetInt returns the -1 passed in and the store names the key.
        Assert.Equal(-1, r.GetInt("float", -1)); // types survive too
        Assert.Single(_errors, e => e.Contains("'float' holds a float", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp*"));
        Assert.Contains("Ünïcødé", File.ReadAllText(path)); // stays hand-editable
    }

    /// <summary>
    /// Values that a decimal text form can easily spoil: the smallest subnormal, negative zero, a
    /// third, 16777216 (2^24, after which a float no longer holds every whole number) and both
    /// finite extremes.
    /// </summary>
    [Theory]
    [InlineData(float.Epsilon)]
    [InlineData(1.17549435E-38f)] // smallest normal
    [InlineData(1e-30f)]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(-0f)]
    [InlineData(16777216f)]
    [InlineData(123456.789f)]
    [InlineData(3.4028235E+38f)]
    [InlineData(-3.4028235E+38f)]
    [InlineData(2.7182817f)]
    public void Floats_round_trip_bit_for_bit(float value)
    {
        var s = Open();
        s.SetFloat("f", value);
        s.Save();
        // Bits are compared because -0f equals 0f as a float, which would hide a lost sign. The
        // fallback of 99 is none of the cases, so a missing key cannot pass.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Open().GetFloat("f", 99f)));
        Assert.Empty(_errors);
    }

    [Fact]
    public void Deletions_persist()
    {
        var s = Open();
        s.SetInt("keep", 1);
        s.SetInt("drop", 2);
        s.Save();
        // The first save has already put the key on disk, so the second must remove it from the
        // file and not merely leave it out of memory.
        s.DeleteKey("drop");
        s.Save();
        var r = Open();
        Assert.True(r.HasKey("keep"));
        Assert.False(r.HasKey("drop"));
    }

    [Fact]
    public void A_missing_file_gives_an_empty_store_quietly_and_is_not_created_until_saved()
    {
        var s = Open();
        Assert.False(s.HasKey("video.quality"));
        Assert.Empty(_errors);
        Assert.False(File.Exists(SettingsPath));
    }

    [Fact]
    public void Hand_edited_files_with_comments_and_trailing_commas_load()
    {
        // Strict JSON allows neither the comment nor the comma after the last entry, so the reader
        // has to accept both explicitly.
        File.WriteAllText(SettingsPath, """
            {
              // tweaked by hand
              "version": 1,
              "values": { "video.quality": { "t": "int", "v": 4 }, },
            }
            """);
        Assert.Equal(4, Open().GetInt("video.quality"));
        Assert.Empty(_errors);
    }

    /// <summary>
    /// The first three contents do not parse as JSON. The other four do, but have an array as root,
    /// no version, a version other than 1, or an array where the values object belongs.
    /// </summary>
    [Theory]
    [InlineData("{ \"version\": 1, \"values\": { \"a\": ")]
    [InlineData("")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"values\": {} }")]
    [InlineData("{ \"version\": 99, \"values\": {} }")]
    [InlineData("{ \"version\": 1, \"values\": [] }")]
    public void An_unusable_file_is_moved_aside_reported_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(SettingsPath, content);
        var s = Open();

        // The copy keeps the full file name and adds to it, giving
        // settings.json.corrupt-20250102-030405.
        string aside = SettingsPath + ".corrupt-" + StampText;
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(SettingsPath));
        Assert.Single(_errors);
        Assert.Contains(aside, _errors[0]);
        Assert.False(s.HasKey("a"));

        // The move has freed the path, so a store that started empty saves and reloads as usual.
        s.SetInt("fresh", 1);
        s.Save();
        Assert.Equal(1, Open().GetInt("fresh"));
    }

    [Fact]
    public void Moving_aside_never_overwrites_an_earlier_corrupt_copy()
    {
        // The fixed clock makes every copy want the same name. With the plain name and -1 both
        // taken, the numbering has to go on to -2.
        string first = SettingsPath + ".corrupt-" + StampText;
        File.WriteAllText(first, "older");
        File.WriteAllText(first + "-1", "older still");
        File.WriteAllText(SettingsPath, "{ broken");

        Open();

        Assert.Equal("older", File.ReadAllText(first));
        Assert.Equal("older still", File.ReadAllText(first + "-1"));
        Assert.Equal("{ broken", File.ReadAllText(first + "-2"));
    }

    [Fact]
    public void A_file_that_cannot_be_set_aside_is_not_overwritten_by_the_next_save()
    {
        // Every corrupt-copy name is taken, so the broken file has to stay where it is.
        string stem = SettingsPath + ".corrupt-" + StampText;
        File.WriteAllText(stem, "");
        // The plain name and -1 to -999 make 1000 taken names. The test relies on the store giving
        // up within that range, since a free name would let it move the file.
        for (int n = 1; n < 1000; n++) File.WriteAllText($"{stem}-{n}", "");
        File.WriteAllText(SettingsPath, "{ broken");

        var s = Open();
        Assert.Equal("{ broken", File.ReadAllText(SettingsPath));
        Assert.NotEmpty(_errors);

        // This save does replace the broken file, but the old text must then be found under a
        // .backup- name, so nothing is lost.
        s.SetInt("fresh", 1);
        s.Save();
        Assert.Equal("{ broken", File.ReadAllText(SettingsPath + ".backup-" + StampText));
        Assert.Equal(1, Open().GetInt("fresh"));
    }

    [Fact]
    public void Bad_entries_are_dropped_and_reported_while_good_ones_load_and_the_original_is_kept()
    {
        // Each bad entry breaks one rule: 1e12 is above int.MaxValue (2147483647), 1e39 is above
        // the largest float (about 3.4e38), 1.5 is not whole, and the others have an unknown type,
        // a value of the wrong kind, no value, no object or an empty name.
        const string content = """
            {
              "version": 1,
              "values": {
                "good.int": { "t": "int", "v": 7 },
                "good.float": { "t": "float", "v": 1.5 },
                "good.string": { "t": "string", "v": "x" },
                "bad.type": { "t": "bool", "v": true },
                "bad.fraction": { "t": "int", "v": 1.5 },
                "bad.big": { "t": "int", "v": 1e12 },
                "bad.nan": { "t": "float", "v": "NaN" },
                "bad.overflow": { "t": "float", "v": 1e39 },
                "bad.string": { "t": "string", "v": 3 },
                "bad.missing": { "t": "int" },
                "bad.shape": 5,
                "": { "t": "int", "v": 1 }
              }
            }
            """;
        File.WriteAllText(SettingsPath, content);
        var s = Open();

        Assert.Equal(7, s.GetInt("good.int"));
        Assert.Equal(1.5f, s.GetFloat("good.float"));
        Assert.Equal("x", s.GetString("good.string"));
        foreach (var key in new[] { "bad.type", "bad.fraction", "bad.big", "bad.nan", "bad.overflow", "bad.string", "bad.missing", "bad.shape" })
        {
            Assert.False(s.HasKey(key), key);
            Assert.Contains(_errors, e => e.Contains($"'{key}'"));
        }
        // Here the file is copied and not moved, since part of it is usable. The copy matters
        // because a later save writes only the entries that loaded.
        Assert.Equal(content, File.ReadAllText(SettingsPath));
        Assert.Equal(content, File.ReadAllText(SettingsPath + ".corrupt-" + StampText));
    }

    [Fact]
    public void A_leftover_temporary_file_is_ignored_and_left_alone_unless_it_is_old()
    {
        File.WriteAllText(SettingsPath, GoodFile);
        // another writer's save in flight, and one that died long ago
        string recent = SettingsPath + ".tmp-1-1-0", old = SettingsPath + ".tmp-2-1-0";
        // Cut off in the middle of an entry, so reading it in place of settings.json would lose
        // the values asserted below.
        File.WriteAllText(recent, "{ \"version\": 1, \"values\": { \"video.quality\": { \"t\": \"int\", \"v\"");
        File.WriteAllText(old, "{");
        // Age is what separates the two leftovers: the other file was written just now, and this
        // one is dated two days back.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddDays(-2));

        var s = Open();
        Assert.Equal(2, s.GetInt("video.quality"));
        Assert.Equal(0.5f, s.GetFloat("audio.volume"));
        Assert.Empty(_errors);

        s.SetInt("video.quality", 3);
        s.Save();
        Assert.Equal(3, Open().GetInt("video.quality"));
        // The old leftover and this save's own temporary file are both gone, and only the recent
        // one remains. Whether the old one goes at opening or at saving is left open.
        Assert.Equal([recent], Temps());
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_failed_save_is_reported_removes_only_its_own_temporary_file_and_leaves_the_old_file_and_memory_intact()
    {
        File.WriteAllText(SettingsPath, GoodFile);
        byte[] before = File.ReadAllBytes(SettingsPath);
        string blocked = SettingsPath + ".tmp-blocked";
        Directory.CreateDirectory(blocked); // this save's temporary name cannot be written
        string theirs = SettingsPath + ".tmp-theirs";
        File.WriteAllText(theirs, "another writer's save in flight");

        // The lambda reads this variable on each call, so assigning it again below gives the
        // second save another name without reopening the store.
        string next = blocked;
        var s = Open(tempName: () => next);
        s.SetInt("video.quality", 5);
        s.Save();

        Assert.Single(_errors);
        Assert.Contains("Could not save settings", _errors[0]);
        Assert.Equal(before, File.ReadAllBytes(SettingsPath));
        Assert.Equal(5, s.GetInt("video.quality"));
        Assert.True(File.Exists(theirs));
        // The change is still only in memory after the failure, so the flag must stay set until a
        // save succeeds.
        Assert.True(s.HasUnsavedChanges);

        // the next save takes a name of its own and goes through
        next = SettingsPath + ".tmp-mine";
        s.Save();
        Assert.Equal(5, Open().GetInt("video.quality"));
        // Still the one report from the failed save; the second attempt adds none.
        Assert.Single(_errors);
        Assert.False(s.HasUnsavedChanges);
        Assert.False(File.Exists(next));
    }

    [Fact]
    public void Saves_from_many_threads_at_once_never_collide_and_leave_no_temporary_files()
    {
        // ToArray opens all four stores before the first save, so each starts empty and knows only
        // the key it sets itself.
        var stores = Enumerable.Range(0, 4).Select(_ => Open()).ToArray();
        Parallel.For(0, 200, i =>
        {
            // Iterations that share a remainder use the same store, so saves can overlap within
            // one store as well as between stores.
            var s = stores[i % stores.Length];
            s.SetInt("k" + (i % stores.Length), i);
            s.Save();
        });
        Assert.Empty(_errors);
        Assert.Empty(Temps());
        // The stores share a path but not their memory, so which keys end up in the file depends
        // on the order of the saves. At least one must be there.
        Assert.True(Open().HasKey("k0") || Open().HasKey("k1") || Open().HasKey("k2") || Open().HasKey("k3"));
    }

    [Fact]
    public void With_a_save_delay_a_change_reaches_the_disk_by_itself_and_a_burst_of_changes_saves_once()
    {
        using var s = Open();
        // Long enough for the loop below to finish before a save is due, which the File.Exists
        // check relies on, and short beside the 10 s limit.
        s.SaveDelay = TimeSpan.FromMilliseconds(150);
        for (int i = 0; i < 50; i++) s.SetInt("progress", i);
        Assert.False(File.Exists(SettingsPath)); // not before the delay
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (s.HasUnsavedChanges && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.False(s.HasUnsavedChanges, "the delayed save never came (waited 10 s)");
        // The loop sets 0 to 49, so the file must hold the last value and not an earlier one from
        // the burst.
        Assert.Equal(49, Open().GetInt("progress"));
        Assert.Empty(_errors);
    }

    public static TheoryData<string> HostileFiles => new() { "fifo", "link to /dev/zero", "50 MB file", "dangling link" };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public async Task Anything_but_a_small_regular_file_is_set_aside_unread_and_the_store_starts_on_defaults(string kind)
    {
        if (!OperatingSystem.IsLinux()) return; // pipes and devices under a file name are a Unix matter
        switch (kind)
        {
            case "fifo":
                using (var p = System.Diagnostics.Process.Start("mkfifo", SettingsPath)) p.WaitForExit();
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(SettingsPath, "/dev/zero");
                break;
            case "dangling link":
                File.CreateSymbolicLink(SettingsPath, _dir.File("nowhere.json"));
                break;
            default:
                // 50L << 20 is 52,428,800 bytes. SetLength gives the file that length without the
                // test writing any data.
                using (var f = File.Create(SettingsPath)) f.SetLength(50L << 20);
                break;
        }

        // none of these may hang the start: a pipe would wait for a writer for good
        var open = Task.Run(() => Open());
        // WhenAny returns the task that ends first, so a hung open fails here after 20 s and does
        // not stall the run. An open that throws also ends first, and the await below rethrows its
        // exception.
        Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))) == open, $"opening settings that are a {kind} did not finish");
        var s = await open;
        Assert.False(s.HasKey("video.quality"));
        // The dangling link is left out because it is not set aside: the end of the test finds the
        // save written through it.
        if (kind != "dangling link")
        {
            Assert.Single(_errors);
            // These copies are named .unusable-, unlike the .corrupt- ones made from files whose
            // content was read and refused.
            Assert.Contains("moved it to '" + SettingsPath + ".unusable-" + StampText + "'", _errors[0]);
            Assert.False(File.Exists(SettingsPath));
        }

        // the next save writes a small regular file in its place; a dangling link stays a link and the save creates its target
        s.SetInt("video.quality", 1);
        s.Save();
        Assert.Equal(1, Open().GetInt("video.quality"));
        // If the save had replaced the link with a regular file, nowhere.json would not exist and
        // reading its Length would throw.
        if (kind == "dangling link") Assert.True(new FileInfo(_dir.File("nowhere.json")) is { LinkTarget: null, Length: < 1000 });
        else Assert.True(new FileInfo(SettingsPath) is { LinkTarget: null, Length: < 1000 });
    }

    [Fact]
    public void Saved_file_has_the_documented_layout()
    {
        var s = Open();
        // Set in reverse order, so the sorted names below cannot come from the order of insertion.
        s.SetFloat("b", 0.25f);
        s.SetInt("a", 1);
        s.Save();
        string json = File.ReadAllText(SettingsPath, Encoding.UTF8);
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var values = doc.RootElement.GetProperty("values");
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        Assert.Equal(["a", "b"], values.EnumerateObject().Select(p => p.Name)); // sorted, for clean diffs
        Assert.Equal("float", values.GetProperty("b").GetProperty("t").GetString());
        // 0.25 is exact in binary, so the float reads back as the same double.
        Assert.Equal(0.25, values.GetProperty("b").GetProperty("v").GetDouble());
    }

    public static TheoryData<string, byte[]> UndecodableFiles()
    {
        byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
        // Splices raw bytes between encoded text, because encoding a C# string as UTF-8 never
        // yields invalid bytes.
        byte[] With(string before, byte[] middle, string after) => [.. Utf8(before), .. middle, .. Utf8(after)];
        // Leaves the values object open after one good entry. Each case adds a single undecodable
        // entry and closes the braces, so only that entry is at fault and coins must survive.
        const string head = "{ \"version\": 1, \"values\": { \"coins\": { \"t\": \"int\", \"v\": 42 }, ";
        return new()
        {
            { "invalid UTF-8 in a string", With(head + "\"name\": { \"t\": \"string\", \"v\": \"A", [0xC3, 0x28, 0xFF], "na\" } } }") },
            { "a lone surrogate escape", Utf8(head + "\"name\": { \"t\": \"string\", \"v\": \"\\ud800\" } } }") },
            { "invalid UTF-8 in a name", With(head + "\"na", [0xFE], "me\": { \"t\": \"string\", \"v\": \"Ana\" } } }") },
            { "a lone surrogate in a name", Utf8(head + "\"\\udc00\": { \"t\": \"int\", \"v\": 1 } } }") },
        };
    }

    [Theory, MemberData(nameof(UndecodableFiles))]
    public void An_entry_that_cannot_be_decoded_is_dropped_and_reported_and_the_rest_kept(string what, byte[] content)
    {
        File.WriteAllBytes(SettingsPath, content);
        var s = Open();
        Assert.Equal(42, s.GetInt("coins"));
        Assert.False(s.HasKey("name"), what);
        // The count of 1 shows that the good entry was not dropped along with the bad one.
        Assert.Contains(_errors, e => e.Contains("had 1 unusable entry", StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllBytes(SettingsPath + ".corrupt-" + StampText));

        // Nothing has been set since opening, yet this save must rewrite the file: an unchanged
        // one would report the bad entry again and fail the last assert.
        s.Save();
        _errors.Clear();
        Assert.Equal(42, Open().GetInt("coins"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_loads_quietly()
    {
        // Encoding.UTF8.GetBytes adds no byte-order mark, so the three bytes are put in front by
        // hand.
        File.WriteAllBytes(SettingsPath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(GoodFile)]);
        var s = Open();
        Assert.Equal(2, s.GetInt("video.quality"));
        Assert.Empty(_errors);
        // Nothing else in the folder means the mark did not lead the store to keep a .corrupt-
        // copy.
        Assert.Equal(["settings.json"], Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void An_overlong_value_is_refused_and_no_save_writes_a_file_the_store_would_not_read_back()
    {
        var s = Open();
        s.SetInt("totalMoney", 120_000);
        s.SetString("version", "v1");
        s.Save();

        // Refused with a report and not an exception, and the earlier value stays in place.
        s.SetString("version", new string('9', 1_200_000));
        Assert.Equal("v1", s.GetString("version"));
        Assert.Contains(_errors, e => e.Contains("'version' not stored", StringComparison.Ordinal));

        // values each within the limit that together would outgrow the file
        for (int i = 0; i < 80; i++) s.SetString("bulk." + i, new string('x', SettingsTable.MaxStringLength));
        // Relies on 80 strings of MaxStringLength outgrowing MaxFileBytes, so a change to either
        // limit may call for another count. The whole save is refused, which leaves the file from
        // the first save to be read back below.
        s.Save();
        Assert.Contains(_errors, e => e.StartsWith("Not saving settings", StringComparison.Ordinal));
        Assert.True(new FileInfo(SettingsPath).Length < FileSettingsStore.MaxFileBytes);

        _errors.Clear();
        var back = Open();
        Assert.Equal(120_000, back.GetInt("totalMoney"));
        Assert.Equal("v1", back.GetString("version"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_settings_file_that_is_a_link_stays_one_and_saves_reach_its_target()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Lies in a subfolder so that the folder listing at the end, which does not descend,
        // should show the link alone.
        string real = Path.Combine(_dir.Path, "kept", "real.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, GoodFile);
        File.CreateSymbolicLink(SettingsPath, real);

        var s = Open();
        Assert.Equal(2, s.GetInt("video.quality"));
        s.SetInt("video.quality", 3);
        s.Save();

        // Moving a new file over the link's own path would turn it into a regular file, and
        // LinkTarget would then be null.
        Assert.Equal(real, new FileInfo(SettingsPath).LinkTarget);
        Assert.Equal(3, Open(real).GetInt("video.quality"));
        Assert.Equal(["settings.json"], Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_commit_is_never_half_saved_by_a_delayed_save_and_reaches_the_disk_before_it_returns()
    {
        var s = Open();
        s.SaveDelay = TimeSpan.FromMilliseconds(10);
        s.SetInt("warm", 1); // a delayed save is now due while the commit runs
        bool seenHalf = false;
        s.Commit(() =>
        {
            s.SetInt("totalMoney", 1000);
            Thread.Sleep(150);
            // A second store sees only what is on disk. The check is for totalMoney because a
            // delayed save made before the commit may rightly have written the file with warm
            // alone.
            seenHalf = File.Exists(SettingsPath) && Open().HasKey("totalMoney");
            s.SetInt("unlockLevels", 2);
        });
        Assert.False(seenHalf, "a save ran in the middle of the commit");
        // Opened with no wait after Commit, so the values can only be there if Commit itself saved
        // them.
        var back = Open();
        Assert.Equal((1000, 2), (back.GetInt("totalMoney"), back.GetInt("unlockLevels")));
        Assert.False(s.HasUnsavedChanges);
    }
}
