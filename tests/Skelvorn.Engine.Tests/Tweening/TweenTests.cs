/*
 * Drives the tween system through a headless host that tests step by hand, with each simulated
 * frame lasting a sixtieth of a second. A test typically takes a host and target from Setup,
 * starts tweens through the static Tween calls, advances time, then reads transforms, tween
 * handles and the log. Time passes only in the RunFrame, RunFrames and RunFor calls, so an
 * assertion placed before them checks what a call does at once. Final values are mostly compared
 * exactly, because a finished tween must leave its end value and not a rounded neighbour of it;
 * mid-flight values get a tolerance.
 */
using System.Numerics;

namespace Skelvorn.Engine.Tests.Tweening;

public class TweenTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The target is created inside the scene callback so that it belongs to the loaded scene. The
    /// callback has to run before LoadScene returns, or go would still be null here. The caller
    /// owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, GameObject go) Setup(Vector3 position = default)
    {
        var host = new HeadlessHost();
        GameObject go = null!;
        host.LoadScene("S", _ =>
        {
            go = new GameObject("Target");
            go.transform.position = position;
        });
        return (host, go);
    }

    /// <summary>Receives tween callbacks by name, as game components do.</summary>
    private sealed class Receiver : Component
    {
        public readonly List<float> Values = new();
        public int Completed;
        /// <summary>
        /// Reached through its name, so the single float parameter is part of the contract: it
        /// receives the tween's current value.
        /// </summary>
        public void SpriteFade(float a) => Values.Add(a);
        public void OnSpriteFadeComplete() => Completed++;
    }

    /// <summary>
    /// Overshooting curves and the exponential one, whose usual formula only approaches 1, are in
    /// the list on purpose: with them an exact landing cannot come from the curve alone.
    /// </summary>
    public static TheoryData<EaseType> Eases => new(EaseType.Linear, EaseType.OutExpo, EaseType.OutElastic, EaseType.InOutBack, EaseType.Spring, EaseType.OutBounce);

    [Theory, MemberData(nameof(Eases))]
    public void A_move_takes_its_time_and_lands_exactly_on_the_end_value(EaseType ease)
    {
        // Fractions such as 0.1 and 0.7 have no exact binary form, so start plus difference may
        // round to a neighbour of the end value. The exact comparison below therefore needs the
        // end itself to be written.
        var (host, go) = Setup(new Vector3(0.1f, -3.3f, 7.7f));
        using var _ = host;
        var end = new Vector3(0.7f, 1.9f, -2.35f);
        int completed = 0;
        var t = Tween.Move(go, end, 1f).SetEase(ease).OnComplete(() => completed++);

        // 59 frames are about 0.983 s, just short of the one-second length, so the next frame is
        // the one that must finish it.
        host.RunFrames(59);
        Assert.True(t.isAlive);
        Assert.NotEqual(end, go.transform.position);
        host.RunFrame();
        Assert.Equal(end, go.transform.position);
        Assert.False(t.isAlive);
        Assert.True(t.isCompleted);
        // Extra frames after the end show that the callback does not fire again and that nothing
        // moves the object further.
        host.RunFrames(5);
        Assert.Equal(1, completed);
        Assert.Equal(end, go.transform.position);
    }

    [Fact]
    public void A_delayed_tween_starts_from_wherever_the_object_is_when_its_delay_ends()
    {
        var (host, go) = Setup();
        using var _ = host;
        // No ease is set, and the half-way values expected below hold only if the default curve is
        // linear.
        Tween.MoveX(go, 10f, 1f).SetDelay(0.5f);
        host.RunFor(0.25f);
        Assert.Equal(0f, go.transform.position.X);
        go.transform.position = new Vector3(4, 2, 1); // moved by something else during the delay

        // The first quarter second uses up the delay, the other half second is half of the tween:
        // 4 + (10 - 4) * 0.5 = 7. A start captured at creation would give 5 instead.
        host.RunFor(0.25f + 0.5f);
        Assert.Equal(7f, go.transform.position.X, 3);
        Assert.Equal(2f, go.transform.position.Y); // other axes untouched
        host.RunFor(0.5f);
        Assert.Equal(new Vector3(10, 2, 1), go.transform.position);
    }

    [Fact]
    public void Tweens_on_different_axes_run_together_and_a_newer_tween_takes_over_the_axes_it_shares()
    {
        var (host, go) = Setup();
        using var _ = host;
        var x = Tween.MoveX(go, 6f, 1f);
        var y = Tween.MoveY(go, 6f, 1f);
        host.RunFor(0.5f);
        // Half of 6 on both axes; the second tween on the same object must not have ended the
        // first, since they share no axis.
        Assert.Equal(new Vector3(3, 3, 0), go.transform.position, new Vec3Tolerance(1e-3f));

        // a whole-position move from here takes x and y from both: they end silently
        int xCompleted = 0;
        // Attached while the tween is still running, so a count of zero at the end shows that
        // being taken over is not reported as completion.
        x.OnComplete(() => xCompleted++);
        var all = Tween.Move(go, new Vector3(-1, -1, -1), 0.5f);
        host.RunFrame();
        Assert.False(x.isAlive);
        Assert.False(y.isAlive);
        // Together with the frame above this exceeds the half-second length, so the exact end
        // value can be expected.
        host.RunFor(0.5f);
        Assert.Equal(new Vector3(-1, -1, -1), go.transform.position);
        Assert.Equal(0, xCompleted);
        Assert.True(all.isCompleted);
    }

    /// <summary>Asks for the same strip motion every frame, as a paged menu does.</summary>
    private sealed class Strip : Component
    {
        public float Target;
        /// <summary>
        /// Target and length repeat on each call, so the running tween has to be recognised and
        /// kept. Restarting it would replay the steep beginning of the curve every frame and never
        /// follow it to its end.
        /// </summary>
        protected internal override void Update() => Tween.MoveLocalX(gameObject, Target, 0.8f).SetEase(EaseType.OutExpo);
    }

    [Fact]
    public void Asking_for_the_same_motion_every_frame_lets_it_run_and_a_new_target_restarts_from_where_it_is()
    {
        var (host, go) = Setup();
        using var _ = host;
        // Target is set in the initialiser so that the first Update already asks for -500 and not
        // for the default 0.
        var strip = go.AddComponent<Strip>(s => s.Target = -500f);

        var reference = new GameObject("Reference");
        Tween.MoveLocalX(reference, -500f, 0.8f).SetEase(EaseType.OutExpo);
        host.RunFrame();
        host.RunFor(0.4f);
        // Strip's tween started one frame (in Update) after the reference's (between frames): compare to the curve
        float expected = -500f * Ease.Evaluate(EaseType.OutExpo, (0.4f) / 0.8f);
        Assert.InRange(go.transform.localPosition.X, expected - 5f, expected + 5f);
        Assert.Equal(1, host.Runtime.Tweens.Count - 1); // one strip tween besides the reference, not one per frame

        float at = go.transform.localPosition.X;
        strip.Target = 0f;
        // The new target is only picked up in Strip's Update, so a second frame gives the
        // restarted tween time to move.
        host.RunFrame();
        host.RunFrame();
        // The old position is negative, so the range runs upwards from it to 0. A strip still
        // heading for -500 would fall below it.
        Assert.InRange(go.transform.localPosition.X, at, 0f); // heading back from where it was
        // Longer than the 0.8 s length, and Strip keeps asking throughout, so this also shows that
        // repeated requests do not hold the tween back from its end.
        host.RunFor(1f);
        Assert.Equal(0f, go.transform.localPosition.X);
    }

    [Fact]
    public void Ping_pong_cycles_end_back_at_the_start_and_endless_loops_wrap()
    {
        var (host, go) = Setup();
        using var _ = host;
        var other = new GameObject("Other");
        // A cycle is one leg, not a round trip: two cycles of 0.5 s are one way out and one way
        // back, a second in all.
        var pp = Tween.MoveX(go, 1f, 0.5f).SetLoop(LoopMode.PingPong, cycles: 2);
        var loop = Tween.MoveX(other, 1f, 0.5f).SetLoop(LoopMode.Loop);

        // At 0.75 s both tweens are 0.25 s into their second leg: the ping-pong has come down from
        // 1 to 0.5, while the loop has jumped back to 0 and climbed to 0.5.
        host.RunFor(0.75f);
        Assert.Equal(0.5f, go.transform.position.X, 3);    // half-way back
        Assert.Equal(0.5f, other.transform.position.X, 3); // half-way through the second play
        host.RunFor(0.25f);
        Assert.Equal(0f, go.transform.position.X);
        Assert.True(pp.isCompleted);
        host.RunFor(10f);
        Assert.True(loop.isAlive);
    }

    [Fact]
    public void A_frozen_time_scale_holds_tweens_unless_they_ignore_it()
    {
        var (host, go) = Setup();
        using var _ = host;
        var other = new GameObject("Other");
        Tween.MoveX(go, 1f, 1f);
        Tween.MoveX(other, 1f, 1f).SetIgnoreTimeScale();
        // The scale is changed after both tweens were started, so it has to be read as they run
        // and not fixed at creation.
        host.Runtime.Time.timeScale = 0f;
        host.RunFor(1f);
        Assert.Equal(0f, go.transform.position.X);
        Assert.Equal(1f, other.transform.position.X);
        host.Runtime.Time.timeScale = 1f;
        // The held tween used up none of its time while frozen, so it still needs its full second
        // here.
        host.RunFor(1f);
        Assert.Equal(1f, go.transform.position.X);
    }

    [Fact]
    public void Tweens_die_with_their_object_pause_while_it_is_inactive_and_can_be_cancelled()
    {
        var (host, go) = Setup();
        using var _ = host;
        int completed = 0;
        var dies = Tween.Scale(go, new Vector3(2, 2, 2), 1f).OnComplete(() => completed++);
        Assert.True(Tween.IsTweening(go));
        // The handle outlives the object. Its tween must end without completing and without
        // logging an error for a target that is gone.
        Component.Destroy(go);
        host.RunFor(2f);
        Assert.False(dies.isAlive);
        Assert.Equal(0, completed);
        Assert.Empty(host.Log.Messages(LogLevel.Error));

        var sleeper = new GameObject("Sleeper");
        var paused = Tween.MoveX(sleeper, 1f, 1f);
        host.RunFor(0.5f);
        sleeper.SetActive(false);
        // Three seconds are far more than the tween's length, so being alive afterwards means that
        // its clock stood still and not just its output.
        host.RunFor(3f);
        Assert.True(paused.isAlive);
        sleeper.SetActive(true);
        // Half a second before the pause and half after it add up to the one-second length.
        host.RunFor(0.5f);
        Assert.Equal(1f, sleeper.transform.position.X);

        var a = Tween.MoveX(sleeper, 5f, 1f);
        var b = Tween.Fade(sleeper, 0f, 1f); // no fadeable part: warned about and over at once
        host.RunFrame();
        Assert.False(b.isAlive);
        Assert.True(host.Log.Contains("Fade on 'Sleeper'", LogLevel.Warning));
        Tween.Cancel(sleeper);
        Assert.False(Tween.IsTweening(sleeper));
        // Read after the cancel: one frame has moved x only from 1 to about 1.07, so a tween still
        // running would visibly change it in the next second.
        float x = sleeper.transform.position.X;
        host.RunFor(1f);
        Assert.Equal(x, sleeper.transform.position.X);
        Assert.False(a.isAlive);
    }

    [Fact]
    public void From_tweens_jump_to_the_start_at_once_and_return_exactly_to_where_the_object_was()
    {
        var (host, go) = Setup(new Vector3(3, 40, 5));
        using var _ = host;
        var authored = Quat.Euler(10, 20, 30);
        var button = new GameObject("Button");
        button.transform.localRotation = authored;

        // The given value is the start and the object's present value the end, the reverse of
        // MoveY. Only y jumps; x and z stay at 3 and 5.
        Tween.MoveFromY(go, 152f, 1f).SetEase(EaseType.OutCubic);
        Tween.RotateLocalFrom(button, new Vector3(-90, 0, 30), 1.5f).SetDelay(1.5f).SetEase(EaseType.OutElastic);
        // No frame has run yet, so the jump has to happen inside the call; otherwise the object
        // would be drawn once at its resting place.
        Assert.Equal(new Vector3(3, 152, 5), go.transform.position);
        host.RunFor(1f);
        Assert.Equal(new Vector3(3, 40, 5), go.transform.position);

        // still swung out during its delay
        Assert.True(Quat.Angle(Quat.Euler(-90, 0, 30), button.transform.localRotation) < 0.01f);
        // Three seconds in total cover the 1.5 s delay and the 1.5 s swing. The comparison is
        // exact, so the rotation held before the tween must be restored, not rebuilt from angles.
        host.RunFor(2f);
        Assert.Equal(authored, button.transform.localRotation);
    }

    [Fact]
    public void Rotations_turn_the_short_way_to_angles_and_all_the_way_round_by_angles()
    {
        var (host, go) = Setup();
        using var _ = host;
        go.transform.rotation = Quat.Euler(0, 350, 0);
        var spinner = new GameObject("Spinner");

        // From 350 to 10 degrees is 20 degrees forward through 0, or 340 back through 180;
        // half-way therefore tells the two routes apart.
        Tween.Rotate(go, new Vector3(0, 10, 0), 1f);
        // A full turn begins and ends at the same orientation, so blending between the two ends
        // would not move at all; the angle itself has to be animated.
        Tween.RotateBy(spinner, new Vector3(0, 360, 0), 1f);
        host.RunFor(0.5f);
        Assert.True(Quat.Angle(Quat.Euler(0, 0, 0), go.transform.rotation) < 0.5f);       // through 0, not through 180
        Assert.True(Quat.Angle(Quat.Euler(0, 180, 0), spinner.transform.rotation) < 0.5f); // half a turn
        host.RunFor(0.5f);
        Assert.Equal(Quat.Euler(0, 10, 0), go.transform.rotation);
        // Measured as an angle because a quaternion and its negation are the same rotation, and a
        // whole turn can end on either.
        Assert.True(Quat.Angle(Quaternion.Identity, spinner.transform.rotation) < 0.01f);

        var q = Quat.AngleAxis(75, Vector3.Normalize(new Vector3(1, 2, 3)));
        Tween.Rotate(go, q, 0.3f).SetEase(EaseType.OutBack);
        host.RunFor(0.3f);
        // OutBack swings past the target before it settles, and the result must still equal the
        // normalised target exactly.
        Assert.Equal(Quat.Normalize(q), go.transform.rotation);
    }

    [Fact]
    public void A_punch_shakes_the_scale_and_settles_exactly_on_the_scale_it_began_with()
    {
        var (host, go) = Setup();
        using var _ = host;
        var authored = new Vector3(0.8f, 1.3f, 1f);
        go.transform.localScale = authored;
        Tween.PunchScale(go, new Vector3(0.5f, 0.5f, 0f), 0.5f);
        float widest = 0;
        // Thirty frames are the whole 0.5 s of the punch, so the largest swing is sampled over its
        // full course.
        for (int i = 0; i < 30; i++)
        {
            host.RunFrame();
            widest = MathF.Max(widest, MathF.Abs(go.transform.localScale.X - authored.X));
            // The punch has no z part, so z must hold its exact value on every frame, not just at
            // the end.
            Assert.Equal(authored.Z, go.transform.localScale.Z);
        }
        // The lower bound proves that the scale really moved; the upper one is the punch size,
        // which the swing must not exceed.
        Assert.InRange(widest, 0.2f, 0.5f);
        Assert.Equal(authored, go.transform.localScale);
        Assert.False(Tween.IsTweening(go));

        // scale-add from wherever it is
        Tween.ScaleAdd(go, new Vector3(-0.5f, -0.5f, 0), 0.2f);
        host.RunFor(0.2f);
        Assert.Equal(authored + new Vector3(-0.5f, -0.5f, 0), go.transform.localScale, new Vec3Tolerance(1e-6f));
    }

    [Fact]
    public void Value_tweens_call_operations_by_name_every_frame_and_once_at_the_end()
    {
        var (host, go) = Setup();
        using var _ = host;
        var r = go.AddComponent<Receiver>();
        Tween.Value(go, 0.2f, 0.9f, 0.9f).SetEase(EaseType.InQuad)
            .OnUpdate(r, nameof(Receiver.SpriteFade))
            .OnComplete(go, nameof(Receiver.OnSpriteFadeComplete));
        host.RunFor(1.5f);
        Assert.Equal(0.9f, r.Values[^1]);
        // One frame is 1/60 / 0.9, about 0.0185 of the way; squared by the ease and times 0.7 this
        // adds only about 0.0002 to 0.2.
        Assert.InRange(r.Values[0], 0.2f, 0.21f); // one frame in: it was started between frames
        Assert.Equal(r.Values.OrderBy(v => v), r.Values); // rising
        Assert.Equal(1, r.Completed);

        // The name is looked up when the callback is attached: the error is expected before any
        // frame runs.
        Tween.Value(go, 0, 1, 1).OnComplete(r, "NoSuchOperation");
        Assert.True(host.Log.Contains("NoSuchOperation", LogLevel.Error));
    }

    [Fact]
    public void Plain_value_tweens_die_with_their_scene_and_a_throwing_callback_stops_only_its_tween()
    {
        var (host, go) = Setup();
        using var _ = host;
        var seen = new List<float>();
        // No object is given, so this tween's lifetime is bound to the scene that is active now.
        var scene = Tween.Value(0, 10, 5, v => seen.Add(v));
        var bad = Tween.Value(go, 0, 1, 1, _ => throw new InvalidOperationException("boom"));
        // Two frames but one logged error: the tween is dropped at its first throw and not called
        // again, while the other one goes on.
        host.RunFrames(2);
        Assert.False(bad.isAlive);
        Assert.Equal(1, host.Log.Count("boom", LogLevel.Error));
        Assert.True(scene.isAlive);

        host.Register("Next", _ => { });
        SceneManager.LoadScene("Next");
        host.RunFrame();
        // Counted only after the frame that switches scenes, so a last call during the switch
        // would not matter; later calls would.
        int count = seen.Count;
        host.RunFrames(3);
        Assert.False(scene.isAlive);
        Assert.Equal(count, seen.Count);
    }

    [Fact]
    public void Fades_drive_a_group_before_an_image_and_fade_from_starts_invisible()
    {
        using var host = new HeadlessHost();
        GameObject panel = null!, bg = null!;
        Image image = null!;
        host.LoadScene("S", _ =>
        {
            var canvas = UiFactory.CreateCanvas();
            image = UiFactory.CreateImage("Panel", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10), new Color(1, 0, 0, 0.8f));
            panel = image.gameObject;
            // Panel now carries both a group and an image, and the fade has to choose the group;
            // Bg has only an image.
            panel.AddComponent<CanvasGroup>();
            bg = UiFactory.CreateImage("Bg", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10), new Color(0, 0, 1, 0.6f)).gameObject;
        });
        Tween.Fade(panel, 0f, 0.5f);
        Tween.FadeFrom(bg, 0f, 2f).SetDelay(1f);
        // Checked before any frame and with the delay still ahead: the starting alpha applies at
        // once, not when the delay ends.
        Assert.Equal(0f, bg.GetComponent<Image>()!.color.a);
        host.RunFor(0.5f);
        Assert.Equal(0f, panel.GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal(0.8f, image.color.a); // the group faded, not the image
        // Reaches 3 s in total, the 1 s delay plus the 2 s fade, which ends on the authored alpha
        // of 0.6.
        host.RunFor(2.5f);
        Assert.Equal(new Color(0, 0, 1, 0.6f), bg.GetComponent<Image>()!.color);
    }

    [Fact]
    public void Bad_times_are_reported_and_treated_as_instant()
    {
        var (host, go) = Setup();
        using var _ = host;
        // The NaN length and the negative delay are each reported once, which makes the two errors
        // counted below. Both then act as zero, so one frame completes the move.
        var t = Tween.MoveX(go, 3f, float.NaN).SetDelay(-1);
        Assert.Equal(2, host.Log.Count("Tween", LogLevel.Error));
        host.RunFrame();
        Assert.True(t.isCompleted);
        Assert.Equal(3f, go.transform.position.X);
        // A missing target is a caller's error and throws, unlike a bad time, which is only
        // logged.
        Assert.Throws<ArgumentNullException>(() => Tween.Move(null!, Vector3.One, 1));
    }
}

internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal and must share a hash code. No hash of the
    /// components can promise that, so a constant is used.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
