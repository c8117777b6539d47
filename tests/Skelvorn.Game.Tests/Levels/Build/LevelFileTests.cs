/*
 * Holds level files to the contract from both ends. Shipped files are read and checked as JSON,
 * and the two sample levels are built in a LevelRig to see that the objects looked up by tag or
 * name exist. For the opposite case the data of level 2 is spoiled in one place per row, put
 * through CheckContract and then opened, and the same name must turn up in both the problems and
 * the error log. Malformed JSON is refused earlier, by TryRead.
 */
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.Level;

/// <summary>The level files: every shipped one passes the contract, and a file lacking a contract item is refused by name.</summary>
[Collection(GameStatics.Name)]
public sealed class LevelFileTests
{
    [Fact]
    public void The_shipped_levels_pass_the_contract_and_use_every_zone_kind_between_them()
    {
        var files = LevelFiles.Embedded().ToList();
        Assert.True(files.Count >= 2, "at least the two sample levels ship");
        var used = new HashSet<string>();
        foreach (var (source, json) in files)
        {
            Assert.True(LevelFiles.TryRead(json, source, out var level, out var problems), LevelFiles.Describe(source, problems));
            used.UnionWith(level!.zones.Select(z => z.name));
        }
        // What remains are zone kinds that no shipped level uses; the names are gathered over all
        // files, so a single level need not have every kind.
        Assert.Empty(CartTriggerCheck.ZoneNames.Except(used));
        // Only the first two places are fixed, so further levels may follow them.
        Assert.Equal(["Level1", "Level2"], LevelScenes.Levels.Select(l => l.sceneName).Take(2));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_built_level_has_every_object_and_tag_the_game_looks_up(int level)
    {
        using var rig = new LevelRig();
        rig.Open(level);
        // the slider is found by name while the HUD shows, as the zones and hints use it
        rig.SkipIntro();
        rig.Do(() =>
        {
            foreach (var tag in new[] { "MainCamera", "driverCam", "StationChars", "stop1", "station1" })
                Assert.True(GameObject.FindWithTag(tag) is not null, $"no object tagged '{tag}'");
            foreach (var name in new[] { "TrackMain", "Cart1", "Control", "Verticle Slider", "BgFadeObj" })
                Assert.True(GameObject.Find(name) is not null, $"no object named '{name}'");
            Assert.NotNull(GameObject.Find("TrackMain")!.GetComponent<Track>());
            Assert.NotNull(GameObject.Find("Control")!.GetComponent<SpeedControl>());
            Assert.NotNull(GameObject.Find("Verticle Slider")!.GetComponent<Slider>());
            // Only level 2 has a second train. The pattern is false for null, so level 1 passes by
            // having no AiCart.
            Assert.Equal(level == 2, rig.Gm.AiCart is { name: "AiCart" });
        });
        // An empty text is contained in every message, so this asks for no error of any kind.
        Assert.False(rig.Log.Contains("", LogLevel.Error), "building the level logged an error: " + string.Join(" | ", rig.Log.Messages(LogLevel.Error)));
    }

    /// <summary>
    /// The first value picks a case in the switch below, the second is the quoted name the problem
    /// must contain. A row without a case would leave the level whole and fail the test. Losing the
    /// station or only its stop is reported alike, as 'stop1'.
    /// </summary>
    public static TheoryData<string, string> Lacks => new()
    {
        { "TrackMain", "'TrackMain'" },
        { "train", "'Cart1'" },
        { "cameras", "'MainCamera'" },
        { "station", "'stop1'" },
        { "stop", "'stop1'" },
        { "passengers", "'StationChars'" },
        { "station1", "'station1'" },
        { "parkTrigger", "'parkTrigger'" },
        { "otherTrain", "'AiCart'" },
        { "unknown zone", "'statoin1' is not a zone" },
        { "zone piece", "'Nowhere'" },
    };

    [Theory]
    [MemberData(nameof(Lacks))]
    public void A_level_lacking_a_contract_item_is_refused_with_its_name(string remove, string named)
    {
        var data = LevelRig.Data(2);
        switch (remove)
        {
            // The train's start piece is renamed along with the segment; otherwise the train would
            // start on a piece that no longer exists, a second fault beside the missing TrackMain.
            case "TrackMain": data.lines[0].segments[0].name = "Start"; data.train!.start.piece = "Start"; break;
            case "train": data.train = null; break;
            case "cameras": data.cameras = null; break;
            case "station": data.station = null; break;
            case "stop": data.station!.stop = null; break;
            case "passengers": data.station!.passengers.Clear(); break;
            case "station1": data.zones.RemoveAll(z => z.name == "station1"); break;
            case "parkTrigger": data.zones.RemoveAll(z => z.name == "parkTrigger"); break;
            case "otherTrain": data.otherTrain = null; break;
            case "unknown zone": data.zones[0].name = "statoin1"; break;
            case "zone piece": data.zones[0].place.piece = "Nowhere"; break;
        }
        var problems = LevelFiles.CheckContract(data);
        // The checker is asked directly first; the rig then opens the same data to show that
        // loading refuses it too.
        Assert.Contains(problems, p => p.Contains(named, StringComparison.Ordinal));

        using var rig = new LevelRig();
        rig.Open(data);
        rig.Host.RunFrame();
        Assert.True(rig.Log.Contains("Level file Level2 cannot be loaded", LogLevel.Error), "no error names the refused level");
        Assert.True(rig.Log.Contains(named, LogLevel.Error), $"the error does not name {named}");
        // No manager instance may exist after a refusal, so the game does not start on a level
        // that failed the contract.
        Assert.Null(GameManager._instance);
    }

    /// <summary>
    /// The first row is cut off in the middle and the second is whole JSON with a property the
    /// format does not take, yet both count as unreadable. The third can be read, but its segment
    /// gives both straight and left.
    /// </summary>
    [Theory]
    [InlineData("{ \"level\": 1, \"lines\": [ ", "not a readable level file")]
    [InlineData("{ \"level\": 1, \"laps\": 3 }", "not a readable level file")]
    [InlineData("{ \"level\": 1, \"lines\": [ { \"start\": [0, 0, 0], \"segments\": [ { \"straight\": 10, \"left\": 20 } ] } ] }", "exactly one of")]
    public void A_broken_level_file_is_refused_with_the_reason(string json, string reason)
    {
        Assert.False(LevelFiles.TryRead(json, "Broken.json", out _, out var problems));
        Assert.Contains(problems, p => p.Contains(reason, StringComparison.Ordinal));
    }
}
