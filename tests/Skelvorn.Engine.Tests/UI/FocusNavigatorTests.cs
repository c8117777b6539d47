/*
 * Drives focus by keyboard, gamepad and pointer on a headless host and checks which button holds
 * the focus, which one is pressed and which navigator gets the keys. A test builds a Grid, whose
 * constructor loads the scene and runs one frame, then scripts input and reads the result from the
 * navigator, the click counts and Backs. Nothing advances by itself, so input has to be followed
 * by frames before anything is asserted. The later tests put a second navigator or a key reader
 * beside the grid to see who wins the keys.
 */
using System.Numerics;

namespace Skelvorn.Engine.Tests.UI;

public sealed class FocusNavigatorTests
{
    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    /// <summary>A 3x2 grid of buttons (A B C over D E F), 200 units apart, each counting its clicks, on a navigator's canvas.</summary>
    private sealed class Grid : IDisposable
    {
        public readonly ScriptedInputDevice Input = new();
        public readonly HeadlessHost Host;
        public readonly Dictionary<string, Button> Buttons = new();
        public readonly Dictionary<string, int> Clicks = new();
        /// <summary>
        /// Assigned inside the scene-load callback, so it is set by the time the constructor
        /// returns and also when the extra callback runs.
        /// </summary>
        public FocusNavigator Nav = null!;
        public int Backs;

        /// <summary>
        /// The extra callback runs last in the scene load, so a navigator it adds comes after the
        /// grid's own.
        /// </summary>
        public Grid(Action<Grid>? extra = null)
        {
            Host = new HeadlessHost(new HeadlessHostOptions { InputDevice = Input });
            Host.LoadScene("Grid", _ =>
            {
                var canvas = UiFactory.CreateCanvas();
                string[] names = ["A", "B", "C", "D", "E", "F"];
                for (int i = 0; i < names.Length; i++)
                {
                    string n = names[i];
                    Clicks[n] = 0;
                    // Column is i % 3 and the first three names form the top row: E has i = 4, so
                    // it sits at (0, -100), right below B at (0, 100). The name is copied into a
                    // local of the loop body so that each click handler counts for its own button.
                    Buttons[n] = UiFactory.CreateButton(n, canvas.transform, Mid, new Vector2(-200 + 200 * (i % 3), i < 3 ? 100 : -100),
                        new Vector2(150, 80), n, () => Clicks[n]++);
                }
                Nav = canvas.gameObject.AddComponent<FocusNavigator>(f => f.firstSelected = Buttons["B"]);
                Nav.onBack.AddListener(() => Backs++);
                extra?.Invoke(this);
            });
            Host.RunFrame();
        }

        public void Tap(Key key)
        {
            Input.Tap(key);
            Host.RunFrames(2);
        }

        public string? Focused => Nav.current?.name;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_first_arrow_shows_the_focus_on_the_default_and_later_arrows_move_to_the_neighbour_in_that_direction()
    {
        using var g = new Grid();
        Assert.False(g.Nav.ringVisible);

        // With the ring hidden an arrow only reveals the focus: Right leaves it on B, although C
        // lies to the right.
        g.Tap(Key.Right);
        Assert.Equal("B", g.Focused);
        Assert.True(g.Nav.ringVisible);
        Assert.True(g.Buttons["B"].isFocused);
        Assert.Equal(SelectionState.Highlighted, g.Buttons["B"].currentState);

        // The walk from B goes right to C, down to F, left to E and D, then up to A, so it crosses
        // both rows and ends in a corner.
        string[] expected = ["C", "F", "E", "D", "A"];
        Key[] keys = [Key.Right, Key.Down, Key.Left, Key.Left, Key.Up];
        for (int i = 0; i < keys.Length; i++)
        {
            g.Tap(keys[i]);
            // The message names the key and both buttons, because a bare comparison in a loop
            // would not tell which step failed.
            Assert.True(expected[i] == g.Focused, $"after {keys[i]}: focus on {g.Focused}, expected {expected[i]}");
        }
        g.Tap(Key.Left); // nothing further left: the focus stays
        Assert.Equal("A", g.Focused);
        Assert.False(g.Buttons["B"].isFocused);
    }

    [Fact]
    public void Enter_and_the_gamepad_south_button_press_the_focused_button_and_the_back_key_raises_back()
    {
        using var g = new Grid();
        g.Tap(Key.Enter); // no arrow yet: the default control takes it
        Assert.Equal(1, g.Clicks["B"]);

        // Two Downs end on E whether or not Enter had already shown the focus: E is in the bottom
        // row, so a further Down has nowhere to go.
        g.Tap(Key.Down);
        g.Tap(Key.Down);
        g.Input.TapButton(GamepadButton.South);
        g.Host.RunFrames(2);
        Assert.Equal(1, g.Clicks["E"]);

        g.Tap(Key.Escape);
        g.Input.TapButton(GamepadButton.East);
        g.Host.RunFrames(2);
        // Escape and the east button each raise back once. The click total of 2 (B and E) shows
        // that neither of them also pressed a button.
        Assert.Equal(2, g.Backs);
        Assert.Equal(2, g.Clicks.Values.Sum());
    }

    [Fact]
    public void A_held_direction_repeats_after_a_pause_and_the_d_pad_and_stick_steer_too()
    {
        using var g = new Grid();
        g.Tap(Key.Left); // shows the focus on B
        // Press holds the key until Release, unlike Tap. The first move comes on the frame of the
        // press, without waiting for the repeat delay.
        g.Input.Press(Key.Right);
        g.Host.RunFrame();
        Assert.Equal("C", g.Focused);
        g.Input.Release(Key.Right);
        g.Host.RunFrame();

        g.Input.Press(Key.Left);
        // Stops 0.05 s short of the delay, so only the move of the press itself has happened, from
        // C to B. The next 0.1 s crosses the delay and brings the repeat to A.
        g.Host.RunFor(FocusNavigator.RepeatDelay - 0.05f);
        Assert.Equal("B", g.Focused);
        g.Host.RunFor(0.1f);
        Assert.Equal("A", g.Focused);
        g.Input.Release(Key.Left);
        g.Host.RunFrame();

        g.Input.TapButton(GamepadButton.DpadDown);
        g.Host.RunFrames(2);
        Assert.Equal("D", g.Focused);
        // The stick is tilted for one frame and centred again, which counts as one step, from D to
        // E.
        g.Input.SetAxis(GamepadAxis.LeftX, 0.9f);
        g.Host.RunFrame();
        g.Input.SetAxis(GamepadAxis.LeftX, 0f);
        g.Host.RunFrame();
        Assert.Equal("E", g.Focused);
    }

    [Fact]
    public void Disabled_hidden_and_off_screen_controls_are_skipped_and_a_lost_focus_goes_to_the_nearest()
    {
        using var g = new Grid();
        // Each of three buttons drops out for a different reason: C by its flag, F by its zero
        // size and A by lying outside the window. B, D and E remain as candidates.
        g.Buttons["C"].interactable = false;
        g.Buttons["F"].transform.localScale = Vector3.Zero; // a panel "hidden" by scale 0
        g.Buttons["A"].GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-2000, 100);
        g.Host.RunFrame();
        Assert.Equal(["B", "D", "E"], g.Nav.Candidates().Select(s => s.name));

        g.Tap(Key.Right);
        g.Tap(Key.Right); // C is disabled: nothing to the right of B but the far corner is out too
        Assert.Equal("B", g.Focused);

        // B stood at (0, 100). E is 200 units from there and D about 283, so E takes the focus
        // without any key being pressed.
        g.Buttons["B"].gameObject.SetActive(false);
        g.Host.RunFrame();
        Assert.Equal("E", g.Focused); // E is nearest the spot B held
    }

    [Fact]
    public void The_pointer_hides_the_ring_and_a_click_moves_the_focus_to_what_it_pressed()
    {
        using var g = new Grid();
        g.Tap(Key.Right);
        Assert.True(g.Nav.ringVisible);
        Assert.NotNull(GameObject.Find("Focus ring"));

        // The click needs window coordinates, so the centre is taken from the laid-out rectangle
        // and not from the anchored position.
        var f = g.Buttons["F"].GetComponent<RectTransform>()!.windowRect.center;
        g.Input.Click(f);
        g.Host.RunFrames(2);
        Assert.Equal(1, g.Clicks["F"]);
        Assert.False(g.Nav.ringVisible);
        Assert.Null(GameObject.Find("Focus ring"));
        // The navigator remembers F as its current control, but the button does not count as
        // focused while the ring is hidden. The next arrow reveals it there.
        Assert.False(g.Buttons["F"].isFocused);

        g.Tap(Key.Up); // shows the focus where the click left it
        Assert.Equal("F", g.Focused);
        g.Tap(Key.Up);
        Assert.Equal("C", g.Focused);
    }

    [Fact]
    public void Only_the_navigator_enabled_last_reads_the_keys_and_the_scope_limits_the_focus_to_a_panel()
    {
        FocusNavigator panelNav = null!;
        int yes = 0;
        // The panel's navigator has no default set and still presses Yes on Enter, the one button
        // on its canvas.
        using var g = new Grid(x =>
        {
            var panel = UiFactory.CreateCanvas("Panel", sortingOrder: 5);
            UiFactory.CreateButton("Yes", panel.transform, Mid, new Vector2(0, -300), new Vector2(150, 60), "Yes", () => yes++);
            panelNav = panel.gameObject.AddComponent<FocusNavigator>();
        });
        g.Tap(Key.Enter);
        Assert.Equal(1, yes);
        Assert.Equal(0, g.Clicks.Values.Sum());

        // Disabling the panel's navigator hands the keys back to the grid's. The scope is D's own
        // transform, so D is the one candidate and takes Enter in place of the default B.
        panelNav.enabled = false;
        g.Nav.scope = g.Buttons["D"].transform;
        g.Tap(Key.Enter);
        Assert.Equal(1, g.Clicks["D"]);
        Assert.Equal(["D"], g.Nav.Candidates().Select(s => s.name));
    }

    [Fact]
    public void A_panel_on_a_higher_canvas_keeps_the_keys_when_a_screen_under_it_wakes_later()
    {
        int yes = 0;
        using var g = new Grid();
        var panel = UiFactory.CreateCanvas("Panel", sortingOrder: 700);
        UiFactory.CreateButton("Yes", panel.transform, Mid, new Vector2(0, -300), new Vector2(150, 60), "Yes", () => yes++);
        var panelNav = panel.gameObject.AddComponent<FocusNavigator>();
        // a screen loading under the panel brings its own navigator, enabled after the panel's
        g.Nav.enabled = false;
        // Switching it off and on makes the grid's navigator the last one enabled. By that order
        // alone it would take the keys, so the panel has to win by its canvas's sorting order of
        // 700.
        g.Nav.enabled = true;
        g.Host.RunFrame();
        Assert.True(panelNav.isActiveNavigator);
        g.Tap(Key.Enter);
        Assert.Equal((1, 0), (yes, g.Clicks.Values.Sum()));

        // Destroying the canvas object takes its navigator along. After a frame the grid's
        // navigator has the keys again and Enter reaches its default, B.
        Component.Destroy(panel.gameObject);
        g.Host.RunFrame();
        g.Tap(Key.Enter);
        Assert.Equal(1, g.Clicks["B"]);
    }

    /// <summary>
    /// Polls the back key in Update as a game script would, so Seen tells whether the navigator
    /// left the key for others.
    /// </summary>
    private sealed class BackReader : Component
    {
        public int Seen;
        protected internal override void Update() { if (Input.backKeyDown) Seen++; }
    }

    [Fact]
    public void A_back_key_the_screen_takes_is_used_up_and_one_it_leaves_reaches_the_game()
    {
        BackReader reader = null!;
        using var g = new Grid(x => reader = new GameObject("Exit handling").AddComponent<BackReader>());
        g.Tap(Key.Escape);
        Assert.Equal((1, 0), (g.Backs, reader.Seen));

        // With handlesBack off the navigator raises no back, so Backs stays at 1 while the reader
        // now sees the key.
        g.Nav.handlesBack = false;
        g.Tap(Key.Escape);
        Assert.Equal((1, 1), (g.Backs, reader.Seen));
    }
}
