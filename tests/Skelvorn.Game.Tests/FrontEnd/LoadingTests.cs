/*
 * Checks the three waiting displays: the loading scene, the spinner with its dotted label, and the
 * FakeLoading overlay that fills over time. Each test lets a set number of frames or seconds pass
 * and compares what shows with what that time should have produced. The loading scene takes its
 * target from the static Loading.nextlevel, which has to be set before the scene opens. The
 * overlay needs no scene of its own: activating its object starts it, and CountingAds records the
 * order of its advert calls.
 */
using Skelvorn.Engine;
using Skelvorn.Game.Tests.Cart;
using static Skelvorn.Game.Ui.UiKit;

namespace Skelvorn.Game.Tests.FrontEnd;

[Collection(GameStatics.Name)]
public sealed class LoadingTests
{
    /// <summary>
    /// An empty name falls back to the menu, and the fallback is written to nextlevel by the time
    /// the first frame has run.
    /// </summary>
    [Theory]
    [InlineData("", GameNames.Scenes.Menu)]
    [InlineData(GameNames.Scenes.Settings, GameNames.Scenes.Settings)]
    public void The_loading_screen_opens_the_next_scene_a_tenth_of_a_second_after_it_starts(string next, string expected)
    {
        using var rig = new FrontEndRig();
        Loading.nextlevel = next;
        rig.Open(GameNames.Scenes.Loading);
        Assert.Equal(expected, Loading.nextlevel);
        rig.Host.RunFor(0.05f);
        Assert.Equal(GameNames.Scenes.Loading, rig.Scene);
        // 0.05 s and 0.1 s together pass the tenth of a second at which the next scene opens.
        rig.Host.RunFor(0.1f);
        Assert.Equal(expected, rig.Scene);
        Assert.Equal(expected, Loading.nextlevel); // kept for the next visit
    }

    /// <summary>
    /// 0.5 x 111.5 = 55.75 shows as 56%, and 0.9 x 111.5 = 100.35 as 100%, so the label is full
    /// when a held load stops at 0.9.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.5f, "56%")]
    [InlineData(0.9f, "100%")]
    public void The_percentage_is_the_progress_times_111_5_rounded_half_to_even(float p, string text) =>
        Assert.Equal(text, Loading.PercentText(p));

    [Fact]
    public void A_background_load_handed_over_by_the_menu_shows_its_progress_on_the_bar_and_label()
    {
        using var rig = new FrontEndRig();
        rig.Open(GameNames.Scenes.Loading);
        var loading = Loading.Instance!;
        Assert.False(loading.fillBar!.transform.parent!.gameObject.activeInHierarchy); // nothing to show yet

        // the menu's fill hands its load over; here the load waits at 90 % until allowed to finish
        var menu = new GameObject("Menu").AddComponent<MainMenu>();
        menu.FillAmountValue(1f);
        Assert.True(rig.Log.Contains("in1"));
        var op = loading.AsyncOperationObj!;
        op.allowSceneActivation = false;
        rig.Host.RunFrames(2);
        // The load reports 0.5 here. The bar's value is 0.575 while the label says 56%, so the two
        // are worked out separately.
        Assert.Equal(0.575f, loading.progressScaleValue, 0.001f);
        Assert.Equal("56%", loading.progressTxt!.text);
        Assert.True(rig.Log.Contains(" progress 0.5"));
        rig.Host.RunFrame();
        Assert.Equal(1f, loading.fillBar.fillAmount);
        // One frame later the held load is at 0.9, which already counts as full for both bar and
        // label.
        Assert.Equal("100%", loading.progressTxt.text);
        Assert.True(loading.fillBar.transform.parent!.gameObject.activeInHierarchy);
    }

    [Fact]
    public void The_spinner_turns_3_degrees_a_frame_and_its_label_cycles_one_to_three_dots_every_half_second()
    {
        using var rig = new FrontEndRig();
        // Both variables are filled by the scene callback below, so they may be used only after
        // LoadScene has returned.
        Text label = null!;
        loadRotater spinner = null!;
        rig.Host.LoadScene("Spin", _ =>
        {
            var canvas = UiFactory.CreateCanvas();
            label = UiFactory.CreateText("Label", canvas.transform, "", 30, Centre, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300, 50));
            spinner = new GameObject("Spinner").AddComponent<loadRotater>(r => r.loadingTxt = label);
        });
        // The first sample is taken before any frame runs, so the label starts with one dot.
        var seen = new List<string> { label.text };
        rig.Host.RunFrames(10);
        // Ten frames at -3 degrees make -30. The angle may be reported as 330, so it is folded
        // first.
        Assert.Equal(-30f, Mathf360(spinner.transform.localEulerAngles.Z), 0.1f);

        rig.Host.RunFor(0.9f); // the dots start after a second
        seen.Add(label.text);
        for (int i = 0; i < 6; i++)
        {
            rig.Host.RunFor(0.5f);
            seen.Add(label.text);
        }
        // Eight samples: one at the start, one just after the dots begin, and six spaced half a
        // second apart, each one step further on.
        Assert.Equal(["Loading.", "Loading..", "Loading...", "Loading.", "Loading..", "Loading...", "Loading.", "Loading.."], seen);
    }

    [Fact]
    public void The_overlay_fills_over_its_time_then_hides_fires_once_and_asks_for_the_interstitial_when_told()
    {
        using var rig = new FrontEndRig();
        rig.Open(GameNames.Scenes.Settings);
        var ads = new GameObject("Ads").AddComponent<CountingAds>();
        var overlay = FakeLoading.Create();
        int fired = 0;
        overlay.Action.AddListener(() => fired++);
        overlay.ShowInterOnDisable = true;
        // Creating the overlay asks for no advert; activating it does.
        Assert.Empty(ads.Calls);

        overlay.gameObject.SetActive(true);
        Assert.Equal(["ShowMREC Center"], ads.Calls);
        rig.Host.RunFor(2.5f);
        // Half full after 2.5 s means 5 s in all, so the further 2.6 s carry it just past the end.
        Assert.Equal(0.5f, overlay.fill, 0.02f);
        Assert.True(overlay.isFilling);
        rig.Host.RunFor(2.6f);
        Assert.False(overlay.gameObject.activeSelf);
        Assert.False(overlay.isFilling);
        Assert.Equal(1f, overlay.fillSlider!.fillAmount);
        Assert.Equal(1, fired);
        // The order matters: the centre advert is hidden before the interstitial is asked for.
        Assert.Equal(["ShowMREC Center", "HideMREC", "ShowInterstitial"], ads.Calls);

        // it survives a scene change, and each showing starts over from empty
        rig.Open(GameNames.Scenes.Menu);
        overlay.gameObject.SetActive(true);
        Assert.Equal(0f, overlay.fill);
        rig.Host.RunFor(5.1f);
        // The listener added before the first showing is still attached, and each full showing
        // fires it once.
        Assert.Equal(2, fired);
        Component.Destroy(ads);
    }

    [Fact]
    public void An_overlay_aimed_at_zero_is_at_its_target_at_once_never_completes_and_keeps_the_advert_until_hidden()
    {
        using var rig = new FrontEndRig();
        rig.Open(GameNames.Scenes.Settings);
        var ads = new GameObject("Ads").AddComponent<CountingAds>();
        var overlay = FakeLoading.Create();
        overlay.targetFillValue = 0f;
        int fired = 0;
        overlay.Action.AddListener(() => fired++);
        overlay.gameObject.SetActive(true);
        // Well beyond the 5 s of a normal fill, so completion would have shown by now.
        rig.Host.RunFor(8f);
        Assert.True(overlay.gameObject.activeSelf);
        Assert.Equal(0, fired);
        Assert.Equal(["ShowMREC Center"], ads.Calls);
        overlay.gameObject.SetActive(false);
        // Hiding by hand also takes the advert down. ShowInterOnDisable was not set, so no
        // interstitial follows.
        Assert.Equal(["ShowMREC Center", "HideMREC"], ads.Calls);
        Component.Destroy(ads);
    }

    /// <summary>
    /// Folds an angle into -180 to 180, so 330 becomes -30 and -200 becomes 160. The remainder
    /// keeps the sign of its input in C#, so both sides need a check.
    /// </summary>
    private static float Mathf360(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }
}
