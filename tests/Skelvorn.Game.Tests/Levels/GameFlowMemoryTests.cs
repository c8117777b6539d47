using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.BestRuns;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Scenes;
using Skelvorn.Game.Tests.Cart;
using Skelvorn.Game.Tests.Level;
using Xunit.Abstractions;

namespace Skelvorn.Game.Tests.Levels;

/// <summary>The whole game played once in one process, through the screens a player passes.</summary>
[Collection(GameStatics.Name)]
public sealed class GameFlowMemoryTests(ITestOutputHelper output)
{
    /// <summary>
    /// The fifteen levels end within 5 % of the heap after the first, not counting the best runs saved on the
    /// way (the test's settings live in memory, so its ghosts do too; the game writes them to files). The
    /// rest of the growth is first-time work: shared meshes and caches for what a level shows first. A
    /// level played again must then add nothing: what a level leaves behind shows there.
    /// </summary>
    [Fact]
    public void All_fifteen_levels_back_to_back_through_the_screens_leave_managed_memory_within_a_twentieth_of_the_first()
    {
        using var rig = new LevelRig(AutopilotPolicy.Careful);
        rig.Host.LoadScene(GameNames.Scenes.LevelSelection);
        long afterFirst = 0;
        for (int level = 1; level <= GameManager.LastLevel; level++)
        {
            PlayThroughScreens(rig, level);
            if (level == 1) afterFirst = SettledMemory(rig);
        }
        // the last level parks into the menu; play leads back to the same screen the first was measured on
        Assert.Equal(GameNames.Scenes.Menu, rig.SceneName);
        rig.Do(() => rig.FindObject<MainMenu>().LoadOnPlay());
        Assert.True(rig.PlayUntilScene(GameNames.Scenes.LevelSelection, 5f), $"play from the menu did not open the level selection; on '{rig.SceneName}'");
        long afterLast = SettledMemory(rig);

        output.WriteLine($"managed memory without saved ghosts after level 1: {afterFirst / 1024} KiB, after level 15: {afterLast / 1024} KiB ({(double)afterLast / afterFirst:P1})");
        Assert.Equal(Enumerable.Range(1, 14).Sum(GameManager.RewardFor), rig.Settings.GetInt(GameNames.Keys.TotalMoney, 0));
        Assert.True(afterLast <= afterFirst * 1.05,
            $"managed memory grew from {afterFirst / 1024} KiB after the first level to {afterLast / 1024} KiB after the last (limit +5 %)");

        foreach (int level in new[] { 1, 2 }) PlayThroughScreens(rig, level);
        long afterReplay = SettledMemory(rig);
        output.WriteLine($"after levels 1 and 2 again: {afterReplay / 1024} KiB");
        Assert.True(afterReplay <= afterLast + 64 * 1024,
            $"levels 1 and 2 played again left {(afterReplay - afterLast) / 1024} KiB behind (allowed 64 KiB)");
    }

    /// <summary>From the level selection: the level's tile, the coaster screen's continue, the level itself, and on from its result.</summary>
    private static void PlayThroughScreens(LevelRig rig, int level)
    {
        Assert.Equal(GameNames.Scenes.LevelSelection, rig.SceneName);
        // the test's own record of the log would otherwise grow with every level played
        rig.Log.Clear();
        rig.Host.RunFrame();
        rig.Do(() => Component.FindObjectsOfType<LoadCurrentLevel>().Single(t => t.currentLevel == level).OnSubmit());
        Assert.True(rig.PlayUntilScene(GameNames.Scenes.CoasterSelection, 5f), $"level {level}'s tile led to '{rig.SceneName}'");
        rig.Host.RunFrame();
        rig.Do(() => CoasterSlection._instance!.ContinueGame());
        string scene = GameNames.Scenes.Level(level);
        Assert.True(rig.PlayUntilScene(scene, 5f), $"the coaster screen's continue led to '{rig.SceneName}', not {scene}");

        if (level == GameManager.LastLevel)
        {
            LevelAssert.EndsOn(rig, GameNames.Scenes.Menu, 300f);
            return;
        }
        LevelAssert.EndsOn(rig, GameNames.Scenes.LevelComplete, 300f);
        rig.Host.RunFrame();
        rig.Do(() => rig.FindObject<LevelComplete>().ContinueGame());
        Assert.True(rig.PlayUntilScene(GameNames.Scenes.LevelSelection, 5f), $"continue after level {level} led to '{rig.SceneName}'");
    }

    /// <summary>The managed heap after a full collection, less the ghosts kept beside the in-memory settings.</summary>
    private static long SettledMemory(LevelRig rig)
    {
        rig.Host.RunFrames(10);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true) - GhostStore.BytesInMemory(rig.Settings);
    }
}
