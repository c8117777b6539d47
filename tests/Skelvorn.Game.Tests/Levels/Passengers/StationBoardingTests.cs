/*
 * Plays a shipped level on autopilot with each of six coasters and checks that everyone waiting at
 * the station leaves it seated on the train. The test first waits for the stop, notes the
 * passengers, then waits for the HUD to return, which marks the end of the stop.
 */
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.Level;

/// <summary>Everyone who boards at a level's station rides on in a seat, whichever coaster it is.</summary>
[Collection(GameStatics.Name)]
public sealed class StationBoardingTests
{
    [Theory]
    [InlineData(3, 1)]
    [InlineData(3, 2)]
    [InlineData(3, 3)]
    [InlineData(3, 4)]
    [InlineData(3, 5)]
    [InlineData(3, 6)]
    public void Every_passenger_who_boards_at_the_station_leaves_it_seated(int level, int coaster)
    {
        CoasterSlection.currentCoaster = coaster;
        using var rig = new LevelRig(AutopilotPolicy.Careful);
        // The LevelRig constructor resets the game's statics, so the coaster is chosen again
        // before the level opens.
        CoasterSlection.currentCoaster = coaster;
        rig.Open(level);
        Assert.True(rig.PlayUntil(() => rig.Gm.HUD!.activeSelf == false && rig.Lead.CurrentTrack?.name == "Station", 90f), "the train never stopped at the station");
        // Taken during the stop, so the final check covers these same passengers.
        var boarding = rig.Do(() => GameObject.FindGameObjectsWithTag(GameNames.Tags.StationCharacters).Select(g => g.GetComponent<Characters>()!).ToList());
        Assert.True(rig.PlayUntil(() => rig.Gm.HUD!.activeSelf, 30f), "the station stop never ended");
        rig.Seconds(3f);
        var train = rig.Lead.transform.parent!;
        Assert.All(boarding, p => Assert.True(p.isEntered && p.transform.IsChildOf(train),
            $"{p.name} rides on {(p.isEntered ? "seated" : "unseated")} under '{p.transform.parent?.name ?? "nothing"}' (walking {p.isWalking}), {System.Numerics.Vector3.Distance(p.transform.position, rig.Lead.transform.position):0.0} m from the lead car"));
    }
}
