/*
 * Checks how SpeedControl turns slider values into target speeds on the pieces of a course, moves
 * the cart between courses, ends the tutorial hints and works a junction. Most tests call Build
 * for a scene with two courses, run one step so that the control starts, then use Move to set a
 * slider and step one frame, and read the result off the pieces with AssertTargets. The rig and
 * the scene objects are kept in fields, and the game's static state is reset before and after a
 * test.
 */
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Ride;

[Collection(Cart.GameStatics.Name)]
public sealed class SpeedControlTests : IDisposable
{
    /// <summary>
    /// No slider result expected in these tests is 7, so a piece that still has it was not written
    /// to.
    /// </summary>
    private const float Untouched = 7f;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the rig and the fields below
    /// are not carried from one case to the next.
    /// </summary>
    private readonly StepRig _rig = new();
    private Track[] _circuit = null!, _spur = null!;
    private Track _other = null!;
    private Slider _slider1 = null!, _slider2 = null!;
    private SpeedControl _control = null!;
    private TrackCart? _cart;
    private GameManager? _gm;

    public SpeedControlTests() => ResetStatics();

    public void Dispose()
    {
        // The rig goes first, so that statics touched while the scene is torn down are reset as
        // well.
        _rig.Dispose();
        ResetStatics();
    }

    private static void ResetStatics() => GameRun.ResetStatics();

    /// <summary>
    /// Course 1: a closed circuit, its slider the HUD's "Verticle Slider". Course 2: two straights far
    /// off. One more piece belongs to no course. Every piece starts with targets of 7.
    /// </summary>
    /// <param name="level">The level controller's level; 0 for no controller.</param>
    private void Build(int level = 0, bool withCart = true, Action<GameManager>? setupGm = null)
    {
        _rig.Build(() =>
        {
            // The pieces lead back to their start, so Close has no gap to bridge: 20 ahead, a half
            // turn of radius 10 that ends 20 to the right, 20 back, and a second half turn to the
            // first point.
            var builder = new CourseBuilder(Vector3.Zero) { railMesh = null, tieMesh = null, namePrefix = "Circuit" };
            builder.Straight(20f).Right(180f, 10f).Straight(20f).Right(180f, 10f).Close();
            _circuit = builder.pieces.ToArray();
            _spur = StepRig.Line("Spur", new Vector3(100f, 0f, 0f), 20f, 20f);
            _other = StepRig.Straight("Other", new Vector3(-100f, 0f, 0f), 20f);
            foreach (var t in _circuit.Concat(_spur).Append(_other))
            {
                t.acceleration = new SpeedAndForce(Untouched, 100f, ActDirection.Forward);
                t.brakes = new SpeedAndForce(Untouched, 100f);
            }

            _slider1 = NewSlider(GameNames.Objects.SpeedSlider);
            _slider2 = NewSlider("Slider 2");
            // The cart stands on the first piece of course 1, so slider 1 drives it without a
            // move, while slider 2 has to fetch it. Without a cart the field stays null.
            if (withCart) _cart = StepRig.LightCart("Cart1", _circuit[0], 0.5f);
            if (level > 0)
            {
                _gm = new GameObject("GameManager").AddComponent<GameManager>(g =>
                {
                    g.currentLevel = level;
                    g.handAnimation = new GameObject("hand");
                    g.handStopAnimation = new GameObject("hand stop");
                    setupGm?.Invoke(g);
                });
            }
            _control = new GameObject("Control").AddComponent<SpeedControl>(c =>
            {
                c.courses = new List<Course> { new(_slider1, _circuit[0]), new(_slider2, _spur[0]) };
            });
        });
        // Points the static instance at this test's controller. For level 0 there is none, and the
        // static is left alone.
        if (_gm is not null) GameManager._instance = _gm;
    }

    private static Slider NewSlider(string name) => new GameObject(name).AddComponent<Slider>(s =>
    {
        s.minValue = 0f;
        // With a top of 200 the plain product reaches 200 × 0.02 × 30 = 120, which is over the
        // maximum of 100 and so lets a test see the cap.
        s.maxValue = 200f;
        s.direction = SliderDirection.BottomToTop;
    });

    /// <summary>Sets a slider and runs the one frame that turns it into speeds.</summary>
    private void Move(Slider slider, float value)
    {
        slider.value = value;
        _rig.Steps(1);
    }

    private static void AssertTargets(IEnumerable<Track> pieces, float expected)
    {
        foreach (var t in pieces)
        {
            // Both targets are checked, because a change that wrote only the acceleration would
            // leave the brakes holding the cart to the old speed. The tolerance takes up float
            // rounding in the product.
            GameAssert.Near(expected, t.acceleration.targetSpeed, 1e-3f, $"{t.name} acceleration target (u/s)");
            GameAssert.Near(expected, t.brakes.targetSpeed, 1e-3f, $"{t.name} brake target (u/s)");
        }
    }

    /// <summary>
    /// A row gives the level, the slider values in turn and the target after the last one. Only the
    /// last value counts: 100 and then 50 ends at 50 × 0.02 × 30 = 30, with nothing left over from
    /// the 60 before it.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 100f }, 60f)] // 100 × 0.02 s × 30, no level controller at all
    [InlineData(2, new[] { 100f }, 60f)]
    [InlineData(2, new[] { 200f }, 100f)] // 120, held at the maximum
    [InlineData(2, new[] { 100f, 50f }, 30f)]
    [InlineData(2, new[] { 100f, 0f }, 0f)]
    [InlineData(1, new[] { 100f }, Untouched)] // the tutorial level moves speeds only through its hints
    [InlineData(1, new[] { 100f, 0f }, Untouched)]
    public void Slider_sets_every_course_piece_to_value_times_frame_time_times_30(int level, float[] moves, float expected)
    {
        Build(level);
        _rig.Steps(1);
        Assert.Same(_control, SpeedControl._instance);
        Assert.Equal(100f, _control.cartMaxSpeed);
        Assert.Equal(30f, _control.cartSpeedCalculator);

        foreach (var v in moves) Move(_slider1, v);

        AssertTargets(_circuit, expected);
        AssertTargets(_spur.Append(_other), Untouched);
        Assert.Equal(moves[^1], _slider1.value);
        // The stored value follows the slider in the tutorial rows too, where the targets stay at
        // 7.
        Assert.Equal(moves[^1], _control.courses[0].lastSliderValue);
        // The direction comes from the last two values, or from the starting 0 when there is one
        // move: 100 then 50 is a decrease, a lone 100 an increase.
        bool up = moves[^1] > (moves.Length > 1 ? moves[^2] : 0f);
        Assert.Equal(up, _control.increaseSpeed);
        Assert.Equal(!up, _control.decreaseSpeed);
    }

    [Fact]
    public void Slider_at_the_top_ends_the_accelerate_hint_with_55_everywhere()
    {
        Build(1, setupGm: g => g.firstAccelHelp = true);
        _rig.Steps(1);
        // Time stands still while the hint waits. The control must still react to the slider in
        // this state, and has to set the scale back to 1 itself.
        _rig.Host.Runtime.Time.timeScale = 0f;

        // 150 is short of the slider's top of 200, so the hint stays open and no speed changes.
        Move(_slider1, 150f);
        AssertTargets(_circuit, Untouched);
        Assert.True(_gm!.firstAccelHelp);

        Move(_slider1, 200f);

        // The hint hands out its own fixed speed, not the 100 that a slider at 200 gives in an
        // ordinary level. The spur belongs to the other slider and keeps 7.
        AssertTargets(_circuit, SpeedControl.TutorialSpeed);
        AssertTargets(_spur, Untouched);
        Assert.Equal(1f, _rig.Host.Runtime.Time.timeScale);
        Assert.False(_slider1.enabled);
        Assert.False(_gm.firstAccelHelp);
        Assert.False(_gm.handAnimation!.activeSelf);
        Assert.True(_gm.handStopAnimation!.activeSelf);
        Assert.True(GameManager.gameIsActive);
    }

    [Fact]
    public void Slider_back_at_zero_ends_the_brake_hint_and_keeps_the_speed()
    {
        // Level 2 is used because its slider sets speeds, so there is a 60 for the brake hint to
        // keep.
        Build(2, setupGm: g => g.firstBreakHelp = true);
        _rig.Steps(1);
        Move(_slider1, 100f);
        AssertTargets(_circuit, 60f);
        _rig.Host.Runtime.Time.timeScale = 0f;

        Move(_slider1, 0f);

        // While the hint is open, 0 only closes it: the targets stay at 60 where an ordinary 0
        // would write 0.
        AssertTargets(_circuit, 60f);
        Assert.Equal(1, _rig.Log.Count("inside "));
        Assert.Equal(1f, _rig.Host.Runtime.Time.timeScale);
        Assert.False(_slider1.enabled);
        Assert.False(_gm!.firstBreakHelp);
        Assert.False(_gm.handStopAnimation!.activeSelf);
        Assert.True(_gm.handAnimation!.activeSelf);
        Assert.False(GameManager.gameIsActive);

        // With the hint done, 0 is an ordinary stop.
        Move(_slider1, 50f);
        Move(_slider1, 0f);
        AssertTargets(_circuit, 0f);
        // The count is still 1 after the second return to 0, so the hint's branch did not run
        // again.
        Assert.Equal(1, _rig.Log.Count("inside "));
    }

    [Fact]
    public void Taking_up_another_course_zeroes_the_first_and_moves_the_cart_there_at_rest()
    {
        Build();
        _rig.Steps(1);
        Move(_slider1, 100f);
        // The cart has to be moving before it is fetched, or the zero velocity checked afterwards
        // would prove nothing.
        _rig.Seconds(0.2f);
        Assert.Same(_circuit[0], _cart!.CurrentTrack);
        Assert.True(StepRig.Body(_cart).velocity.Length() > 10f, "the cart is moving on course 1");

        Move(_slider2, 50f);

        Assert.Equal(0f, _slider1.value);
        // The stored value goes to 0 together with the slider, so the reset does not count as a
        // move on course 1, whose targets stay at 60 below.
        Assert.Equal(0f, _control.courses[0].lastSliderValue);
        Assert.Equal(50f, _control.courses[1].lastSliderValue);
        AssertTargets(_spur, 30f);
        AssertTargets(_circuit, 60f);
        Assert.Same(_spur[0], _cart.CurrentTrack);
        GameAssert.Near(_spur[0].transform.position, _cart.transform.position, 1e-4f, "cart put at the course start");
        Assert.Equal(Vector3.Zero, StepRig.Body(_cart).velocity);

        // It rides on from there under course 2's speed.
        _rig.Seconds(0.5f);
        Assert.Same(_spur[0], _cart.CurrentTrack);
        // The spur runs along z at x = 100, so an x that holds within 0.01 shows that the cart
        // follows the new rails without drifting off sideways.
        Assert.InRange(_cart.transform.position.X, 99.99f, 100.01f);
        Assert.InRange(StepRig.SpeedAlong(_cart, Vec3.forward), 1f, 30.01f);

        // Moving the slider of the course the cart is on does not move the cart.
        var before = _cart.transform.position;
        Move(_slider2, 60f);
        // At the new target of 60 × 0.02 × 30 = 36 u/s one step of 0.02 s covers 0.72 units, so a
        // limit of 1 leaves room for normal travel.
        Assert.True(Vector3.Distance(before, _cart.transform.position) < 1f);
        AssertTargets(_spur, 36f);
    }

    [Fact]
    public void A_cart_taken_off_a_moving_lift_onto_another_course_arrives_and_stays_at_rest()
    {
        Track lift = null!, spur = null!;
        Rigidbody platform = null!;
        _rig.Build(() =>
        {
            var body = new GameObject("Lift platform");
            platform = body.AddComponent<Rigidbody>(rb =>
            {
                // The great mass keeps the light cart from slowing the platform, and with gravity
                // off it holds the 3 u/s given to it below.
                rb.mass = 10000f;
                rb.useGravity = false;
            });
            lift = StepRig.Straight("Lift", Vector3.Zero, 10f);
            // The piece keeps its place in the world when it is attached, and from then on rises
            // with the platform.
            lift.transform.SetParent(body.transform, true);
            spur = StepRig.Straight("Spur", new Vector3(100f, 0f, 0f), 20f);
            spur.acceleration = new SpeedAndForce();
            spur.brakes = new SpeedAndForce();
            _slider1 = NewSlider("Slider 1");
            _slider2 = NewSlider("Slider 2");
            _cart = StepRig.LightCart("Cart1", lift, 0.5f);
            _control = new GameObject("Control").AddComponent<SpeedControl>(c =>
                c.courses = new List<Course> { new(_slider1, lift), new(_slider2, spur) });
        });
        _rig.Steps(1);
        platform.velocity = new Vector3(0f, 3f, 0f);
        _rig.Seconds(0.2f);
        Assert.True(StepRig.Body(_cart!).velocity.Y > 2.9f, "the cart rises with the lift");

        // Slider 0 keeps the spur's speeds as they are: nothing but a left-over repair could move the cart.
        Move(_slider2, 0.0001f);
        // The slider was set to 0.0001 because it has to differ from 0 to count as a move. The
        // speed it asks for, 0.0001 × 0.02 × 30 = 0.00006 u/s, is far below the 0.01 allowed in
        // the loop.
        Assert.Same(spur, _cart!.CurrentTrack);
        // Each step is checked by itself, since a kick in one step could be gone again by the
        // last.
        for (int i = 0; i < 5; i++)
        {
            _rig.Steps(1);
            Assert.True(StepRig.Body(_cart).velocity.Length() < 0.01f, $"step {i + 1} after the teleport the cart moves at {StepRig.Body(_cart).velocity} u/s");
        }
        GameAssert.Near(spur.transform.position, _cart.transform.position, 0.01f, "cart where it was put");
    }

    [Fact]
    public void Without_a_cart_the_control_fails_its_start_and_does_nothing()
    {
        Build(withCart: false);
        _rig.Steps(1);

        // Exactly one error is expected, naming the object, and the static instance is set even
        // though the start failed.
        var error = Assert.Single(_rig.Log.Messages(LogLevel.Error));
        Assert.Contains(SpeedControl.MissingCartMessage, error);
        Assert.Contains("'Control'", error);
        Assert.Same(_control, SpeedControl._instance);

        Move(_slider1, 100f);
        AssertTargets(_circuit, Untouched);
    }

    [Fact]
    public void The_switch_button_works_the_junction_only_while_switching_is_allowed()
    {
        TrackSwitcher switcher = null!;
        Track[] candidates = null!;
        _rig.Build(() =>
        {
            var junction = StepRig.Straight("Junction", Vector3.Zero, 10f);
            candidates = new[]
            {
                StepRig.Straight("Left", new Vector3(-3f, 0f, 14f), 10f),
                StepRig.Straight("Right", new Vector3(3f, 0f, 14f), 10f),
            };
            // The junction starts out joined to candidate 0, so a link to candidate 1 later can
            // only come from a switch.
            junction.ConnectTo(candidates[0]);
            switcher = junction.gameObject.AddComponent<TrackSwitcher>(s =>
            {
                s.positions = candidates;
                s.switchSpeed = 0f;
            });
            _cart = StepRig.LightCart("Cart1", junction, 0.1f);
            _control = new GameObject("Control").AddComponent<SpeedControl>(c => c.tSwitcher = switcher);
        });
        _rig.Steps(1);

        // Switching has not been allowed yet, so both calls must leave the link and the log alone.
        // SwitchTrack1 would otherwise have chosen the right-hand piece.
        _control.SwitchTrack();
        _control.SwitchTrack1();
        _rig.Steps(1);
        Assert.False(_rig.Log.Contains("desired position"));
        Assert.Same(candidates[0], switcher.track!.NextTrack);

        _control.canSwitch = true;
        // SwitchTrack goes over to the other candidate, here from 0 to 1, while SwitchTrack0 and
        // SwitchTrack1 below pick theirs by index.
        _control.SwitchTrack();
        _rig.Steps(1);
        Assert.True(_rig.Log.Contains("desired position 1"));
        Assert.Same(candidates[1], switcher.track.NextTrack);

        _control.SwitchTrack0();
        _rig.Steps(1);
        Assert.Same(candidates[0], switcher.track.NextTrack);
        _control.SwitchTrack1();
        _rig.Steps(1);
        Assert.Same(candidates[1], switcher.track.NextTrack);
    }
}
