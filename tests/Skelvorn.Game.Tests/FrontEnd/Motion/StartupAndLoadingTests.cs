/*
 * Checks the start-up fill bar and the loading spinner against game time. The bar tests follow one
 * showing from empty to full, through a scene change and a frozen clock, and then a second showing
 * of the same object. The spinner test reads the label, the backdrop and the rotation together.
 * MenuRig supplies the clock at 60 frames a second, and ScriptedAds counts the advert requests the
 * bar makes.
 */
using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Motion;

[Collection(Cart.GameStatics.Name)]
public sealed class StartupAndLoadingTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_start_up_bar_fills_in_two_seconds_across_a_scene_change_hides_itself_and_asks_once_for_the_app_open_advert(bool adsPresent)
    {
        using var rig = new MenuRig();
        ImageFillControllernew bar = null!;
        Image fill = null!;
        // Stays null in the run without adverts, where the bar has to finish all the same and the
        // request count below is read as 0.
        ScriptedAds? ads = null;
        rig.Host.Register("Next", _ => { });
        rig.Build(() =>
        {
            if (adsPresent)
            {
                var adsObject = new GameObject("Ads");
                ads = adsObject.AddComponent<ScriptedAds>();
                // Keeps the advert object alive through the change to Next; otherwise it would be
                // gone when the bar fills up and asks for the advert.
                Component.DontDestroyOnLoad(adsObject);
            }
            var canvas = UiFactory.CreateCanvas("Startup");
            fill = UiFactory.CreateImage("Fill", canvas.transform, new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(600, 20));
            fill.type = ImageType.Filled;
            fill.fillMethod = FillMethod.Horizontal;
            bar = canvas.gameObject.AddComponent<ImageFillControllernew>(b => b.fillImage = fill);
        });

        rig.Seconds(1f);
        Near.Equal(0.5f, fill.fillAmount, 0.01f, "fill after 1 s");
        Time.timeScale = 0f;
        rig.Host.LoadScene("Next");
        rig.Frames(1); // a frozen frame: no game time passes, and the bar unfreezes the game
        Assert.Equal(1f, Time.timeScale);
        while (rig.Now < 2f - 1.5f / 60f) rig.Frames(1);
        // The loop above stops at the first frame past 1.975 s, which is frame 119 at about 1.983
        // s. Aiming half a frame off keeps float rounding from running one frame too many or too
        // few.
        Assert.True(bar.gameObject.activeSelf && bar.isFilling && fill.fillAmount < 1f, $"still filling one frame before 2 s, fill {fill.fillAmount}");

        rig.Frames(1); // 2 s of game time
        Assert.Equal(1f, fill.fillAmount);
        Assert.False(bar.gameObject.activeSelf);
        Assert.False(bar.isFilling);
        // The bar is already hidden; the extra second would reveal a repeated advert request.
        rig.Seconds(1f);
        Assert.Equal(adsPresent ? 1 : 0, ads?.appOpenRequests ?? 0);
        Assert.Equal(adsPresent ? 1 : 0, rig.Log.Count("SHOW OPEN"));
    }

    [Fact]
    public void Showing_the_bar_again_starts_from_empty()
    {
        using var rig = new MenuRig();
        ImageFillControllernew bar = null!;
        Image fill = null!;
        rig.Build(() =>
        {
            var canvas = UiFactory.CreateCanvas("Startup");
            fill = UiFactory.CreateImage("Fill", canvas.transform, new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(600, 20));
            // Shortens the fill from its default of 2 s to 1 s, so 1.1 s below is enough to fill
            // and hide the bar.
            bar = canvas.gameObject.AddComponent<ImageFillControllernew>(b => { b.fillImage = fill; b.fillingTime = 1f; });
        });
        rig.Seconds(1.1f);
        Assert.False(bar.gameObject.activeSelf);

        bar.gameObject.SetActive(true);
        // No frame has run since SetActive, so the reset of the fill and of the start time has to
        // happen during the activation itself.
        Assert.Equal(0f, fill.fillAmount);
        Assert.Equal(rig.Now, bar.fillStartTime);
        rig.Seconds(0.5f);
        Near.Equal(0.5f, fill.fillAmount, 0.02f, "fill half a second into the second showing");
    }

    [Fact]
    public void The_spinner_turns_every_frame_counts_up_to_three_dots_and_fades_its_backdrop_in()
    {
        using var rig = new MenuRig();
        Text label = null!;
        Image backdrop = null!;
        GameObject spinner = null!;
        rig.Build(() =>
        {
            var canvas = MenuRig.Canvas();
            backdrop = UiFactory.CreateImage("Bg", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280, 720), new Color(0.1f, 0.1f, 0.2f, 0.9f));
            label = UiFactory.CreateText("Dots", canvas, "", 24, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 40));
            spinner = MenuRig.Element(canvas, Vector3.Zero, "Spinner");
            spinner.AddComponent<loadRotater>(r => { r.bg = backdrop.gameObject; r.loadingTxt = label; });
        });
        Assert.Equal("Loading.", label.text);
        // The authored opacity of 0.9 is remembered and the backdrop made transparent before the
        // first frame, so it never flashes up at full strength.
        Assert.Equal(0f, backdrop.color.a);

        var seen = new HashSet<string>();
        // 24 samples 0.25 s apart cover 6 s, and the set drops repeats, so a fourth dot or a
        // skipped step would change its contents.
        for (int i = 0; i < 24; i++)
        {
            rig.Seconds(0.25f);
            seen.Add(label.text);
        }
        Assert.Equal(new[] { "Loading.", "Loading..", "Loading..." }, seen.Order());
        Near.Equal(0.9f, backdrop.color.a, 1e-5f, "backdrop opacity after 3 s");

        rig.Frames(1);
        var before = spinner.transform.localEulerAngles.Z;
        rig.Frames(10);
        // DeltaAngle takes the shortest signed turn, so passing 0 does no harm: from 10 to 340
        // counts as -30, which is 3 degrees a frame.
        Near.Equal(-30f, Mathx.DeltaAngle(before, spinner.transform.localEulerAngles.Z), 1e-2f, "turn over 10 frames, degrees");
    }
}
