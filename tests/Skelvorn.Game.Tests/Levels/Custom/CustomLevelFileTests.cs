/*
 * Puts good and bad level files through the checks and through the ways into the custom level
 * list: Add for one file, Load for whole folders, Import for a file from elsewhere. Most bad files
 * are the valid ShortHop text with one part replaced, so a refusal can be put down to that part.
 * The tests then read the returned message and the static list CustomLevels.All, which a
 * CustomFiles instance empties at its start and end.
 */
using System.Text;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.Custom;

/// <summary>
/// A custom level file is untrusted: each hostile kind of file is refused with a message naming the file
/// and its problem, and the shipped levels pass the same checks.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class CustomLevelFileTests
{
    [Fact]
    public void Every_shipped_level_passes_the_checks_a_custom_file_must_pass()
    {
        // The shipped levels guard against checks that are too strict, and a failure prints the
        // problems found in the level.
        foreach (var (source, json) in LevelFiles.Embedded())
            Assert.True(LevelFileGuard.TryRead(json, source, out _, out var problems), LevelFiles.Describe(source, problems));
        // ShortHop has to pass untouched, because the hostile files are built from it and must be
        // refused only for what was changed.
        Assert.True(LevelFileGuard.TryRead(CustomFiles.ShortHop(), "hop.json", out _, out var hop), LevelFiles.Describe("hop.json", hop));
    }

    /// <summary>
    /// Puts more segments between TrackMain and Bend, with a comma to join them to what follows.
    /// The match is on exact text: if ShortHop's spacing changes, Replace finds nothing and returns
    /// the valid level as it was.
    /// </summary>
    private static string Segments(string segments) => CustomFiles.ShortHop().Replace(
        """{ "name": "TrackMain", "straight": 40 },""", """{ "name": "TrackMain", "straight": 40 }, """ + segments + ",");

    /// <summary>
    /// A row holds a label for the failure text, the file's content and a part of the message
    /// expected. The replacements match ShortHop to the character, so an edit there can turn a row
    /// back into a valid file, which the test reports as listed. Some rows need a closer look: the
    /// oversized file is padded inside a comment, so only its length is wrong; 1e39 is a valid JSON
    /// number but above the float maximum of about 3.4e38; and the control character is a JSON
    /// escape that appears only once the title has been parsed.
    /// </summary>
    public static TheoryData<string, string, string> Hostile => new()
    {
        { "oversized", CustomFiles.ShortHop() + "//" + new string('x', LevelFileGuard.MaxFileBytes), "more than a level file may be" },
        { "deep nesting", CustomFiles.ShortHop().Replace("\"author\": \"Tess\"", "\"author\": " + new string('[', 200) + new string(']', 200)), "nests deeper than" },
        { "a million trees", CustomFiles.ShortHop().Replace("\"lines\"", "\"scenery\": { \"trees\": 1000000 }, \"lines\""), "1,000,000 trees" },
        { "too many segments", Segments(string.Join(", ", Enumerable.Repeat("{ \"straight\": 1 }", 1000))), "segments, more than a level may have" },
        { "a NaN", CustomFiles.ShortHop().Replace("\"radius\": 40", "\"radius\": NaN"), "not a readable level file" },
        { "a number too big for a float", CustomFiles.ShortHop().Replace("\"radius\": 40", "\"radius\": 1e39"), "radius" },
        { "an infinity in a position", CustomFiles.ShortHop().Replace("[-20, 12, -10]", "[-20, 1e300, -10]"), "cameras.from.position[1]" },
        { "a radius of 0", CustomFiles.ShortHop().Replace("\"radius\": 40", "\"radius\": 0"), "radius of 0 m" },
        { "a bend that turns 0 degrees", CustomFiles.ShortHop().Replace("\"right\": 90", "\"right\": 0"), "turns 0°" },
        { "a line that runs into itself", Segments("{ \"right\": 360, \"radius\": 20 }"), "runs into itself" },
        { "a station on a line of its own", CustomFiles.ShortHop().Replace("{ \"name\": \"Station\", \"straight\": 40 },",
            "{ \"straight\": 40 } ] }, { \"prefix\": \"Far\", \"start\": [500, 1.2, 500], \"segments\": [ { \"name\": \"Station\", \"straight\": 40 },"), "cannot reach the station piece 'Station'" },
        { "a link across a gap", CustomFiles.ShortHop().Replace("\"train\"", "\"links\": [ { \"from\": \"Park\", \"to\": \"Approach\" } ], \"train\""), "jumps a gap" },
        { "an unknown zone name", CustomFiles.ShortHop().Replace("\"parkTrigger\"", "\"parkTriger\""), "the zone 'parkTriger' is not a zone the game knows" },
        { "a null zone", CustomFiles.ShortHop().Replace("\"zones\": [", "\"zones\": [ null,"), "zones[0] is missing (null)" },
        { "a zone without a place", CustomFiles.ShortHop().Replace("\"place\": { \"piece\": \"Park\", \"at\": 8 }", "\"place\": null"), "zones[1].place is missing (null)" },
        { "negative trees", CustomFiles.ShortHop().Replace("\"lines\"", "\"scenery\": { \"trees\": -5 }, \"lines\""), "negative number of trees" },
        { "a level number out of range", CustomFiles.ShortHop().Replace("\"level\": 1", "\"level\": 99999999999"), "not a readable level file" },
        { "binary garbage", "\u0001\u0002PK\u0003\u0004\u00ff", "not a readable level file" },
        { "an empty file", "", "not a readable level file" },
        { "a bare null", "null", "is empty" },
        { "a title with control characters", CustomFiles.ShortHop("Bad\\u0007Bell"), "control characters" },
        { "a closed circuit whose ends are far apart", CustomFiles.ShortHop().Replace("\"end\": \"EndStop\"", "\"close\": true"), "its end is" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_file_is_refused_with_a_message_naming_the_file_and_its_problem(string kind, string json, string expected)
    {
        using var files = new CustomFiles();
        // The text goes through a real file, so reading, size check and parsing are tested
        // together, and the message can name hostile.json.
        var path = files.Write("hostile.json", json);
        var level = CustomLevels.Add(path, out var message);
        Assert.True(level is null, $"{kind}: the file was listed");
        Assert.StartsWith("Level file hostile.json cannot be loaded: ", message);
        Assert.Contains(expected, message);
        // A refusal worded this way does not count, even if the expected text stands beside it.
        Assert.DoesNotContain("could not be checked", message);
        Assert.Empty(CustomLevels.All);
    }

    [Fact]
    public async Task A_pipe_under_a_level_name_is_refused_without_a_stall()
    {
        // The test needs mkfifo and runs on Linux only. Elsewhere it returns at once, which xUnit
        // counts as a pass.
        if (!OperatingSystem.IsLinux()) return;
        using var files = new CustomFiles();
        var path = Path.Combine(files.Levels, "pipe.json");
        // Nothing ever writes to this pipe, so a plain open for reading would wait without end.
        using (var p = System.Diagnostics.Process.Start("mkfifo", path)) p.WaitForExit();
        // Add runs on a worker thread so that a blocked read cannot hang the test itself. The
        // tuple is built from left to right, so message is set by the time it is read.
        var add = Task.Run(() => (CustomLevels.Add(path, out var message), message));
        // WhenAny returns whichever task ends first. If that is the delay, Add has been stuck for
        // 20 seconds.
        Assert.True(await Task.WhenAny(add, Task.Delay(TimeSpan.FromSeconds(20))) == add, "reading a pipe as a level did not finish");
        // The task has already finished, so this does not wait, but it does rethrow an exception
        // thrown in Add.
        var (level, message) = await add;
        Assert.Null(level);
        Assert.Contains("pipe.json cannot be read: it is a pipe, not a regular file", message);
    }

    [Fact]
    public void A_file_that_is_not_text_is_refused_before_it_is_parsed()
    {
        using var files = new CustomFiles();
        var path = Path.Combine(files.Levels, "blob.json");
        File.WriteAllBytes(path, [0xC3, 0x28, 0xA0, 0xA1]);
        Assert.Null(CustomLevels.Add(path, out var message));
        // The wording is "cannot be read", where a file refused for its content gets "cannot be
        // loaded", so this one was stopped at the reading stage.
        Assert.Contains("blob.json cannot be read", message);
    }

    [Fact]
    public void Loading_a_folder_lists_the_good_files_by_title_and_names_each_bad_one()
    {
        using var files = new CustomFiles();
        files.Write("zig-zag.json", CustomFiles.ShortHop("Zig Zag", "Ann"));
        files.Write("A Hop!.json", CustomFiles.ShortHop("A Hop", "Bo"));
        files.Write("broken.json", "{ \"level\": 1, ");
        files.Write("lacking.json", CustomFiles.ShortHop().Replace("\"parkTrigger\"", "\"cam0Trigger\""));
        // Titles are compared without regard to case, so "zig zag" clashes with "Zig Zag" although
        // the file names differ.
        files.Write("zz-same-title.json", CustomFiles.ShortHop("zig zag"));
        File.WriteAllText(Path.Combine(files.Levels, "notes.txt"), "not a level");
        var extra = Directory.CreateDirectory(Path.Combine(files.Folder, "more")).FullName;
        // The title is new but the file name is the same as in the first folder, so this file is
        // refused for its key. The first folder's level stays.
        files.Write("zig-zag.json", CustomFiles.ShortHop("Another"), extra);

        var messages = CustomLevels.Load(files.Levels, extra);

        // The list is ordered by title, not by the order of writing: A Hop was written second.
        Assert.Equal(["A Hop", "Zig Zag"], CustomLevels.All.Select(l => l.title));
        // The key is made from the file name, not the title: "A Hop!" becomes "a-hop", in lower
        // case, with a hyphen for the space and without the exclamation mark.
        Assert.Equal(["a-hop", "zig-zag"], CustomLevels.All.Select(l => l.key));
        // One message each for broken, lacking, zz-same-title and the second zig-zag. The text
        // file is passed over without one.
        Assert.Equal(4, messages.Count);
        Assert.Contains(messages, m => m.StartsWith("Level file broken.json cannot be loaded: broken.json is not a readable level file"));
        Assert.Contains(messages, m => m.StartsWith("Level file lacking.json cannot be loaded:") && m.Contains("lacks the zone 'parkTrigger'"));
        Assert.Contains(messages, m => m.StartsWith("Level file zz-same-title.json cannot be loaded:") && m.Contains("already has the title"));
        Assert.Contains(messages, m => m.StartsWith("Level file zig-zag.json cannot be loaded:") && m.Contains("a custom level named zig-zag is already listed"));

        // numbers are fixed by the file's name, far above the shipped levels, and find their data
        var hop = CustomLevels.FindKey("a-hop")!;
        Assert.Equal(CustomLevels.NumberFor("a-hop"), hop.number);
        Assert.True(hop.number >= CustomLevels.FirstNumber);
        Assert.Same(hop.data, LevelScenes.Find(hop.number));
        Assert.Contains(Scenes.GameScenes.All(), s => s.name == GameNames.Scenes.Level(hop.number));
        Assert.Equal("Bo", hop.author);
    }

    [Fact]
    public void A_missing_levels_dir_is_named_and_the_settings_folder_gets_its_own()
    {
        using var files = new CustomFiles();
        // Neither this folder nor its parent exists yet. Load creates its first folder, but only
        // reports a missing one among those that follow.
        var own = Path.Combine(files.Folder, "fresh", CustomLevels.FolderName);
        var messages = CustomLevels.Load(own, Path.Combine(files.Folder, "nowhere"));
        Assert.True(Directory.Exists(own));
        Assert.Equal([$"The level folder {Path.Combine(files.Folder, "nowhere")} does not exist."], messages);
    }

    [Fact]
    public void Import_copies_a_checked_file_in_and_refuses_duplicates_and_hostile_files_without_copying()
    {
        using var files = new CustomFiles();
        // Import takes no target folder. Its copies land in the folder loaded here, so this call
        // has to come first.
        CustomLevels.Load(files.Levels);
        var outside = Directory.CreateDirectory(Path.Combine(files.Folder, "downloads")).FullName;
        var shared = files.Write("Loop Line.json", CustomFiles.ShortHop("Loop Line", "Kim"), outside);

        Assert.True(CustomLevels.Import(shared, out var message, out var level), message);
        Assert.Equal("Imported \"Loop Line\" into the custom levels.", message);
        // The copy is named after the key, so "Loop Line.json" is stored as loop-line.json.
        Assert.True(File.Exists(Path.Combine(files.Levels, "loop-line.json")));
        Assert.Equal("loop-line", level!.key);
        Assert.Single(CustomLevels.All);

        // The same file again clashes by key, and the message gives the path of the listed copy,
        // not of the file offered.
        Assert.False(CustomLevels.Import(shared, out message, out _));
        Assert.Equal("Loop Line.json is not imported: a custom level named loop-line is already listed (from " + Path.Combine(files.Levels, "loop-line.json") + ").", message);
        // A new file name gets past the key check, so this import can only fail on the title,
        // again without regard to case.
        var renamed = files.Write("other-name.json", CustomFiles.ShortHop("LOOP LINE"), outside);
        Assert.False(CustomLevels.Import(renamed, out message, out _));
        Assert.Contains("already has the title \"LOOP LINE\"", message);

        var bad = files.Write("bad.json", CustomFiles.ShortHop().Replace("\"radius\": 40", "\"radius\": 0"), outside);
        Assert.False(CustomLevels.Import(bad, out message, out _));
        Assert.StartsWith("Level file bad.json cannot be loaded:", message);
        Assert.False(File.Exists(Path.Combine(files.Levels, "bad.json")));
        Assert.False(CustomLevels.Import(Path.Combine(outside, "gone.json"), out message, out _));
        Assert.Equal("gone.json cannot be imported: there is no such file.", message);
        Assert.Single(CustomLevels.All);
        // One file in the folder shows that none of the refused imports left a copy behind.
        Assert.Single(Directory.GetFiles(files.Levels));
    }
}
