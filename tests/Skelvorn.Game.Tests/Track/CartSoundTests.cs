/*
 * Checks how a cart's speed and motion drive the volume and pitch of its ride sound clips, how
 * clips share audio sources, and how wheels and a level-wide sound follow the ride. Most sound
 * tests go through two helpers: Clip makes a clip with a generated volume curve, and SoundCart
 * puts a cart, its own audio source and the sound component on a piece. Objects are created inside
 * the rig's Build so that they wake together; speeds and targets are set after it, then physics
 * steps run before the results are read. Expected volumes are fractions of BaseVolume, the volume
 * of the cart's own source.
 */
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Cart;

/// <summary>Ride sound mixing, its intensity and fade, and the wheels.</summary>
[Collection(GameStatics.Name)]
public class CartSoundTests
{
    private const float BaseVolume = 0.8f;

    /// <summary>A cart on a long flat straight with a ride sound; the clip list comes from the test.</summary>
    private static (TrackCart cart, TrackCartSound sound) SoundCart(Track piece, float fraction, params CartSoundClipInfo[] clips)
    {
        var cart = StepRig.Cart("Cart1", piece, fraction);
        // This source sets the base level that the clips' volumes scale from. The clips themselves
        // play on further sources, and this one is expected to end up disabled.
        cart.gameObject.AddComponent<AudioSource>(s => s.volume = BaseVolume);
        var sound = cart.gameObject.AddComponent<TrackCartSound>(s => s.clips.AddRange(clips));
        return (cart, sound);
    }

    /// <summary>
    /// GenerateCurve fills the volume curve from the reference speed set just before it, so a test
    /// wanting its own curve must assign volumeVsSpeed after this call. Speeds on the curve are
    /// fractions of full speed, 60 u/s here, so the default 0.5 means 30 u/s.
    /// </summary>
    private static CartSoundClipInfo Clip(string name, float referenceSpeedPercent = 0.5f, float speedScale = 1f)
    {
        var info = new CartSoundClipInfo { clip = AudioClip.Silent(name), referenceSpeedPercent = referenceSpeedPercent, speedScale = speedScale };
        info.GenerateCurve();
        return info;
    }

    /// <summary>
    /// Pitch is 1 − speedScale + speedScale × speed / reference speed: at 45 u/s with scale 0.5
    /// that is 1 − 0.5 + 0.5 × 45 / 30 = 1.25. The volume factor peaks at 0.5 at the reference
    /// speed and is multiplied by BaseVolume, so a factor of 0.25 is heard as 0.2.
    /// </summary>
    [Theory]
    // speed, speedScale, expected volume factor, expected pitch (NaN: silent)
    [InlineData(30f, 1f, 0.5f, 1f)]     // the reference speed: half volume, natural pitch
    [InlineData(15f, 1f, 0.25f, 0.5f)]  // halfway up the curve's smooth rise; pitch follows speed
    [InlineData(45f, 1f, 0.25f, 1.5f)]
    [InlineData(45f, 0f, 0.25f, 1f)]    // a fixed-pitch clip
    [InlineData(45f, 0.5f, 0.25f, 1.25f)]
    [InlineData(0f, 1f, 0f, float.NaN)] // silent at rest...
    [InlineData(60f, 1f, 0f, float.NaN)] // ...and at full speed
    [InlineData(80f, 1f, 0f, float.NaN)] // beyond it the on-track speed is clamped to 100 %
    public void A_steady_ride_plays_each_clip_at_its_curve_volume_and_speed_pitch(float speed, float speedScale, float volume, float pitch)
    {
        var backend = new SilentAudioBackend();
        using var scene = new StepRig(backend);
        TrackCart cart = null!;
        CartSoundClipInfo clip = Clip("rumble", 0.5f, speedScale);
        TrackCartSound sound = null!;
        scene.Build(() =>
        {
            // Fraction 0.34 of 300 puts the cart at z = 2 with 198 units ahead. The fastest row
            // covers 40 units in its half second, so no row runs off the end and starts the fade.
            var piece = StepRig.Straight("A", new Vector3(0f, 0f, -100f), 300f);
            (cart, sound) = SoundCart(piece, 0.34f, clip);
        });
        cart.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 0f, speed);

        scene.Seconds(0.5f);

        // NaN equals nothing, itself included, so the silent rows have to be picked out with
        // IsNaN. They end here because a silent clip holds no source whose volume or pitch could
        // be read.
        if (float.IsNaN(pitch))
        {
            Assert.Null(clip.currentSource);
            return;
        }
        var source = clip.currentSource!;
        Assert.NotNull(source);
        Assert.NotSame(sound.primarySource, source);
        Assert.Equal(volume * BaseVolume, source.volume, 3);
        Assert.Equal(pitch, source.pitch, 3);
        Assert.True(source.isPlaying);
        Assert.True(source.loop);
        Assert.Same(clip.clip, source.clip);
        Assert.False(sound.primarySource!.enabled);
    }

    [Fact]
    public void Off_the_track_the_sound_fades_by_a_fifth_each_step_at_the_speed_it_left_with()
    {
        using var scene = new StepRig();
        TrackCart cart = null!;
        var clip = Clip("rumble");
        TrackCartSound sound = null!;
        scene.Build(() =>
        {
            var piece = StepRig.Straight("A", Vector3.Zero, 30f);
            (cart, sound) = SoundCart(piece, 0.5f, clip);
        });
        // 30 u/s is the clip's reference speed, and it carries the cart over the remaining 15
        // units in about half a second. The loop below ends only when the cart has left the piece.
        var rb = cart.GetComponent<Rigidbody>()!;
        rb.velocity = new Vector3(0f, 0f, 30f);

        float onTrack = 0f;
        while (cart.CurrentTrack is not null)
        {
            // Read before the step, so when the loop ends this still holds the volume from before
            // the release step, the starting point of the fade.
            onTrack = clip.currentSource?.volume ?? 0f;
            scene.Steps(1);
        }
        // The expected level is 0.5 × 0.8 = 0.4. Without this check a clip that never sounded
        // would leave zero here, and the faded volume would match it trivially.
        Assert.InRange(onTrack, 0.45f * BaseVolume, 0.55f * BaseVolume);
        // The release step already faded once; ten more make 0.8^11 of the last on-track volume.
        scene.Steps(10);
        // 0.8^11 is about 0.086, so a last on-track volume of 0.4 has sunk to about 0.034.
        Assert.Equal(MathF.Pow(0.8f, 11f), sound.trackiness, 4);
        Assert.Equal(onTrack * MathF.Pow(0.8f, 11f), clip.currentSource!.volume, 3);
    }

    /// <summary>
    /// In these rows the result is 1 + amplification × (felt acceleration − gravity) + degrees /
    /// 100, then clamped. A change of −0.1962 in a 0.02 s step is −9.81 m/s², so nothing is felt
    /// and 1 − 9.81 = −8.81 is raised to 0.1. A change of 2 is 100 m/s², and 1 + 0.1 × 100 = 11 is
    /// cut to 10.
    /// </summary>
    [Theory]
    // change of velocity over the step (felt as its opposite), degrees turned, acceleration amplification, expected
    [InlineData(0f, 0f, 0.01f, 1f)]       // a steady ride
    [InlineData(0f, 30f, 0.01f, 1.3f)]    // a sharp turn of 30° in one step adds 0.3
    [InlineData(-0.1f, 0f, 0.01f, 0.95f)] // dropping 5 m/s² over a crest: lighter than gravity
    [InlineData(-0.1962f, 0f, 1f, 0.1f)]  // weightless, strongly amplified: never below 0.1
    [InlineData(0.5f, 0f, 0.01f, 1.25f)]  // a dip pressing the rider down at 25 m/s² more
    [InlineData(2f, 0f, 0.1f, 10f)]       // a brutal dip, strongly amplified: never above 10
    public void Intensity_rises_with_g_forces_and_turning_within_its_bounds(float dvy, float turn, float amplification, float expected)
    {
        using var scene = new StepRig();
        TrackCart cart = null!;
        TrackCartSound sound = null!;
        scene.Build(() =>
        {
            var piece = StepRig.Straight("A", Vector3.Zero, 30f);
            (cart, sound) = SoundCart(piece, 0.5f);
            sound.accelerationAmplification = amplification;
        });
        scene.Steps(1);
        var rb = cart.cartRB!;
        var v = new Vector3(0f, 0f, 10f);
        rb.velocity = v + new Vector3(0f, dvy, 0f);
        // The modifier compares the body with the state remembered from the step before, so
        // planting that state fakes one step's change. No step may run between here and the call,
        // or the body would no longer hold the values set above.
        sound.lastVelocity = v;
        // Turning the remembered rotation back by the angle makes the body appear to have turned
        // forward by it.
        sound.lastRotation = Quat.AngleAxis(-turn, Vec3.up) * rb.rotation;

        Assert.Equal(expected, sound.GetIntensityModifier(), 3);
        // The call also stores the current state as the remembered one, so a second call with the
        // body unchanged would see a steady ride.
        Assert.Equal(rb.velocity, sound.lastVelocity);
        Assert.Equal(rb.rotation, sound.lastRotation);
    }

    [Fact]
    public void Silent_clips_hand_their_sources_back_so_the_pool_never_grows_past_the_clips_heard_together()
    {
        var backend = new SilentAudioBackend();
        using var scene = new StepRig(backend);
        TrackCart cart = null!;
        // Curves as a scene would edit them: a low rumble that dies out above 60 %, a whine from 40 % up.
        var low = Clip("low", 0.25f);
        // The hand-made curves replace the generated ones and overlap only between 40 % and 60 %,
        // which lets the speed alone decide whether one clip or both are heard.
        low.volumeVsSpeed = new KeyCurve(new Keyframe(0f, 0f), new Keyframe(0.25f, 1f), new Keyframe(0.6f, 0f));
        var high = Clip("high", 0.75f);
        high.volumeVsSpeed = new KeyCurve(new Keyframe(0.4f, 0f), new Keyframe(0.75f, 1f), new Keyframe(1f, 0f));
        TrackCartSound sound = null!;
        scene.Build(() =>
        {
            var piece = StepRig.Straight("A", new Vector3(0f, 0f, -200f), 1000f);
            (cart, sound) = SoundCart(piece, 0.2f, low, high);
        });
        var rb = cart.GetComponent<Rigidbody>()!;

        rb.velocity = new Vector3(0f, 0f, 10f);   // 17 %: only the low clip
        scene.Seconds(0.2f);
        Assert.NotNull(low.currentSource);
        Assert.Null(high.currentSource);

        rb.velocity = new Vector3(0f, 0f, 50f);   // 83 %: only the high clip, on the source the low one gave back
        scene.Seconds(0.2f);
        Assert.Null(low.currentSource);
        Assert.NotNull(high.currentSource);
        // A single entry shows the source was reused. Had the high clip asked before the low one
        // gave its source back, the list would hold two.
        Assert.Single(sound.sources);

        rb.velocity = new Vector3(0f, 0f, 30f);   // 50 %: both
        scene.Seconds(0.2f);
        Assert.NotNull(low.currentSource);
        Assert.NotNull(high.currentSource);
        Assert.NotSame(low.currentSource, high.currentSource);
        Assert.Equal(2, sound.sources.Count);
        // The two pooled sources plus the cart's own.
        Assert.Equal(3, cart.GetComponents<AudioSource>().Length);
    }

    [Fact]
    public void A_clip_pitched_at_or_below_zero_keeps_its_source_from_the_other_clips()
    {
        using var scene = new StepRig(new SilentAudioBackend());
        TrackCart cart = null!;
        // At 10 u/s the steep clip's pitch is 1 − 2 + 2 × 10 / 30 < 0: audible by its curve, yet disabled.
        var steep = Clip("steep", 0.5f, 2f);
        var plain = Clip("plain");
        TrackCartSound sound = null!;
        scene.Build(() =>
        {
            var piece = StepRig.Straight("A", new Vector3(0f, 0f, -100f), 300f);
            (cart, sound) = SoundCart(piece, 0.34f, steep, plain);
        });
        cart.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 0f, 10f);

        scene.Seconds(0.2f);

        Assert.NotNull(steep.currentSource);
        Assert.NotNull(plain.currentSource);
        Assert.NotSame(steep.currentSource, plain.currentSource);
        // A disabled source still belongs to its clip. If a source counted as free merely for
        // being disabled, the plain clip would take this one and replace its clip, which the Same
        // checks below would catch.
        Assert.False(steep.currentSource!.enabled);
        Assert.True(plain.currentSource!.enabled);
        Assert.Same(plain.clip, plain.currentSource.clip);
        Assert.Same(steep.clip, steep.currentSource.clip);
        Assert.Equal(2, sound.sources.Count);
    }

    /// <summary>
    /// A radius of 0.25 gives a circumference of 1.5708, so the rows are one turn a second
    /// forwards, one backwards, and half a turn.
    /// </summary>
    [Theory]
    [InlineData(1.5708f, 72f)]
    [InlineData(-1.5708f, -72f)]
    [InlineData(0.7854f, 36f)]
    public void A_wheel_turns_a_full_circle_per_circumference_travelled(float speed, float degrees)
    {
        using var scene = new StepRig();
        TrackCart cart = null!;
        GameObject wheel = null!;
        scene.Build(() =>
        {
            var piece = StepRig.Straight("A", new Vector3(0f, 0f, -50f), 100f);
            cart = StepRig.Cart("Cart1", piece, 0.5f);
            wheel = new GameObject("Wheel");
            wheel.transform.SetParent(cart.transform, false);
            wheel.transform.localPosition = new Vector3(0.5f, 0.25f, 0.8f);
            wheel.AddComponent<WheelSpin>(w => w.wheelRadius = 0.25f);
        });
        cart.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 0f, speed);
        scene.Steps(1); // the cart takes its first track pose
        // Taken after the first step, so that settling onto the track does not count as spin.
        var before = wheel.transform.localRotation;

        scene.Seconds(0.2f);

        // At 1.5708 u/s a wheel of radius 0.25 turns once a second: 72° in 0.2 s, about the cart's right.
        var turned = wheel.transform.localRotation * Quaternion.Conjugate(before);
        var expected = Quat.AngleAxis(degrees, Vec3.right);
        // One step at full row speed turns the wheel 7.2°, and 3.6° in the slowest row, so half a
        // degree of tolerance still catches a step too many or too few.
        Assert.True(Quat.Angle(expected, turned) < 0.5f, $"turned {Quat.Angle(Quaternion.Identity, turned):0.0}°, expected {degrees}°");
    }

    [Fact]
    public void A_wheel_without_a_cart_above_it_warns_once_and_stays_still()
    {
        using var scene = new StepRig();
        GameObject wheel = null!;
        scene.Build(() =>
        {
            wheel = new GameObject("Wheel");
            wheel.AddComponent<WheelSpin>();
        });
        var before = wheel.transform.rotation;
        scene.Seconds(0.5f);
        // The half second is 25 frames, so a warning repeated per frame would be counted 25 times.
        Assert.Equal(1, scene.Log.Count("No parent TrackCart, cannot spin wheels", LogLevel.Warning));
        Assert.Equal("Wheel", scene.Log.Entries.Single(e => e.Message.StartsWith("No parent TrackCart")).Context);
        Assert.Equal(before, wheel.transform.rotation);
    }

    /// <summary>
    /// The volume is target / (2 × 100): a target of 40 gives 40 / 200 = 0.2.
    /// </summary>
    [Theory]
    [InlineData(100f, 0.5f)]
    [InlineData(40f, 0.2f)]
    [InlineData(0f, 0f)]
    public void A_level_sound_follows_the_main_track_brake_target_over_twice_the_top_speed(float target, float volume)
    {
        using var scene = new StepRig();
        Track main = null!;
        AudioSource source = null!;
        scene.Build(() =>
        {
            // The piece's name matters: the level sound looks for TrackMain, and warns with that
            // name when it cannot find it.
            main = StepRig.Straight("TrackMain", Vector3.Zero, 50f);
            StepRig.Cart("Cart1", main, 0.5f);
            new GameObject("Control").AddComponent<SpeedControl>();
            var level = new GameObject("Level sound");
            source = level.AddComponent<AudioSource>(s => s.volume = 1f);
            level.AddComponent<AudioPitch>();
        });
        main.brakes.targetSpeed = target;

        scene.Steps(2);

        Assert.Equal(volume, source.volume, 4);
        // The mirrored target must give the mirrored volume, 60 / 200 = 0.3 = 0.5 − 0.2, after one
        // step, which shows the target is read again while running and not just at the start.
        main.brakes.targetSpeed = 100f - target;
        scene.Steps(1);
        Assert.Equal(0.5f - volume, source.volume, 4);
    }

    [Fact]
    public void A_level_sound_without_its_track_or_control_warns_once_and_keeps_its_volume()
    {
        using var scene = new StepRig();
        AudioSource source = null!;
        scene.Build(() =>
        {
            var level = new GameObject("Level sound");
            source = level.AddComponent<AudioSource>(s => s.volume = 0.7f);
            level.AddComponent<AudioPitch>();
        });
        scene.Steps(10);
        // Compared without a tolerance, because the volume must stay untouched and not merely
        // close.
        Assert.Equal(0.7f, source.volume);
        Assert.Single(scene.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("TrackMain"));
    }
}
