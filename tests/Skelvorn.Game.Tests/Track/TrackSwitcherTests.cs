/*
 * Drives a TrackSwitcher through stepped physics and checks where a junction piece ends up and
 * which pieces it is linked to. Most tests call BuildEndSwitch, which fills the shared junction,
 * candidates and switcher, and swing the junction's end; one builds its own scene to swing the
 * start. Each test runs one physics step after building, then switches, then steps again, because
 * a swing finishes during a step and not inside the Switch call. LinkedTo is the usual test of
 * success.
 */
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Ride;

public sealed class TrackSwitcherTests : IDisposable
{
    private readonly StepRig _rig = new();
    private Track _junction = null!;
    private Track[] _candidates = null!;
    private TrackSwitcher _switcher = null!;

    public void Dispose() => _rig.Dispose();

    private static Quaternion Yaw(float degrees) => Quat.Euler(0f, degrees, 0f);

    /// <summary>
    /// A junction from the origin along +Z whose end swings between candidate starts fanned out 14
    /// ahead (left, right, straight on), linked to the first at the start.
    /// </summary>
    private void BuildEndSwitch(float switchSpeed, int candidateCount = 3, Action? more = null)
    {
        // The junction is 10 long while the candidates start 14 ahead, so linking has to move its
        // end and not just set a reference.
        _rig.Build(() =>
        {
            _junction = StepRig.Straight("Junction", Vector3.Zero, 10f, setup: t => t.outOfTrack = EndOfLineBehavior.ContinueStraight);
            var all = new[]
            {
                StepRig.Straight("Left", new Vector3(-3f, 0f, 14f), 30f, Yaw(-15f)),
                StepRig.Straight("Right", new Vector3(3f, 0f, 14f), 30f, Yaw(15f)),
                StepRig.Straight("Ahead", new Vector3(0f, 0f, 14f), 30f),
            };
            _candidates = all.Take(candidateCount).ToArray();
            // Links through all and not _candidates, because _candidates is empty when the count
            // is 0. The junction therefore begins joined to Left in every case.
            _junction.ConnectTo(all[0]);
            _switcher = _junction.gameObject.AddComponent<TrackSwitcher>(s =>
            {
                s.positions = _candidates;
                // Despite its name this is a duration in seconds: with 2f the tests expect a swing
                // of two seconds, so a larger value swings more slowly.
                s.switchSpeed = switchSpeed;
            });
            // Runs last so that the callback can already use _junction and _switcher.
            more?.Invoke();
        });
    }

    /// <summary>
    /// A link counts only if both pieces name each other and the two ends meet in space; a half-set
    /// link or a gap fails.
    /// </summary>
    private bool LinkedTo(Track candidate) =>
        _junction.NextTrack == candidate && candidate.PrevTrack == _junction
        && Track.IsAligned(_junction.TrackAbsoluteEnd, candidate.TrackAbsoluteStart);

    [Theory]
    [InlineData(0f, 1)] // instant: linked at the next physics step
    [InlineData(2f, 100)] // two seconds of 50 steps
    public void A_swing_detaches_at_once_and_links_the_target_after_its_time(float switchSpeed, int steps)
    {
        BuildEndSwitch(switchSpeed);
        _rig.Steps(1);
        Assert.True(LinkedTo(_candidates[0]));

        _switcher.Switch(1);

        Assert.True(_switcher.switching);
        Assert.Equal(1, _switcher.desiredPosition);
        // No step has run since Switch, so these checks show that the old link is cut inside the
        // call itself, on both sides.
        Assert.Null(_junction.NextTrack);
        Assert.All(_candidates, c => Assert.Null(c.PrevTrack));
        // The swing begins from where the end was joined, the start of the candidate it has just
        // left.
        Assert.True(_switcher.lastPosition == _candidates[0].TrackAbsoluteStart);

        _rig.Steps(steps - 1);
        // The timed row has run 99 steps, 1.98 s of its 2 s, and must still be swinging. As &&
        // binds tighter than ||, the instant row, which has run no step yet, passes whatever the
        // flag says.
        Assert.True(_switcher.switching || switchSpeed == 0f && steps == 1);
        // Brings the timed row to 101 steps, one more than the nominal 100, to leave room for
        // rounding in the clock.
        _rig.Steps(2);

        Assert.False(_switcher.switching);
        Assert.True(LinkedTo(_candidates[1]));
        Assert.Null(_candidates[0].PrevTrack);
        Assert.Null(_candidates[2].PrevTrack);
    }

    [Fact]
    public void A_timed_swing_moves_the_end_linearly_and_turns_it_spherically()
    {
        BuildEndSwitch(2f);
        _rig.Steps(1);
        var from = _candidates[0].TrackAbsoluteStart;
        var to = _candidates[1].TrackAbsoluteStart;
        _switcher.Switch(1);

        // Compares the end with an independent interpolation after each step. From x = -3, yaw
        // -15° to x = 3, yaw 15°, a quarter of the way gives x = -1.5 and yaw -7.5°.
        while (true)
        {
            _rig.Steps(1);
            // Leaves before the checks below, since the step that clears the flag also links the
            // target and NextTrack is no longer null.
            if (!_switcher.switching) break;
            float t = Math.Clamp((_rig.Host.Time.fixedTime - _switcher.switchStartTime) / 2f, 0f, 1f);
            var end = _junction.TrackAbsoluteEnd;
            var expected = SimpleTransform.Lerp(from, to, t);
            GameAssert.Near(expected.position, end.position, 1e-3f, $"junction end at {t:F3} of the swing");
            Assert.True(Quat.Angle(expected.rotation, end.rotation) < 0.05f);
            Assert.Null(_junction.NextTrack);
        }

        float took = _rig.Host.Time.fixedTime - _switcher.switchStartTime;
        // A swing can end only on a step, so it may run over by up to two steps, but it may not
        // end early beyond rounding.
        Assert.InRange(took, 2f - 1e-3f, 2f + 2 * StepRig.Step);
        Assert.True(LinkedTo(_candidates[1]));
    }

    [Fact]
    public void Halfway_through_a_swing_the_end_is_halfway_and_straight_ahead()
    {
        BuildEndSwitch(2f);
        _rig.Steps(1);
        _switcher.Switch(1);
        _rig.Seconds(1f);

        // At 1 s of 2 s the end lies midway between x = -3 and x = 3, with the two yaws of 15°
        // cancelling out. One step moves it 0.06 and turns it 0.3°, so the tolerances allow the
        // clock to be one step out.
        var end = _junction.TrackAbsoluteEnd;
        Assert.InRange(end.position.X, -0.1f, 0.1f);
        Assert.InRange(end.position.Z, 13.99f, 14.01f);
        Assert.True(Quat.Angle(Quaternion.Identity, end.rotation) < 0.5f, $"end turned by {Quat.Angle(Quaternion.Identity, end.rotation)}°");
    }

    /// <summary>
    /// The expected index is (desired + 1) modulo count: 2 of 3 wraps to 0, 0 of 3 gives 1, and a
    /// lone candidate is followed by itself.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 0)]
    [InlineData(3, 0, 1)]
    [InlineData(2, 1, 0)]
    [InlineData(1, 0, 0)]
    public void Switch_without_an_index_takes_the_next_candidate_round_and_prints_it(int count, int desired, int expected)
    {
        BuildEndSwitch(0f, count);
        _rig.Steps(1);
        // Sets only the index that the next choice counts from; the junction stays linked to
        // candidate 0 until Switch is called.
        _switcher.desiredPosition = desired;

        _switcher.Switch();
        _rig.Steps(1);

        Assert.Equal(expected, _switcher.desiredPosition);
        Assert.Contains("desired position " + expected, _rig.Log.Messages(LogLevel.Info));
        Assert.True(LinkedTo(_candidates[expected]));
    }

    /// <summary>
    /// With one candidate, 1 modulo 1 is 0, so Switch1 relinks the only piece; with three it gives
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 1)]
    public void Switch1_takes_candidate_1_modulo_the_count_and_Switch0_goes_back(int count, int expected)
    {
        BuildEndSwitch(0f, count);
        _rig.Steps(1);

        _switcher.Switch1();
        _rig.Steps(1);
        Assert.True(LinkedTo(_candidates[expected]));

        _switcher.Switch0();
        _rig.Steps(1);
        Assert.True(LinkedTo(_candidates[0]));
    }

    [Fact]
    public void Start_switching_swings_the_start_onto_a_candidate_end_and_keeps_the_end()
    {
        Track[] feeds = null!;
        _rig.Build(() =>
        {
            _junction = StepRig.Straight("Junction", new Vector3(0f, 0f, 0f), 10f);
            // Each feed runs from z = -14 to z = -4, so the junction's start has to reach back
            // from the origin to meet one.
            feeds = new[]
            {
                StepRig.Straight("From left", new Vector3(-3f, 0f, -14f), 10f),
                StepRig.Straight("From right", new Vector3(3f, 0f, -14f), 10f),
            };
            _junction.SnapTogether(feeds[0], true, false);
            _switcher = _junction.gameObject.AddComponent<TrackSwitcher>(s =>
            {
                s.positions = feeds;
                s.switchSpeed = 0f;
                // The other tests leave this unset and get an end swing. Here the links that
                // change are the junction's PrevTrack and the feeds' NextTrack.
                s.switchSide = SwitchSide.SwitchStart;
            });
        });
        _rig.Steps(1);
        // Taken before the switch, so that the last assertion can show that moving the start left
        // the far end in place.
        var end = _junction.TrackAbsoluteEnd;
        Assert.False(_switcher.endSwitching);

        _switcher.Switch(1);
        Assert.Null(_junction.PrevTrack);
        Assert.Null(feeds[0].NextTrack);
        _rig.Steps(1);

        Assert.Same(feeds[1], _junction.PrevTrack);
        Assert.Same(_junction, feeds[1].NextTrack);
        Assert.Null(feeds[0].NextTrack);
        Assert.True(Track.IsAligned(feeds[1].TrackAbsoluteEnd, _junction.TrackAbsoluteStart));
        Assert.True(Track.IsAligned(end, _junction.TrackAbsoluteEnd));
    }

    [Fact]
    public void A_cart_crossing_the_swung_junction_rolls_onto_the_chosen_candidate()
    {
        TrackCart cart = null!;
        BuildEndSwitch(0f, more: () =>
        {
            _junction.acceleration = new SpeedAndForce(5f, 100f, ActDirection.Forward);
            _junction.brakes = new SpeedAndForce(5f, 100f);
            cart = StepRig.LightCart("Cart", _junction, 0.2f);
        });
        _rig.Steps(1);
        // The instant swing completes in the first steps below, while the cart is still on the
        // junction.
        _switcher.Switch(1);

        Assert.True(_rig.StepUntil(() => cart.CurrentTrack != _junction, 10f));
        Assert.Same(_candidates[1], cart.CurrentTrack);
        _rig.Seconds(2f);
        Assert.Same(_candidates[1], cart.CurrentTrack);
        // Out along the right-hand candidate, which heads 15° right.
        var local = _candidates[1].TrackAbsoluteStart.InverseTransformPoint(cart.transform.position);
        // In the candidate's own frame Z runs along the piece and X across it. A cart that had
        // gone straight on in the world would be about 0.8 to the side after 3 units, far outside
        // this range.
        Assert.InRange(local.X, -0.05f, 0.05f);
        Assert.True(local.Z > 3f);
    }

    [Theory]
    [InlineData("index 3", "has no candidate 3")]
    [InlineData("index -1", "has no candidate -1")]
    [InlineData("unset candidate", "Candidate 1 of the junction is not set")]
    [InlineData("no track", "Junction has no Track")]
    public void A_broken_junction_logs_its_error_and_stays_as_it_was(string fault, string error)
    {
        BuildEndSwitch(0f);
        _rig.Steps(1);
        // The index faults pass a bad index to an intact junction; the other two pass the valid
        // index 1 and break the junction instead.
        int index = fault switch { "index 3" => 3, "index -1" => -1, _ => 1 };
        if (fault == "unset candidate") _switcher.positions[1] = null;
        var junction = _junction;
        if (fault == "no track") _switcher.track = null;

        _switcher.Switch(index);
        // Switch1 also meets the last two faults. It is skipped for the index faults, because
        // there it would find a valid candidate and really swing.
        if (fault != "index -1" && fault != "index 3") _switcher.Switch1();
        _rig.Steps(2);

        Assert.True(_rig.Log.Contains(error, LogLevel.Error), string.Join(" | ", _rig.Log.Messages()));
        // The error must carry the junction's name, so that a reader of the log can tell which one
        // is broken.
        Assert.Equal("Junction", _rig.Log.Entries.First(e => e.Level == LogLevel.Error).Context);
        Assert.False(_switcher.switching);
        _switcher.track = junction;
        Assert.True(LinkedTo(_candidates[0]));
    }

    [Fact]
    public void The_switch_button_on_a_lost_junction_warns_and_does_not_throw()
    {
        SpeedControl control = null!;
        BuildEndSwitch(0f, more: () =>
        {
            StepRig.LightCart("Cart1", _junction, 0.1f);
            control = new GameObject("Control").AddComponent<SpeedControl>(c => c.tSwitcher = _switcher);
        });
        _rig.Steps(1);
        control.canSwitch = true;
        // Removes the switcher at once while the control still holds its reference, so the three
        // calls below meet a destroyed component and not a plain null.
        Component.DestroyImmediate(_switcher);

        control.SwitchTrack();
        control.SwitchTrack1();
        control.SwitchTrack0();
        _rig.Steps(1);

        // One warning for each of the three calls, none of which may touch the existing link.
        Assert.Equal(3, _rig.Log.Count("no junction to work", LogLevel.Warning));
        Assert.True(LinkedTo(_candidates[0]));
    }

    [Fact]
    public void A_junction_without_candidates_warns_instead_of_switching()
    {
        BuildEndSwitch(0f, 0);
        _rig.Steps(1);

        // With a count of 0 there is no index to wrap to, so all three forms must stop at a
        // warning and start no swing.
        _switcher.Switch();
        _switcher.Switch1();
        _switcher.Switch0();

        Assert.Equal(3, _rig.Log.Count("has no candidate pieces", LogLevel.Warning));
        Assert.False(_switcher.switching);
    }

    [Fact]
    public void A_tap_on_a_touch_switch_swings_to_candidate_1()
    {
        GameObject button = null!;
        BuildEndSwitch(0f, more: () =>
        {
            button = new GameObject("Switch button");
            button.AddComponent<BoxCollider>();
            button.AddComponent<TouchSwitch>(t => t.switcher = _switcher);
        });
        _rig.Steps(1);

        // Sends the tap straight to the button's components, with no pointer involved. The button
        // is a separate object and reaches the junction only through its switcher reference.
        _rig.Host.Runtime.Lifecycle.SendMouseDown(button);
        _rig.Steps(1);

        Assert.True(LinkedTo(_candidates[1]));
    }
}
