/*
 * Loads a level with a chosen coaster number and checks that one of the six trains is active, that
 * its cars are the only ones running, and that the styles differ. Chosen numbers count from 1,
 * while the coaster list and CoasterStyle.Get count from 0.
 */
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Art;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.Play;

/// <summary>The chosen coaster is the one that runs in the level.</summary>
[Collection(GameStatics.Name)]
public class CoasterLoadingTests
{
    [Theory]
    [InlineData(0, 1)] // nothing chosen since launch
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(6, 6)]
    [InlineData(9, 1)] // no such coaster: the first, with a warning
    public void Only_the_chosen_coaster_runs_and_its_lead_car_is_Cart1(int chosen, int shown)
    {
        using var rig = new PlayRig(coaster: chosen);
        rig.Seconds(0.5f);
        Assert.Equal(6, rig.Loader.allCoasters.Count);
        // List index i holds coaster i + 1, so for coaster 3 only index 2 may be active.
        for (int i = 0; i < 6; i++) Assert.Equal(i + 1 == shown, rig.Loader.allCoasters[i].activeSelf);
        Assert.Equal(shown, rig.Train.coasterNumber);
        Assert.Same(rig.Train.leadCar, GameObject.Find("Cart1"));
        var style = CoasterStyle.Get(shown - 1);
        var running = Component.FindObjectsOfType<TrackCart>();
        // The count matches one train's cars, so the cars of the five hidden coasters must not
        // turn up in the search.
        Assert.Equal(style.CarCount, running.Length);
        Assert.All(running, c => Assert.Same(rig.Train.transform, c.transform.parent));
        Assert.Same(CoasterCarArt.BodyMesh(style, lead: true), rig.Train.leadCar.GetComponent<MeshFilter>()!.mesh);
        // With nothing chosen, the fallback is also written back, so the selection reads 1 from
        // then on.
        if (chosen == 0) Assert.Equal(1, CoasterSlection.currentCoaster);
        // Only an unknown number is worth a warning; 0 falls back to the first coaster silently.
        Assert.Equal(chosen == 9 ? 1 : 0, rig.Log.Count("There is no coaster 9 in this level"));
    }

    [Fact]
    public void The_six_coasters_differ_and_the_first_is_a_red_train_of_four()
    {
        var styles = Enumerable.Range(0, 6).Select(CoasterStyle.Get).ToList();
        Assert.Equal(4, styles[0].CarCount);
        Assert.True(styles[0].Body.r > 0.7f && styles[0].Body.g < 0.3f && styles[0].Body.b < 0.3f, "coaster 1 is not red");
        Assert.All(styles, s => Assert.InRange(s.CarCount, 3, 6));
        // Six distinct values among six styles mean that no two coasters share a body colour; the
        // next check does the same for the nose.
        Assert.Equal(6, styles.Select(s => s.Body).Distinct().Count());
        Assert.Equal(6, styles.Select(s => s.Nose).Distinct().Count());
    }
}
