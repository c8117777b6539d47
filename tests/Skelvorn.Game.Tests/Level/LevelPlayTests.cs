/*
 * Lets the careful autopilot play sample levels 1 and 2 until the level-complete scene comes up,
 * within a limit of 240; a failure prints the scene reached and the last 25 log messages.
 */
using Corvane.Track;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.Level;

[Collection(GameStatics.Name)]
public sealed class LevelPlayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Careful_autopilot_plays_each_sample_level_to_level_complete(int level)
    {
        using var rig = new LevelRig(AutopilotPolicy.Careful);
        rig.Open(level);
        Assert.True(rig.PlayUntilScene(GameManager.LevelCompleteScene, 240f),
            $"level {level} ended on '{rig.SceneName}'; log: {string.Join(" | ", rig.Log.Messages().TakeLast(25))}");
    }
}
