/*
 * Checks the MoveUIBase slides, fades and pop-in, and the ButtonAnims panel that plays several of
 * them together. Every test sets the fields in the AddComponent callback inside MenuRig.Build,
 * because the elements wake after the build and take up their waiting state from those values. The
 * test then starts the motion with CallStart, CallWithReverse or the component's own start flag,
 * runs game time past each stage and compares position, scale or opacity with the authored one.
 * Reverse plays the exit.
 */
using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Motion;

/// <summary>
/// MenuRig resets the game's static run state when it is built and when it is disposed, so a test
/// running beside this one in the same collection would lose its state midway.
/// </summary>
[Collection(Cart.GameStatics.Name)]
public sealed class MoveUIBaseTests
{
    /// <summary>
    /// The authored place of the elements; x and y differ and neither is zero, so a mixed-up axis
    /// or a move to the origin shows up as a large offset.
    /// </summary>
    private static readonly Vector3 Home = new(300f, 200f, 0f);

    /// <summary>
    /// The waiting offset is addValue units towards the chosen side, and the exit ends one unit out
    /// on that same side whatever addValue is: with 3 and left, the element waits at -3 and leaves
    /// to -1.
    /// </summary>
    [Theory]
    [InlineData(true, true, 3, -3f, -1f)]   // x, waiting left
    [InlineData(true, false, 2, 2f, 1f)]    // x, waiting right
    [InlineData(false, true, 3, 3f, 1f)]    // y, waiting above
    [InlineData(false, false, 1, -1f, -1f)] // y, waiting below
    public void A_sliding_element_waits_off_home_comes_home_on_entrance_and_leaves_one_unit_past_home(
        bool horizontal, bool towardsNegativeXOrUp, int addValue, float waitOffset, float exitOffset)
    {
        using var rig = new MenuRig();
        MoveUIBase e = null!;
        // The variable is filled while the scene is built, so it may be used only after Build
        // returns.
        rig.Build(() => e = MenuRig.Element(MenuRig.Canvas(), Home).AddComponent<MoveUIBase>(m =>
        {
            m.xDir = horizontal;
            m.yDir = !horizontal;
            m.left = horizontal && towardsNegativeXOrUp;
            m.up = !horizontal && towardsNegativeXOrUp;
            m.addValue = addValue;
            m.time = 0.5f;
            m.delay = 0.25f;
        }));
        // Signed distance from home along the axis under test, so the same checks serve the
        // horizontal and the vertical cases.
        float Along() => horizontal ? e.transform.position.X - Home.X : e.transform.position.Y - Home.Y;

        Near.Equal(waitOffset, Along(), 1e-4f, "offset from home while waiting, units");
        e.CallStart();
        // 0.2 s is still inside the 0.25 s delay; the next 0.6 s reaches 0.8 s, just past the end
        // of the slide at 0.25 + 0.5 = 0.75 s.
        rig.Seconds(0.2f);
        Near.Equal(waitOffset, Along(), 1e-4f, "offset inside the entrance delay, units");
        rig.Seconds(0.6f);
        Near.Equal(0f, Along(), 1e-4f, "offset after the entrance, units");

        e.Reverse();
        // 0.6 s is enough for the 0.5 s exit only because the entrance delay is not applied again;
        // with it the exit would end at 0.75 s.
        rig.Seconds(0.6f);
        Near.Equal(exitOffset, Along(), 1e-4f, "offset after the exit, units");
        var other = horizontal ? e.transform.position.Y - Home.Y : e.transform.position.X - Home.X;
        Near.Equal(0f, other, 1e-4f, "the other axis never moves, units");
    }

    [Fact]
    public void Authored_zeros_of_time_alpha_and_distance_act_as_one()
    {
        using var rig = new MenuRig();
        MoveUIBase slide = null!, fade = null!;
        rig.Build(() =>
        {
            var canvas = MenuRig.Canvas();
            slide = MenuRig.Element(canvas, Home, "Slide").AddComponent<MoveUIBase>(m =>
            {
                m.xDir = true;
                m.left = true;
                m.time = 0f;
                m.addValue = 0;
                m.effectType = EaseType.Linear;
            });
            fade = MenuRig.Element(canvas, Home, "Fade").AddComponent<MoveUIBase>(m =>
            {
                m.alphaFade = true;
                m.alphaVal = 0f;
                m.time = 0f;
            });
            // The image starts fully transparent, so the opacity of 1 read at the end can only
            // come from the fade having replaced the authored 0.
            fade.GetComponent<Image>()!.color = Color.white.WithAlpha(0f);
        });

        // The zeros are replaced in the components' own fields during the build, before any motion
        // is started.
        Assert.Equal((1f, 1f, 1), (slide.time, fade.alphaVal, slide.addValue));
        Near.Equal(Home.X - 1f, slide.transform.position.X, 1e-4f, "waiting place, x");
        slide.CallStart();
        fade.CallStart();
        // Linear easing makes the halfway point predictable: from 299 towards 300 in one second,
        // the slide is at 299.5 after 0.5 s.
        rig.Seconds(0.5f);
        Near.Equal(Home.X - 0.5f, slide.transform.position.X, 0.02f, "halfway through a one-second slide, x");
        rig.Seconds(0.55f);
        Near.Equal(Home.X, slide.transform.position.X, 1e-4f, "after one second, x");
        Near.Equal(1f, fade.GetComponent<Image>()!.color.a, 1e-6f, "faded-in opacity");
    }

    [Fact]
    public void A_fading_text_starts_invisible_in_its_colour_lands_exactly_on_its_opacity_and_fades_out_to_nothing()
    {
        using var rig = new MenuRig();
        MoveUIBase e = null!;
        Text text = null!;
        var colour = new Color(1f, 0.8f, 0.2f);
        rig.Build(() =>
        {
            text = UiFactory.CreateText("Label", MenuRig.Canvas(), "3000", 30, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 40),
                color: Color.white);
            text.transform.position = Home;
            e = text.gameObject.AddComponent<MoveUIBase>(m =>
            {
                m.IsText = true;
                m.alphaFade = true;
                m.alphaVal = 0.8f;
                m.time = 1.1f;
                // The component's own colour wins over the white the text was created with, as the
                // first check after the build shows.
                m._textColor = colour;
                m.effectType = EaseType.Linear;
            });
        });

        Assert.Equal(colour.WithAlpha(0f), text.color);
        e.CallStart();
        rig.Seconds(0.5f);
        // The fade lasts 1 s although time is 1.1: half of 0.8 is 0.4, whereas a 1.1 s fade would
        // give about 0.36 and miss the tolerance.
        Near.Equal(0.4f, text.color.a, 0.02f, "opacity halfway through the 1 s fade");
        rig.Seconds(0.5f);
        // Compared without a tolerance, because the fade has to finish on the authored opacity
        // itself and not on the last eased step.
        Assert.Equal(0.8f, text.color.a);
        Assert.Equal(Home, e.transform.position);

        e.Reverse();
        rig.Seconds(1.2f);
        Assert.Equal(0f, text.color.a);
        // Fading out changes the alpha but keeps the colour, so the red part is still the one set
        // above.
        Assert.Equal(colour.r, text.color.r);
    }

    [Fact]
    public void Slide_home_then_reverse_starts_the_exit_one_second_after_the_slide_ends()
    {
        using var rig = new MenuRig();
        MoveUIBase e = null!;
        rig.Build(() => e = MenuRig.Element(MenuRig.Canvas(), Home).AddComponent<MoveUIBase>(m =>
        {
            m.xDir = true;
            m.addValue = 4;
            m.time = 2f;
        }));

        e.CallWithReverse();
        // The slide takes 2 s and the pause 1 s, so the exit starts at 3 s: at 2.95 s the element
        // is home, at 3.45 s it has moved, and at 5.45 s the 2 s exit is over.
        rig.Seconds(2.95f);
        Near.Equal(Home.X, e.transform.position.X, 1e-4f, "home until 3 s, x");
        rig.Seconds(0.5f);
        Assert.True(e.transform.position.X > Home.X + 0.01f, $"the exit should be under way at 3.5 s, x = {e.transform.position.X}");
        rig.Seconds(2f);
        Near.Equal(Home.X + 1f, e.transform.position.X, 1e-4f, "after the exit, x");
    }

    [Fact]
    public void A_direct_play_pop_in_grows_from_half_a_size_smaller_to_its_authored_scale()
    {
        using var rig = new MenuRig();
        MoveUIBase e = null!;
        rig.Build(() =>
        {
            var go = MenuRig.Element(MenuRig.Canvas(), Home);
            go.transform.localScale = new Vector3(1.2f, 1.2f, 1f);
            e = go.AddComponent<MoveUIBase>(m =>
            {
                m.popup = true;
                // With directPlay the pop-in runs without a CallStart, from 1.2 - 0.5 = 0.7 at
                // creation.
                m.directPlay = true;
                m.time = 0.4f;
                m.effectType = EaseType.OutBack;
            });
        });

        Near.Equal(0.7f, e.transform.localScale.X, 1e-5f, "scale at creation");
        rig.Seconds(0.45f);
        // OutBack overshoots its target before settling, so the exact comparison also proves that
        // the overshoot is gone after 0.45 s.
        Assert.Equal(new Vector3(1.2f, 1.2f, 1f), e.transform.localScale);
    }

    [Fact]
    public void A_panel_plays_its_elements_together_with_its_backdrop_and_skips_destroyed_ones()
    {
        using var rig = new MenuRig();
        ButtonAnims panel = null!;
        MoveUIBase a = null!, b = null!, gone = null!;
        Image backdrop = null!;
        rig.Build(() =>
        {
            var canvas = MenuRig.Canvas();
            backdrop = UiFactory.CreateImage("Backdrop", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280, 720), Color.black);
            backdrop.enabled = false;
            var root = UiFactory.CreateElement("Panel", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
            // up is left unset, so each element waits 5 units below its place and leaves to 1 unit
            // below it.
            MoveUIBase Slide(string name, Vector3 at) =>
                MenuRig.Element(root.transform, at, name).AddComponent<MoveUIBase>(m => { m.yDir = true; m.addValue = 5; m.time = 0.5f; });
            a = Slide("A", Home);
            b = Slide("B", Home + new Vector3(0, 60, 0));
            gone = Slide("Gone", Home + new Vector3(0, 120, 0));
            panel = root.gameObject.AddComponent<ButtonAnims>(p =>
            {
                p.blackScreen = true;
                p.mb_IsOnStart = true;
                p._blackTexture = backdrop.gameObject;
            });
        });
        rig.Frames(1);
        Assert.Equal(3, panel._buttons.Count);
        Assert.True(rig.Log.Contains("showanims"));
        Assert.True(backdrop.enabled);

        // Destroyed while its slide is under way and still counted by the panel a moment ago, so
        // the panel's later calls have to get past an element that no longer exists.
        Component.Destroy(gone.gameObject);
        rig.Seconds(0.6f);
        Near.Equal(Home.Y, a.transform.position.Y, 1e-4f, "A home, y");
        Near.Equal(Home.Y + 60, b.transform.position.Y, 1e-4f, "B home, y");

        // Three opposite orders in one frame: the last has to win, so after 0.6 s the backdrop is
        // off and A stands one unit below home, with nothing left over from the entrance between
        // them.
        panel.ReverseAll();
        panel.CallAllAnims();
        panel.ReverseAll();
        rig.Seconds(0.6f);
        Assert.False(backdrop.enabled);
        Near.Equal(Home.Y - 1, a.transform.position.Y, 1e-4f, "A after the exit, y");
    }
}
