/*
 * Checks the level editor from single edits up to a saved file and an autopilot verdict. Edits go
 * through EditorDocument.Change, which feeds the undo history, and Problems then judges the
 * resulting text with the reader for level files. The save test starts from a file written by
 * hand, and the last test runs LevelCheck on shipped levels and accepts its values into a copy.
 */
using System.Text.Json.Nodes;
using Skelvorn.Game.Editor;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Tests.Cart;
using Skelvorn.Game.Tests.Custom;

namespace Skelvorn.Game.Tests.Editor;

/// <summary>The editor's edits, history and save, and the autopilot check against the level tests' verdicts.</summary>
[Collection(GameStatics.Name)]
public sealed class LevelEditorTests
{
    /// <summary>
    /// The document is judged by its text, so what would be written is checked and not only the
    /// object in memory. The reader's return value is dropped because an empty list is what the
    /// tests look for.
    /// </summary>
    private static List<string> Problems(EditorDocument doc)
    {
        LevelFileGuard.TryRead(doc.Text(), "edited.json", out _, out var problems);
        return problems;
    }

    [Fact]
    public void A_line_a_station_and_a_park_make_a_level_the_checks_pass_and_undo_and_redo_walk_the_history()
    {
        using var files = new CustomFiles();
        var doc = EditorDocument.New(Path.Combine(files.Levels, "my-first.json"));
        // The title comes from the file name: "my-first.json" gives "My First".
        Assert.Equal("My First", doc.level.title);
        Assert.Contains(Problems(doc), p => p.Contains("lacks the zone 'parkTrigger'"));

        var sizes = new PaletteSizes();
        doc.Change(l => EditorActions.Append(l, 0, PaletteSegment.Right, sizes));
        doc.Change(l => EditorActions.Append(l, 0, PaletteSegment.Straight, sizes));
        // Appended pieces are numbered from "Main 1", so the station stands on the second one.
        // "Main 4" will be the last, which is why removing the last segment further down must take
        // the park zone along.
        doc.Change(l => EditorActions.Station(l, "Main 2"));
        doc.Change(l => EditorActions.Append(l, 0, PaletteSegment.Straight, sizes));
        doc.Change(l => EditorActions.Append(l, 0, PaletteSegment.Straight, sizes));
        // The collection must match exactly, so the missing park is the only problem left at this
        // point.
        Assert.Equal(["it lacks the zone 'parkTrigger'"], Problems(doc));
        doc.Change(l => EditorActions.Park(l, "Main 4"));
        Assert.Empty(Problems(doc));

        Assert.True(doc.Undo());
        Assert.DoesNotContain(doc.level.zones, z => z.name == "parkTrigger");
        Assert.True(doc.Redo());
        Assert.Contains(doc.level.zones, z => z.name == "parkTrigger");
        // a new edit drops what could have been redone
        doc.Undo();
        doc.Change(l => EditorActions.MoreTrees(l));
        Assert.False(doc.canRedo);

        // taking a segment off takes what stood on it
        doc.Change(l => EditorActions.Park(l, "Main 4"));
        doc.Change(l => EditorActions.RemoveLast(l, 0));
        Assert.DoesNotContain(doc.level.zones, z => z.name == "parkTrigger");
        // A new level holds only its starting straight, and RemoveLast reports false when there is
        // nothing it may take.
        Assert.False(EditorActions.RemoveLast(EditorDocument.New("x.json").level, 0), "the train's straight stays");
    }

    [Fact]
    public void Branches_the_other_train_lifts_marks_and_sky_moods_keep_the_level_a_level()
    {
        var doc = EditorDocument.New("mixed.json");
        var sizes = new PaletteSizes();
        for (int i = 0; i < 3; i++) doc.Change(l => EditorActions.Append(l, 0, PaletteSegment.Straight, sizes));
        // After three straights this right turn becomes "Main 4", the curve that is marked below.
        doc.Change(l => EditorActions.Append(l, 0, PaletteSegment.Right, sizes));
        doc.Change(l => EditorActions.Append(l, 0, PaletteSegment.Straight, sizes));
        doc.Change(l => EditorActions.Station(l, "Main 1"));
        doc.Change(l => EditorActions.Park(l, "Main 5"));
        Assert.True(EditorActionsBranch(doc, "Main 2", sizes));
        doc.Change(l => EditorActions.MarkCurve(l, "Main 4"));
        doc.Change(l => EditorActions.Lift(l, "Main 3"));
        doc.Change(l => EditorActions.OtherTrain(l, "Main 1", [-150f, 1.2f, 40f]));
        string mood = "";
        doc.Change(l => mood = EditorActions.NextSky(l));
        Assert.Equal("dusk", mood);
        Assert.Empty(Problems(doc));
        // The junction on "Main 2" lists the next piece of the main line first and then the first
        // piece of the new branch.
        Assert.Equal(["Main 3", "Branch 1 1"], doc.level.junctions.Single().candidates);
    }

    /// <summary>
    /// Change is handed an edit as a delegate, so the answer of Branch is carried out through a
    /// captured local.
    /// </summary>
    private static bool EditorActionsBranch(EditorDocument doc, string piece, PaletteSizes sizes)
    {
        bool ok = false;
        doc.Change(l => ok = EditorActions.Branch(l, piece, sizes));
        return ok;
    }

    [Fact]
    public void Saving_writes_the_whole_file_atomically_and_keeps_the_keys_the_editor_does_not_know()
    {
        using var files = new CustomFiles();
        // The "boards" key is put into the text by hand to stand for something the editor's model
        // does not hold.
        var path = files.Write("hand.json", CustomFiles.ShortHop().Replace("\"countdown\"", "\"boards\": [ { \"piece\": \"Bend\", \"limit\": 60 } ], \"countdown\""));
        var doc = EditorDocument.Open(path, out var problem);
        Assert.True(doc is not null, problem);
        doc!.Change(l => EditorActions.MoreTrees(l));
        Assert.True(doc.Save(out problem), problem);

        var saved = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // The foreign key must survive a save that follows a real edit, so an untouched copy of
        // the file would not pass: the tree count has to change as well.
        Assert.Equal(60, (int)saved["boards"]![0]!["limit"]!);
        Assert.Equal("Tess", (string)saved["author"]!);
        Assert.Equal(120, (int)saved["scenery"]!["trees"]!);
        // The edited file must be the only one in the folder, so no temporary file may remain
        // after the save.
        Assert.Equal(["hand.json"], Directory.GetFiles(files.Levels).Select(Path.GetFileName));
        Assert.False(doc.dirty);
        // a key the game does not know yet is named by the panel, as the game would refuse it
        Assert.Contains(Problems(doc), p => p.Contains("boards"));
    }

    [Fact]
    public void The_autopilot_check_of_a_shipped_level_gives_the_level_tests_verdict()
    {
        var withMarkedCurve = LevelCheck.Run(LevelScenes.Find(3)!);
        Assert.True(withMarkedCurve.completable, withMarkedCurve.Describe());
        Assert.True(withMarkedCurve.failsFlatOut, withMarkedCurve.Describe());
        Assert.NotNull(withMarkedCurve.countdown);
        // The suggested gold must be quicker than the careful run, or careful driving alone would
        // earn it.
        Assert.True(withMarkedCurve.medals!.Value.gold < withMarkedCurve.carefulSeconds);

        // the tutorial has no marked curve: flat out gets through (played by its own rules: its brake hint locks the lever)
        var tutorial = LevelCheck.Run(LevelScenes.Find(1)!, asShipped: true);
        Assert.True(tutorial.completable, tutorial.Describe());
        Assert.False(tutorial.failsFlatOut, tutorial.Describe());

        // Accept writes into the level it is given, so it gets a copy and the level found by
        // LevelScenes stays as it was.
        var level = EditorDocument.Copy(LevelScenes.Find(3)!);
        EditorActions.Accept(level, withMarkedCurve);
        // The level stores minutes and seconds apart, so they are joined again for the comparison:
        // 1 and 30 make 90 s.
        Assert.Equal(withMarkedCurve.countdown!.Value, level.countdown.minutes * 60f + level.countdown.seconds);
        Assert.Equal(withMarkedCurve.medals.Value.gold, level.medals!.gold);
    }
}
