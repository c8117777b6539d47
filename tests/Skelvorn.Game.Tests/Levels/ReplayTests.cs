using Corvane.Track;
using Skelvorn.Game.Levels;

namespace Skelvorn.Game.Tests.Level;

/// <summary>
/// A retry plays a level again in the same process, so it starts later on the game clock than the first
/// play did and the physics steps fall differently; the station stop must release the train whatever
/// that phase is.
/// </summary>
[Collection(Cart.GameStatics.Name)]
public sealed class ReplayTests
{
    [Theory]
    [InlineData(2, 60)]
    [InlineData(2, 0)]
    [InlineData(2, 1)]
    [InlineData(9, 60)]
    public void A_level_played_again_in_the_same_run_completes_as_the_first_time(int level, int framesBetween)
    {
        using var rig = new LevelRig(AutopilotPolicy.Careful);
        rig.Settings.SetInt("best.ghost", 0);
        for (int play = 1; play <= 2; play++)
        {
            rig.Open(level);
            Assert.True(rig.PlayUntilScene(GameNames.Scenes.LevelComplete, 200f), $"play {play} stuck in {rig.SceneName}: {string.Join(" | ", rig.Log.Entries.TakeLast(15).Select(e => e.Text))}");
            for (int f = 0; f < framesBetween; f++) rig.Host.RunFrame();
        }
    }

    [Theory]
    [InlineData(25f)]
    [InlineData(50f)]
    public void A_level_opened_late_on_the_game_clock_completes(float secondsBefore)
    {
        using var rig = new LevelRig(AutopilotPolicy.Careful);
        rig.Settings.SetInt("best.ghost", 0);
        rig.Host.Register("Idle", _ => { });
        rig.Host.LoadScene("Idle");
        rig.Seconds(secondsBefore);
        rig.Open(2);
        Assert.True(rig.PlayUntilScene(GameNames.Scenes.LevelComplete, 200f), $"opened at {secondsBefore} s, stuck in {rig.SceneName}: {string.Join(" | ", rig.Log.Entries.TakeLast(15).Select(e => e.Text))}");
    }
}
