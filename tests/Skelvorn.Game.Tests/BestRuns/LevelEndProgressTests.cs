/*
 * Checks what is on disk after a level ends and how GhostStore.Load deals with leftover pending
 * ghosts and with names that are not regular files. Each test has its own rig with a real folder.
 * The first plays level 1 to its end, while the others lay out ghosts, records or odd paths
 * themselves and then call Load. Run supplies small ghosts that are told apart by time and
 * coaster.
 */
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.BestRuns;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.BestRuns;

/// <summary>What a level's end stores, and the ghost files that must never stall or outlive their record.</summary>
[Collection(GameStatics.Name)]
public sealed class LevelEndProgressTests
{
    /// <summary>
    /// The run time is set freely and does not follow from the four samples, so a test can give a
    /// tiny ghost the time of a long run.
    /// </summary>
    private static GhostRun Run(int level, int ms, int coaster)
    {
        var run = new GhostRun(2, 4) { level = level, coaster = coaster, runTimeMs = ms };
        for (int i = 0; i < 4; i++)
        {
            run.Begin(i * GhostRun.SampleInterval);
            for (int c = 0; c < 2; c++) run.Set(i, c, new Vector3(i, 0f, c * 3f), Quaternion.Identity);
        }
        return run;
    }

    [Fact]
    public void A_level_end_is_on_disk_whole_when_the_result_screen_opens_and_the_coins_saturate()
    {
        using var rig = new BestRunRig(onDisk: true);
        // This is ten below int.MaxValue, so the coins earned push the sum to the limit, where it
        // must stay and not wrap to a negative number.
        rig.Settings.SetInt(GameNames.Keys.TotalMoney, 2147483637);
        // A negative stored value must read as one open level; completing level 1 then stores 2.
        rig.Settings.SetInt(GameNames.Keys.UnlockLevels, -3);
        Assert.Equal(1, rig.Do(() => LevelSelection.OpenLevels));

        var result = rig.Play(BestRunRig.Data(1));

        // a second store reads the folder as the next start would
        using var disk = new FileSettingsStore(Path.Combine(rig.Folder!, SettingsPaths.FileName));
        Assert.Equal(int.MaxValue, disk.GetInt(GameNames.Keys.TotalMoney));
        Assert.Equal(2, disk.GetInt(GameNames.Keys.UnlockLevels));
        Assert.Equal(BestRecords.Millis(result!.seconds), disk.GetInt(BestRecords.TimeKey(1)));
        Assert.Equal(disk.GetInt(BestRecords.TimeKey(1)), GhostFile.Decode(File.ReadAllBytes(rig.GhostPath(1)), out _)!.runTimeMs);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(rig.GhostPath(1))!, "*.pending"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pending_ghost_left_by_a_killed_game_is_kept_only_when_its_record_was_stored(bool recordStored)
    {
        using var rig = new BestRunRig(onDisk: true);
        rig.Do(() =>
        {
            // The steps imitate a game killed midway: an old record of 50 s with its ghost, then a
            // faster ghost saved as pending, and the faster record stored only in the true case.
            Assert.True(GhostStore.Save(Run(1, 50_000, coaster: 2)));
            BestRecords.Submit(1, 50f, 2, MedalTimes.For(BestRunRig.Data(1)));
            Assert.True(GhostStore.SavePending(Run(1, 41_000, coaster: 3)));
            if (recordStored) BestRecords.Submit(1, 41f, 3, MedalTimes.For(BestRunRig.Data(1)));
        });

        var ghost = rig.Do(() => GhostStore.Load(1))!;
        // With the 41 s record stored, the pending ghost with coaster 3 is returned; without it,
        // the old one with coaster 2. The pending file is gone either way.
        Assert.Equal(recordStored ? (41_000, 3) : (50_000, 2), (ghost.runTimeMs, ghost.coaster));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(rig.GhostPath(1))!, "*.pending"));
    }

    public static TheoryData<string> NotFiles => new() { "fifo", "link to /dev/zero", "directory" };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task A_ghost_name_that_is_not_a_regular_file_is_set_aside_unread_without_a_stall(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var rig = new BestRunRig(onDisk: true);
        string path = rig.GhostPath(1);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "fifo":
                using (var p = System.Diagnostics.Process.Start("mkfifo", path)) p.WaitForExit();
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }

        // Opening a pipe that has no writer blocks and /dev/zero has no end, so the load runs on
        // its own task. The 20 s delay turns a hang into a failed assertion.
        var load = Task.Run(() => rig.Do(() => GhostStore.Load(1)));
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))) == load, $"loading a ghost that is a {kind} did not finish");
        Assert.Null(await load);
        Assert.Contains(rig.Log.Messages(), m => m.Contains("Ghost set aside", StringComparison.Ordinal) && m.Contains("not a regular file", StringComparison.Ordinal));
        // Path.Exists also sees directories, which File.Exists would report as absent.
        Assert.False(Path.Exists(path));
    }
}
