/*
 * Plays a custom level from its file to the complete screen, and checks the page that lists such
 * levels in the level selection. The level files are written and loaded into the static
 * CustomLevels list before a scene is opened, because the scenes and the page are built from that
 * list. Settings are filled in beforehand too, so that a test can tell a value left alone from one
 * that was written.
 */
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.BestRuns;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Tests.Cart;
using Skelvorn.Game.Tests.FrontEnd;
using Skelvorn.Game.Tests.Level;

namespace Skelvorn.Game.Tests.Custom;

/// <summary>A custom level plays as a shipped one does, keeps its record under its own keys and pays nothing.</summary>
[Collection(GameStatics.Name)]
public sealed class CustomLevelPlayTests
{
    [Fact]
    public void A_custom_level_plays_to_the_complete_screen_keeps_its_record_under_its_name_and_pays_nothing()
    {
        using var files = new CustomFiles();
        files.Write("short-hop.json", CustomFiles.ShortHop());
        // Load returns only problems, so an empty result means that the file was accepted.
        Assert.Empty(CustomLevels.Load(files.Levels));
        var hop = CustomLevels.FindKey("short-hop")!;

        using var rig = new LevelRig(AutopilotPolicy.Careful);
        // The unlock count and the money start above 0, so that both a payment and a reset would
        // show in the checks after the run.
        rig.Settings.SetInt(GameNames.Keys.UnlockLevels, 3);
        rig.Settings.SetInt(GameNames.Keys.TotalMoney, 500);
        GameManager.levelMoney = 2000; // left from a shipped level played before
        rig.Open(hop.number);
        LevelAssert.EndsOn(rig, GameNames.Scenes.LevelComplete, 120f);

        Assert.Equal(500, rig.Settings.GetInt(GameNames.Keys.TotalMoney, 0));
        Assert.Equal(0, rig.Settings.GetInt(GameNames.Keys.TotalScore, 0));
        Assert.Equal(3, rig.Settings.GetInt(GameNames.Keys.UnlockLevels, 0));
        Assert.Equal(0, GameManager.levelScore);
        Assert.Equal(hop.number, LevelSelection.selectedLevel);
        Assert.True(rig.Settings.GetInt("best.custom.short-hop.time", 0) > 0);
        Assert.Equal("custom-short-hop.ghost", GhostStore.FileName(hop.number));
        // The record is kept under the level's key, not its number, so the form used for numbered
        // levels must not appear.
        Assert.False(rig.Settings.HasKey("best.level" + hop.number + ".time"));
        Assert.Equal(hop.number, BestRun.lastResult!.level);
        // the countdown of its own file ran, not a shipped level's table
        Assert.Equal(0, rig.Log.Count("Time Up"));
    }

    [Fact]
    public void The_custom_page_follows_the_fifteen_with_each_levels_title_author_and_best_time_and_a_row_starts_it()
    {
        using var files = new CustomFiles();
        files.Write("short-hop.json", CustomFiles.ShortHop());
        files.Write("canyon.json", CustomFiles.ShortHop("Canyon Run", "Mo"));
        CustomLevels.Load(files.Levels);
        var hop = CustomLevels.FindKey("short-hop")!;

        using var rig = new FrontEndRig();
        // The time is stored in milliseconds: 61,250 is shown as the clock text for 61.25 seconds.
        StoredSettings.SetInt("best.custom.short-hop.time", 61_250);
        StoredSettings.SetInt("best.custom.short-hop.medal", (int)Medal.Silver);
        rig.Open(GameNames.Scenes.LevelSelection);
        var s = rig.Find<LevelSelection>();
        // The custom page comes one after LastPage. Pages count from 0, so there is one more
        // position than the last index.
        Assert.Equal(LevelSelection.LastPage + 1, s.lastPage);
        Assert.Equal(s.lastPage + 1, s.posses.Count);

        var row = GameObject.Find("Custom short-hop")!;
        // Looks only at the row's direct children, and throws if none has the name.
        string Text(GameObject go, string name) => go.transform.children.First(c => c.gameObject.name == name).GetComponent<Text>()!.text;
        Assert.Equal("Short Hop", Text(row, "Title"));
        Assert.Equal("by Tess", Text(row, "Author"));
        Assert.Equal("BEST " + MedalLook.Clock(61.25f), Text(row, "Best Time"));
        // Canyon Run has no stored time, so its row shows the time to beat for gold instead.
        Assert.StartsWith("GOLD ", Text(GameObject.Find("Custom canyon")!, "Best Time"));
        Assert.Equal(hop.number, row.GetComponent<LoadCurrentLevel>()!.currentLevel);

        for (int i = 0; i < 5; i++) s.nextLevels();
        Assert.Equal(s.lastPage, s.indx);
        rig.Host.RunFor(1f);
        rig.Click(row.transform);
        Assert.Equal(hop.number, LevelSelection.selectedLevel);
        rig.Host.RunFor(0.3f);
        Assert.Equal(GameNames.Scenes.Loading, rig.Scene);

        // back from the level, the selection opens on the custom page
        rig.Open(GameNames.Scenes.LevelSelection);
        // The click above left the custom level's number in the static selectedLevel, and it is
        // still there when the selection opens again.
        Assert.Equal(LevelSelection.LastPage + 1, rig.Find<LevelSelection>().indx);
    }

    [Fact]
    public void With_no_custom_levels_the_page_says_where_to_put_them()
    {
        using var files = new CustomFiles();
        CustomLevels.Load(files.Levels);
        using var rig = new FrontEndRig();
        rig.Open(GameNames.Scenes.LevelSelection);
        // The page is there even when the list is empty, so the last index is the same as with
        // levels listed.
        Assert.Equal(LevelSelection.LastPage + 1, rig.Find<LevelSelection>().lastPage);
        var page = GameObject.Find("Custom 1")!;
        Assert.Contains(page.GetComponentsInChildren<Text>(), t => t.text == "Put level files in " + files.Levels + ",");
    }
}
