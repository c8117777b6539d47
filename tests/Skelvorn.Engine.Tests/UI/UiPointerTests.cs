/*
 * Drives buttons, sliders and drag handlers with scripted mouse and touch input and checks how
 * they react. Most tests build their elements in a Fixture, move or press the pointer through it,
 * and then read component state, recorded callbacks or the draw items of a new layout. Input takes
 * effect only when the host runs a frame, so a frame has to pass between an action and its check.
 * Pointer positions are window pixels with y downwards, in a window of 1280 by 720.
 */
using System.Numerics;

namespace Skelvorn.Engine.Tests.UI;

public class UiPointerTests
{
    /// <summary>
    /// The middle of the 1280 by 720 window, where an element anchored at (0.5, 0.5) with zero
    /// offset has its centre.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// Owns one host together with its input device and canvas; disposing it disposes the host.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the device already exists when
        /// the host options take it.
        /// </summary>
        public readonly ScriptedInputDevice Input = new();
        public readonly HeadlessHost Host;
        public Canvas Canvas = null!;

        /// <summary>
        /// The builder receives the fixture as an argument because the caller's own variable is not
        /// assigned until this constructor returns. Canvas is set before the builder runs, so the
        /// builder may parent elements to it, and one frame passes before the test acts.
        /// </summary>
        public Fixture(Action<Fixture> build)
        {
            Host = new HeadlessHost(new HeadlessHostOptions { InputDevice = Input });
            Host.LoadScene("UI", _ =>
            {
                Canvas = UiFactory.CreateCanvas();
                build(this);
            });
            Host.RunFrame();
        }

        /// <summary>
        /// The pointer is moved first and both changes go into the same frame, so the press counts
        /// at the new position.
        /// </summary>
        public void Press(Vector2 at)
        {
            Input.MoveMouse(at);
            Input.PressMouse();
            Host.RunFrame();
        }

        public void MoveTo(Vector2 at)
        {
            Input.MoveMouse(at);
            Host.RunFrame();
        }

        public void Release()
        {
            Input.ReleaseMouse();
            Host.RunFrame();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_click_is_a_press_and_release_over_the_same_button_and_labels_pass_presses_to_it()
    {
        int clicks = 0;
        Button button = null!;
        using var f = new Fixture(x =>
        {
            button = UiFactory.CreateButton("Play", x.Canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80), onClick: () => clicks++);
            // a label that is hit-testable itself still hands the press to its button
            UiFactory.CreateText("Label", button.transform, "Play", 30, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 40));
        });

        f.Input.Click(Centre);
        f.Host.RunFrames(2);
        Assert.Equal(1, clicks);

        // 90 pixels right of the centre is still inside the button, whose half width is 100, but
        // outside the label, whose half width is 50. The press therefore lands on the button
        // itself.
        f.Press(Centre + new Vector2(90, 0));
        Assert.True(button.isPressed);
        f.MoveTo(new Vector2(100, 100));
        f.Release();
        Assert.Equal(1, clicks); // released elsewhere
        Assert.False(button.isPressed);

        // Touch goes the same way as the mouse: a tap on the centre raises the count from 1 to 2.
        f.Input.TapTouch(0, Centre);
        f.Host.RunFrames(2);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void The_top_most_element_takes_the_press_unless_its_group_lets_the_pointer_through()
    {
        var clicked = new List<string>();
        CanvasGroup cover = null!, buttons = null!;
        using var f = new Fixture(x =>
        {
            // Later siblings lie on top, so the order here is Under, Over, Cover. Under spans x
            // 540 to 740, Over 590 to 790 and the cover 440 to 840; the centre at 640 is inside
            // the three of them.
            UiFactory.CreateButton("Under", x.Canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80), onClick: () => clicked.Add("Under"));
            var over = UiFactory.CreateButton("Over", x.Canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(200, 80), onClick: () => clicked.Add("Over"));
            buttons = over.gameObject.AddComponent<CanvasGroup>();
            var panel = UiFactory.CreateImage("Cover", x.Canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400), new Color(0, 0, 0, 0.3f));
            cover = panel.gameObject.AddComponent<CanvasGroup>();
        });

        f.Input.Click(Centre);
        f.Host.RunFrames(2);
        Assert.Empty(clicked); // the cover image is on top and takes nothing

        // The cover is still drawn but no longer stops the pointer, so the click falls to the next
        // element below it, Over, and goes no further.
        cover.blocksRaycasts = false;
        f.Input.Click(Centre);
        f.Host.RunFrames(2);
        Assert.Equal(["Over"], clicked);

        buttons.interactable = false; // still hit, but it does nothing and nothing below gets it
        f.Input.Click(Centre);
        f.Host.RunFrames(2);
        Assert.Equal(["Over"], clicked);
        Assert.Null(f.Host.Runtime.Ui.PickInteractable(Centre));
        Assert.Equal(SelectionState.Disabled, buttons.GetComponent<Button>()!.currentState);

        // x = 550 lies within Under but left of Over's edge at 590, so the disabled button is not
        // in the way here.
        f.Input.Click(Centre - new Vector2(90, 0)); // only under
        f.Host.RunFrames(2);
        Assert.Equal(["Over", "Under"], clicked);
    }

    [Fact]
    public void Hover_and_press_states_tint_the_button_image()
    {
        Button button = null!;
        using var f = new Fixture(x =>
            button = UiFactory.CreateButton("B", x.Canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80), color: new Color(1, 0.5f, 0.5f)));
        var image = button.GetComponent<Image>()!;
        // Lays the UI out anew on every call, because the tint is read from the draw item and an
        // older item would hold an earlier state's colour.
        Color Drawn() => f.Host.Runtime.Ui.Layout(new Vector2(1280, 720)).Single(i => i.graphic == image).color;

        f.MoveTo(new Vector2(10, 10));
        Assert.Equal(image.color, Drawn());
        f.MoveTo(Centre);
        Assert.Equal(SelectionState.Highlighted, button.currentState);
        f.Press(Centre);
        // The state colour multiplies the image's own colour in the draw item; image.color itself
        // keeps the untinted value.
        Assert.Equal(image.color * button.colors.pressedColor, Drawn());
        f.Release();
        // After the release the pointer is still over the button, so it has to leave before the
        // state can be Normal.
        f.MoveTo(new Vector2(10, 10));
        Assert.Equal(SelectionState.Normal, button.currentState);
    }

    [Fact]
    public void A_vertical_slider_follows_the_pointer_in_whole_numbers_within_its_range()
    {
        Slider slider = null!;
        var changes = new List<float>();
        using var f = new Fixture(x =>
        {
            slider = UiFactory.CreateSlider("Verticle Slider", x.Canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 400),
                SliderDirection.BottomToTop, 0, 200);
            slider.wholeNumbers = true;
            slider.onValueChanged.AddListener(changes.Add);
        });
        // the handle's centre travels from canvas y 170 to 550: window y 550 (bottom) to 170 (top)
        f.Press(new Vector2(640, 550));
        // The slider already stands at 0, so pressing at the bottom end changes nothing, and no 0
        // shows up in the recorded changes.
        Assert.Equal(0f, slider.value);
        // Halfway along the 380 pixel travel is 100 of 200. The 15 pixels sideways have no
        // influence, since only y counts for this direction.
        f.MoveTo(new Vector2(655, 360));
        Assert.Equal(100f, slider.value);
        f.MoveTo(new Vector2(640, 360 - 190 * 0.333f));
        // 0.333 of the upper half gives 100 + 33.3 = 133.3, which whole numbers round to 133.
        Assert.Equal(MathF.Round(100 + 100 * 0.333f), slider.value);
        f.MoveTo(new Vector2(900, 20)); // beyond the end, and off to the side: still dragging
        Assert.Equal(200f, slider.value);
        f.Release();
        Assert.Equal([100f, 133f, 200f], changes);

        // the fill reaches the value and the handle sits on it
        var items = f.Host.Runtime.Ui.Layout(new Vector2(1280, 720));
        var fill = items.Single(i => i.graphic.gameObject == slider.fillRect!.gameObject).windowRect;
        // At full value the fill ends at the slider's top edge, 360 - 200 = 160, which is 10
        // pixels beyond the highest handle centre at 170.
        Assert.Equal(160f, fill.yMin, 2);
        slider.value = 50;
        items = f.Host.Runtime.Ui.Layout(new Vector2(1280, 720));
        var handle = items.Single(i => i.graphic.gameObject == slider.handleRect!.gameObject).windowRect;
        // 50 of 200 is a quarter of the travel, so the handle sits 95 pixels above the bottom
        // stop, at 455.
        Assert.Equal(550f - 380f / 4, handle.center.Y, 2);

        // a disabled slider ignores the pointer but still takes values from code
        slider.enabled = false;
        // On an enabled slider this press at the top stop would set 200; the value staying at 50
        // proves it was ignored.
        f.Press(new Vector2(640, 170));
        f.Release();
        Assert.Equal(50f, slider.value);
        // Rounding still applies on the silent path, giving 120, while the count of changes stays
        // at 4.
        slider.SetValueWithoutNotify(120.4f);
        Assert.Equal(120f, slider.value);
        Assert.Equal(4, changes.Count); // 100, 133, 200 by the pointer, 50 by code
    }

    [Fact]
    public void Slider_values_are_clamped_and_only_changes_are_reported()
    {
        using var host = new HeadlessHost();
        var s = new GameObject("S").AddComponent<Slider>();
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        s.maxValue = 10;
        s.value = 4;
        // Setting 4 again reports nothing, 25 is cut to the maximum and reported as 10, and NaN
        // adds no entry. Half of the range 0 to 10 then reports 5.
        s.value = 4;
        s.value = 25;
        s.value = float.NaN;
        s.normalizedValue = 0.5f;
        Assert.Equal([4f, 10f, 5f], seen);
        // Raising the minimum above the current value of 5 pulls the value up to 6 at once.
        s.minValue = 6;
        Assert.Equal(6f, s.value);
    }

    [Fact]
    public void Drag_handlers_get_down_drag_and_up_in_screen_pixels_with_y_up()
    {
        Joystick stick = null!;
        using var f = new Fixture(x =>
        {
            var img = UiFactory.CreateImage("Stick", x.Canvas.transform, new Vector2(0, 0), new Vector2(100, 100), new Vector2(150, 150));
            stick = img.gameObject.AddComponent<Joystick>();
        });
        // Handlers see y counted from the bottom: window y 620 becomes 720 - 620 = 100. The first
        // move raises begin and then drag, with the delta taken from the previous position, and
        // moving up gives a positive y. The release comes while still over the image, so click is
        // raised even after a drag, between up and end.
        f.Press(new Vector2(100, 620));
        f.MoveTo(new Vector2(130, 600));
        f.MoveTo(new Vector2(140, 590));
        f.Release();
        Assert.Equal(["down (100, 100)", "begin", "drag (130, 120) d(30, 20)", "drag (140, 130) d(10, 10)", "up", "click", "end"], stick.Log);
    }

    /// <summary>
    /// Writes the callbacks into one shared list, so a single comparison checks both their
    /// arguments and their order across the interfaces.
    /// </summary>
    private sealed class Joystick : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add($"down ({e.position.X}, {e.position.Y})");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add($"drag ({e.position.X}, {e.position.Y}) d({e.delta.X}, {e.delta.Y})");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run()
    {
        int after = 0;
        using var f = new Fixture(x =>
        {
            var b = UiFactory.CreateButton("B", x.Canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80));
            // The throwing listener is registered first; were it last, the counter would rise even
            // if an exception stopped the remaining listeners.
            b.onClick.AddListener(() => throw new InvalidOperationException("listener broke"));
            b.onClick.AddListener(() => after++);
        });
        f.Input.Click(Centre);
        f.Host.RunFrames(2);
        Assert.Equal(1, after);
        Assert.True(f.Host.Log.Contains("listener broke", LogLevel.Error));
    }
}
