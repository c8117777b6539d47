/*
 * Checks the looping motions of the promotion icons: picture cycles, a sliding arrow, a flipping
 * icon, and sparks circling a pulsing icon. The scripts start by themselves once MenuRig.Build has
 * woken them, so the tests only run game time and read sprites, positions and scales. Samples are
 * taken a little away from the moments of change, which keeps the rounding of time to whole frames
 * from deciding a result.
 */
using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Motion;

public sealed class PromoIconTests
{
    /// <summary>
    /// Names the pictures by index, p0 to p(n-1), so a sprite name tells which list entry is shown.
    /// </summary>
    private static List<string> Pictures(int n) => Enumerable.Range(0, n).Select(i => "p" + i).ToList();

    /// <summary>
    /// The cycle begins with picture 1, not 0, and wraps round after the last one. The picture
    /// count also picks the script: 4 uses type1Script at 1.2 s a picture, 5 uses type4Script at
    /// 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(4, 1.2f, new[] { 1, 2, 3, 0, 1, 2 })]
    [InlineData(5, 0.5f, new[] { 1, 2, 3, 4, 0, 1 })]
    public void A_picture_cycle_shows_each_picture_in_turn_at_its_pace(int pictures, float seconds, int[] shown)
    {
        using var rig = new MenuRig();
        Image icon = null!;
        rig.Build(() =>
        {
            icon = UiFactory.CreateImage("Icon", MenuRig.Canvas(), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90), sprite: "start");
            if (pictures == 4) icon.gameObject.AddComponent<type1Script>(s => s.type1SpirteList = Pictures(4));
            else icon.gameObject.AddComponent<type4Script>(s => s.type4SpirteList = Pictures(5));
        });

        // Half a period puts all later samples midway between two changes: at 1.2 s a picture they
        // fall at 1.8 s, 3.0 s and so on, while the first change comes at 1.2 s.
        rig.Seconds(seconds * 0.5f);
        Assert.Equal("start", icon.sprite);
        var seen = new List<string?>();
        foreach (var _ in shown)
        {
            rig.Seconds(seconds);
            seen.Add(icon.sprite);
        }
        Assert.Equal(shown.Select(i => "p" + i), seen);
    }

    [Fact]
    public void A_short_picture_list_keeps_the_icon_and_its_loop_alive()
    {
        using var rig = new MenuRig();
        Image icon = null!;
        rig.Build(() =>
        {
            icon = UiFactory.CreateImage("Icon", MenuRig.Canvas(), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90));
            icon.gameObject.AddComponent<type4Script>(s => s.type4SpirteList = Pictures(2));
        });
        // type4Script steps through five places: p1 at 0.5 s, then 2, 3 and 4, which this list
        // lacks, and p0 again at 2.5 s. At 2.7 s the loop must therefore have survived three
        // missing pictures.
        rig.Seconds(2.7f);
        Assert.True(rig.Log.Contains("has 2 pictures and no picture 2", LogLevel.Warning));
        Assert.Equal("p0", icon.sprite); // the cycle came round to a picture that exists
    }

    [Fact]
    public void The_arrow_slides_to_its_mark_and_starts_over_from_where_it_began()
    {
        using var rig = new MenuRig();
        GameObject arrow = null!;
        rig.Build(() =>
        {
            var canvas = MenuRig.Canvas();
            // The lap runs from x 1.5 to 0.9 in 0.6 s, one unit a second, which gives 1.2 after
            // 0.3 s.
            arrow = MenuRig.Element(canvas, new Vector3(1.5f, 0.2f, 0f), "Arrow");
            MenuRig.Element(canvas, Vector3.Zero, "Icon").AddComponent<type1Script>(s =>
            {
                s.arrowImg = arrow;
                s.type1SpirteList = Pictures(4);
            });
        });
        rig.Seconds(0.3f);
        Near.Equal(1.2f, arrow.transform.position.X, 0.02f, "halfway, x");
        // At 0.59 s the arrow is at about 0.91, within the tolerance of the mark but just before
        // the lap ends.
        rig.Seconds(0.29f);
        Near.Equal(0.9f, arrow.transform.position.X, 0.02f, "at the mark, x");
        // 0.64 s is 0.04 s into the second lap, at about 1.46, so anything above 1.4 proves the
        // jump back to the start.
        rig.Seconds(0.05f);
        Assert.True(arrow.transform.position.X > 1.4f, $"a new lap starts back at 1.5, x = {arrow.transform.position.X}");
        Assert.Equal(0.2f, arrow.transform.position.Y);
    }

    [Fact]
    public void The_flipping_icon_closes_in_half_a_second_and_opens_again_after_its_flip_pause()
    {
        using var rig = new MenuRig();
        GameObject icon = null!;
        rig.Build(() =>
        {
            icon = MenuRig.Element(MenuRig.Canvas(), Vector3.Zero, "Icon");
            icon.AddComponent<type2script>();
        });
        // Each half flip takes 0.5 s and a new one starts every 0.6 s, so 0.55, 1.15 and 1.75 s
        // all fall in the 0.1 s rest between two of them.
        rig.Seconds(0.55f);
        Near.Equal(0f, icon.transform.localScale.Y, 1e-5f, "closed after 0.5 s, scale y");
        rig.Seconds(0.6f); // reopening began at 0.6 s
        Near.Equal(1f, icon.transform.localScale.Y, 1e-5f, "open again by 1.1 s, scale y");
        rig.Seconds(0.6f); // closing again from 1.2 s
        Near.Equal(0f, icon.transform.localScale.Y, 1e-5f, "closed again by 1.7 s, scale y");
        // The test sets no value, so this pins the script's default, on which the times above
        // depend.
        Assert.Equal(0.6f, icon.GetComponent<type2script>()!.flipSpeed);
    }

    [Fact]
    public void The_sparks_circle_the_icon_and_the_icon_pulses()
    {
        using var rig = new MenuRig();
        GameObject s1 = null!, s2 = null!, mg = null!;
        rig.Build(() =>
        {
            var canvas = MenuRig.Canvas();
            s1 = MenuRig.Element(canvas, new Vector3(2f, 1f, 0f), "Spark1");
            s2 = MenuRig.Element(canvas, new Vector3(2f, 1f, 0f), "Spark2");
            mg = MenuRig.Element(canvas, new Vector3(2f, 1f, 0f), "MG");
            MenuRig.Element(canvas, new Vector3(2f, 1f, 0f), "Icon").AddComponent<type3Script>(s =>
            {
                s.type3Spark1 = s1;
                s.type3Spark2 = s2;
                s.MGIcon = mg;
            });
        });
        // The centre of the circuit lies 0.9 below the icon: 1 - 0.9 = 0.1, the same pair the
        // start log prints.
        float px = 2f, py = 1f - 0.9f;
        rig.Seconds(0.52f);
        Assert.True(rig.Log.Contains("pos::2::0.1"), "the start log names the icon's place");
        Near.Equal(0.7f, mg.transform.localScale.X, 0.02f, "pulsed in, scale");
        // each sweep moves one axis only, so just after a sweep its end value holds while the next one runs
        rig.Seconds(0.53f); // 1.05 s
        // The sweeps end at 1, 1.5, 2.5 and 3 s, and each sample comes 0.05 s later. The sparks go
        // opposite ways in x, here to 0.82 and 3.13, and swap sides in the third sweep, but share
        // the same y.
        Near.Equal(px - 1.18f, s1.transform.position.X, 1e-4f, "spark 1 after the first sweep, x");
        Near.Equal(px + 1.13f, s2.transform.position.X, 1e-4f, "spark 2 after the first sweep, x");
        Near.Equal(1f, mg.transform.localScale.X, 0.02f, "pulsed out, scale");
        rig.Seconds(0.5f); // 1.55 s
        Near.Equal(py + 0.48f, s1.transform.position.Y, 1e-4f, "both sparks down, y");
        rig.Seconds(1f); // 2.55 s
        Near.Equal(px + 1.13f, s1.transform.position.X, 1e-4f, "spark 1 crossed, x");
        Near.Equal(px - 1.18f, s2.transform.position.X, 1e-4f, "spark 2 crossed, x");
        rig.Seconds(0.5f); // 3.05 s
        Near.Equal(py + 1.25f, s2.transform.position.Y, 1e-4f, "both sparks up, y");
    }
}
