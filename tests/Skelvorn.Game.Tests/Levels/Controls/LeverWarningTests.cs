using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.Level;

/// <summary>The next marked curve on the lever: its board, its red band, and the warning when the lever is in it.</summary>
[Collection(GameStatics.Name)]
public sealed class LeverWarningTests
{
    [Fact]
    public void Every_marked_curve_has_a_board_before_it_showing_its_limit()
    {
        foreach (var level in LevelScenes.Levels)
        {
            using var rig = new LevelRig();
            rig.Open(level.level);
            var curves = rig.Do(() => Component.FindObjectsOfType<MarkedCurve>().ToList());
            Assert.Equal(level.zones.Count(z => z.name == "speedCheck"), curves.Count);
            foreach (var c in curves)
            {
                Assert.NotNull(c.board);
                var limit = rig.Do(() => c.board!.transform.Find("Limit")!.GetComponent<Text3D>()!.text);
                Assert.Equal(MathF.Round(c.LimitKmh(SpeedControl.TopSpeed)).ToString("0"), limit);
                // before its zone along the track, beside the rails, within sight
                float gap = Vector3.Distance(c.board!.transform.position, c.transform.position);
                Assert.InRange(gap, 10f, LevelBuild.BoardLead + 10f);
            }
        }
    }

    [Fact]
    public void The_red_band_shows_the_next_curves_limit_and_the_lever_warns_when_set_in_it()
    {
        // a marked curve just ahead of the start, so the train meets it with the lever where the test puts it
        var data = LevelRig.Data(3);
        var zone = data.zones.First(z => z.name == "speedCheck");
        zone.limit = 150f;
        zone.place = new PlaceData { piece = "Into Town", at = 30f };
        using var rig = new LevelRig();
        rig.Open(data);
        rig.SkipIntro();
        var warning = rig.FindObject<LeverWarning>();
        rig.Host.RunFrame();
        Assert.NotNull(warning.next);
        Assert.Equal(150f, warning.next!.limitKmh);
        Assert.True(warning.band!.gameObject.activeSelf, "no red band on the lever");
        // the band starts where the lever sets the limit
        Assert.Equal(LeverWarning.SliderFor(150f / 3.6f) / rig.Hud.slider.maxValue, warning.bandShare, 3);
        Assert.Equal("MAX 150", warning.limitLabel!.text);
        Assert.False(warning.warning, "a lever at rest warned");

        // under the limit the lever is quiet; in the band, with the curve within reach, it flashes and beeps
        rig.Hud.slider.value = LeverWarning.SliderFor(140f / 3.6f);
        Assert.True(rig.PlayUntil(() => Vector3.Distance(rig.Lead.transform.position, warning.next.transform.position) < LeverWarning.WarnDistance - 20f, 30f),
            "the train never came within reach of the curve");
        Assert.False(warning.warning, "the lever under the limit warned");
        rig.Hud.slider.value = LeverWarning.SliderFor(160f / 3.6f);
        rig.Seconds(0.2f);
        Assert.True(warning.warning, $"the lever set over the limit of a curve within reach did not warn (set {rig.Gm.cartMainSpeed * 3.6f:0} km/h)");
        Assert.Contains("150", warning.warningLabel!.text);
        Assert.True(warning.beeps >= 1);
        // and it is the set speed that counts: the train crashes there, the failed screen says where
        LevelAssert.EndsOn(rig, GameNames.Scenes.LevelFailed, 30f);
        Assert.Equal((FailReason.CurveCrash, 1, 150f), (GameManager.lastFailure!.reason, GameManager.lastFailure.curve, GameManager.lastFailure.limitKmh));
    }
}
