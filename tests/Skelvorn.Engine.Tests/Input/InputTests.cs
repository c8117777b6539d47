/*
 * Drives the static Input and VirtualInput classes through a scripted device and checks what game
 * code would read. A test changes the device between frames, and the change becomes visible with
 * the next RunFrame, when the device is polled. Virtual axes are the exception, as their values
 * can be read straight after an update. Edges, smoothing and movement are measured per frame, so
 * the exact number of frames run matters in each test.
 */
using System.Numerics;

// not "...Tests.Input": that namespace would hide the Input class from these tests
namespace Skelvorn.Engine.Tests.InputHandling;

public class InputTests
{
    /// <summary>
    /// The frame length that the expected axis values rest on: at three per second an axis moves
    /// 0.05 in one frame.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The caller must dispose the host. When a device is passed in, the scripted one that is
    /// returned isn't connected to the host, so pressing keys on it has no effect.
    /// </summary>
    private static (HeadlessHost, ScriptedInputDevice) Host(IInputDevice? device = null)
    {
        var input = new ScriptedInputDevice();
        var host = new HeadlessHost(new HeadlessHostOptions { InputDevice = device ?? input });
        host.LoadScene("S", _ => { });
        return (host, input);
    }

    [Fact]
    public void Keys_report_down_and_up_only_on_the_frame_they_change()
    {
        var (host, input) = Host();
        using var _ = host;
        input.Press(Key.Space);
        host.RunFrame();
        Assert.True(Input.GetKeyDown(Key.Space) && Input.GetKey(Key.Space) && Input.anyKeyDown);
        // A second frame with no change ends the down edge while the key still counts as held.
        host.RunFrame();
        Assert.False(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));
        input.Release(Key.Space);
        host.RunFrame();
        Assert.True(Input.GetKeyUp(Key.Space));
        Assert.False(Input.GetKey(Key.Space) || Input.anyKey);
        // Neither the None key nor a value outside the enum may throw or read as held.
        Assert.False(Input.GetKey(Key.None) || Input.GetKey((Key)999));
    }

    [Theory]
    [InlineData(Key.D, Key.A)]
    [InlineData(Key.Right, Key.Left)]
    public void Horizontal_rises_and_falls_at_three_per_second_and_snaps_through_zero(Key positive, Key negative)
    {
        var (host, input) = Host();
        using var _ = host;
        input.Press(positive);
        host.RunFrame();
        Assert.Equal(3 * Frame, Input.GetAxis("Horizontal"), 4);
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        // Ten frames in all: 10 × 0.05 = 0.5.
        host.RunFrames(9);
        Assert.Equal(0.5f, Input.GetAxis("Horizontal"), 4);
        // Thirty frames would give 1.5, so this also shows the axis stopping at exactly 1.
        host.RunFrames(20);
        Assert.Equal(1f, Input.GetAxis("Horizontal"));

        input.Release(positive);
        input.Press(negative);
        // Falling from 1 at the normal rate would give 0.95; the reversal drops to 0 first and
        // then moves one step to -0.05.
        host.RunFrame();
        Assert.Equal(-3 * Frame, Input.GetAxis("Horizontal"), 4); // reversed: through 0 at once
        input.Release(negative);
        // One frame is enough to climb from -0.05 to 0; the second shows that the axis stays there
        // and doesn't overshoot.
        host.RunFrames(2);
        Assert.Equal(0f, Input.GetAxis("Horizontal"), 4);
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
    }

    /// <summary>
    /// The middle row fits a dead zone of 0.19 with the rest of the range stretched to reach 1:
    /// (0.595 - 0.19) / 0.81 = 0.5. A deflection of 0.1 lies inside the zone, and full deflection
    /// still gives -1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.595f, 0.5f)]
    [InlineData(-1f, -1f)]
    public void The_left_stick_drives_the_axes_beyond_its_dead_zone(float stick, float expected)
    {
        var (host, input) = Host();
        using var _ = host;
        input.SetAxis(GamepadAxis.LeftY, stick);
        host.RunFrame();
        Assert.Equal(expected, Input.GetAxis("Vertical"), 3);
        Assert.Equal(expected, Input.GetAxisRaw("Vertical"), 3);
    }

    [Fact]
    public void Mouse_axes_follow_pointer_movement_with_y_up_and_positions_read_from_the_bottom_left()
    {
        var (host, input) = Host();
        using var _ = host;
        input.MoveMouse(new Vector2(600, 300));
        host.RunFrame();
        // The device counts y from the top and Input from the bottom, so on a screen 720 high 300
        // becomes 420.
        Assert.Equal(new Vector3(600, 420, 0), Input.mousePosition);
        input.MoveMouse(new Vector2(620, 290));
        host.RunFrame();
        // Movement is scaled by 0.1: 20 pixels to the right give 2, and 10 pixels up give 1.
        Assert.Equal(2f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(1f, Input.GetAxis("Mouse Y"), 4); // moved up the screen
        host.RunFrame();
        // The axis holds the movement of one frame, so a frame without any reads zero.
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        input.Scroll(new Vector2(0, 3));
        host.RunFrame();
        Assert.Equal(new Vector2(0, 3), Input.mouseScrollDelta);
        Assert.Equal(0.3f, Input.GetAxis("Mouse ScrollWheel"), 4);
        host.RunFrame();
        Assert.Equal(Vector2.Zero, Input.mouseScrollDelta);
    }

    /// <summary>
    /// Each action presses and lets go by itself, so the test needs no release call: the press
    /// shows on the first frame and the release on the second.
    /// </summary>
    public static TheoryData<Action<ScriptedInputDevice>> FireControls => new()
    {
        d => d.Click(new Vector2(5, 5)),
        d => d.Tap(Key.LeftControl),
        d => d.TapButton(GamepadButton.South),
    };

    [Theory, MemberData(nameof(FireControls))]
    public void Fire1_answers_to_the_mouse_the_control_key_and_the_gamepad(Action<ScriptedInputDevice> press)
    {
        var (host, input) = Host();
        using var _ = host;
        press(input);
        host.RunFrame();
        Assert.True(Input.GetButtonDown("Fire1"));
        Assert.True(Input.GetButton("Fire1"));
        host.RunFrame();
        Assert.True(Input.GetButtonUp("Fire1"));
        Assert.False(Input.GetButton("Fire1"));
    }

    /// <summary>
    /// Escape and two different gamepad buttons have to lead to the same flag.
    /// </summary>
    public static TheoryData<Action<ScriptedInputDevice>> BackControls => new()
    {
        d => d.Tap(Key.Escape),
        d => d.TapButton(GamepadButton.Back),
        d => d.TapButton(GamepadButton.East),
    };

    [Theory, MemberData(nameof(BackControls))]
    public void The_back_key_is_escape_or_the_gamepad_back_buttons(Action<ScriptedInputDevice> press)
    {
        var (host, input) = Host();
        using var _ = host;
        press(input);
        host.RunFrame();
        Assert.True(Input.backKeyDown);
        host.RunFrame();
        Assert.False(Input.backKeyDown);
    }

    [Fact]
    public void A_virtual_axis_overrides_the_keys_while_it_is_off_centre()
    {
        var (host, input) = Host();
        using var _ = host;
        var stick = VirtualInput.RegisterAxis("Horizontal");
        input.Press(Key.D);
        // Thirty frames bring the key-driven value up to 1, so a resting stick that masked the
        // keys would show as 0.
        host.RunFrames(30);
        Assert.Equal(1f, Input.GetAxis("Horizontal")); // stick at rest: the keys count
        stick.Update(-0.4f);
        // No frame is run after the update: a virtual value is read at once and without smoothing,
        // so both reads agree.
        Assert.Equal(-0.4f, Input.GetAxis("Horizontal"));
        Assert.Equal(-0.4f, Input.GetAxisRaw("Horizontal"));

        // Registering a name twice logs an error but hands back the existing axis, so the first
        // holder's reference stays valid.
        Assert.Same(stick, VirtualInput.RegisterAxis("Horizontal"));
        Assert.True(host.Log.Contains("already a virtual axis named 'Horizontal'", LogLevel.Error));
        VirtualInput.UnregisterAxis("Horizontal");
        Assert.False(stick.registered);
        // D is still held, so the keys' value of 1 shows again as soon as the override is gone.
        Assert.Equal(1f, Input.GetAxis("Horizontal"));

        // a name only a virtual axis has
        VirtualInput.RegisterAxis("Joystick X").Update(0.7f);
        Assert.Equal(0.7f, Input.GetAxis("Joystick X"));
    }

    [Fact]
    public void A_virtual_button_press_is_down_for_exactly_the_next_frame()
    {
        var (host, _) = Host();
        using var h = host;
        VirtualInput.RegisterButton("Switch");
        var downs = new List<int>();
        VirtualInput.SetButtonDown("Switch"); // between frames, as a UI press during the frame would be
        // The button stays held for all three frames, but the down edge may appear on the first
        // alone.
        for (int i = 0; i < 3; i++)
        {
            host.RunFrame();
            if (Input.GetButtonDown("Switch")) downs.Add(i);
            Assert.True(Input.GetButton("Switch"));
        }
        Assert.Equal([0], downs);
        VirtualInput.SetButtonUp("Switch");
        host.RunFrame();
        Assert.True(Input.GetButtonUp("Switch"));
        Assert.False(Input.GetButton("Switch"));
    }

    [Fact]
    public void An_unknown_axis_reads_zero_and_is_reported_once()
    {
        var (host, _) = Host();
        using var h = host;
        host.RunFrame();
        Assert.Equal(0f, Input.GetAxis("Throttle"));
        Assert.False(Input.GetButtonDown("Throttle"));
        // Two different queries used the same unknown name, yet a single line is logged, so a read
        // repeated every frame doesn't flood the log.
        Assert.Equal(1, host.Log.Count("'Throttle' is not set up", LogLevel.Error));
    }

    [Fact]
    public void Touches_go_through_their_phases_with_positions_from_the_bottom_left()
    {
        var (host, input) = Host();
        using var _ = host;
        input.BeginTouch(2, new Vector2(100, 700));
        host.RunFrame();
        var t = Assert.Single(Input.touches);
        // The finger id is kept as given, and y turns from 700 into 720 - 700 = 20.
        Assert.Equal((2, TouchPhase.Began, new Vector2(100, 20)), (t.fingerId, t.phase, t.position));
        host.RunFrame();
        // The index is the place in the list of current touches, not the finger id, which is 2
        // here.
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        input.MoveTouch(2, new Vector2(110, 690));
        host.RunFrame();
        t = Input.GetTouch(0);
        // The y change is positive because 690 is higher on the screen than 700: from the bottom,
        // y goes from 20 to 30.
        Assert.Equal((TouchPhase.Moved, new Vector2(10, 10)), (t.phase, t.deltaPosition));
        input.EndTouch(2);
        host.RunFrame();
        // An ended touch stays listed for one frame so game code can see the phase; after the next
        // frame index 0 is out of range.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        host.RunFrame();
        Assert.Equal(0, Input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    private sealed class BrokenDevice : IInputDevice
    {
        public void Poll(InputSnapshot state) => throw new IOException("device unplugged");
    }

    [Fact]
    public void A_failing_device_is_reported_once_and_the_game_runs_on()
    {
        var (host, _) = Host(new BrokenDevice());
        using var h = host;
        // Five frames must all count although the device throws when polled, and the error may be
        // logged once in total.
        host.RunFrames(5);
        Assert.Equal(1, host.Log.Count("device unplugged", LogLevel.Error));
        Assert.Equal(5, host.Time.frameCount);
        Assert.False(Input.anyKey);
    }
}
