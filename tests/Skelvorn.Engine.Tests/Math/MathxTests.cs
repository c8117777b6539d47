/*
 * Pins down the scalar helpers of Mathx: angle arithmetic in degrees, wrapping, interpolation,
 * tolerant comparison and damped motion. Inputs are passed straight to the helper and results go
 * to MathAssert, where SameAngle ignores whole turns and Near does not, so the choice between them
 * is part of what a test demands. The SmoothDamp tests step a simulation frame by frame, carrying
 * the velocity from call to call by reference.
 */
using static Skelvorn.Engine.Tests.Mathematics.MathAssert;

namespace Skelvorn.Engine.Tests.Mathematics;

public class MathxTests
{
    /// <summary>
    /// The result lies in (-180, 180], so a half turn comes back as +180 even for 0 to -180. Going
    /// from 0 to 181 gives 181 - 360 = -179.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 90)]
    [InlineData(90, 0, -90)]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    [InlineData(0, 180, 180)]
    [InlineData(180, 0, 180)]
    [InlineData(0, -180, 180)]
    [InlineData(0, 181, -179)]
    [InlineData(0, 540, 180)]
    [InlineData(-720, 30, 30)]
    [InlineData(1080.5f, -0.5f, -1)]
    public void DeltaAngle_is_the_shortest_signed_turn(float from, float to, float expected)
    {
        float d = Mathx.DeltaAngle(from, to);
        Near(expected, d, 1e-3f);
        Assert.InRange(d, -179.9999f, 180f);
    }

    /// <summary>
    /// From 0 to 270 the short way is -90, so half way is -45. With t = 2 the result stops at the
    /// target, 10, instead of running on to 30.
    /// </summary>
    [Theory]
    [InlineData(350, 10, 0.5f, 0)]
    [InlineData(10, 350, 0.5f, 0)]
    [InlineData(0, 270, 0.5f, -45)]
    [InlineData(170, -170, 0.25f, 175)]
    [InlineData(350, 10, 2f, 10)]
    public void LerpAngle_goes_the_short_way(float a, float b, float t, float expected)
    {
        SameAngle(expected, Mathx.LerpAngle(a, b, t));
    }

    [Theory]
    [InlineData(350, 10, 5, 355)]
    [InlineData(350, 10, 30, 10)]
    [InlineData(10, 300, 20, -10)]
    public void MoveTowardsAngle_turns_the_short_way_by_at_most_maxDelta(float current, float target, float maxDelta, float expected)
    {
        SameAngle(expected, Mathx.MoveTowardsAngle(current, target, maxDelta));
    }

    [Theory]
    [InlineData(-1, 360, 359)]
    [InlineData(720, 360, 0)]
    [InlineData(370, 360, 10)]
    [InlineData(-1e-7f, 360, 0)] // would round to 360 itself
    [InlineData(2.5f, 1, 0.5f)]
    public void Repeat_wraps_into_zero_to_length(float t, float length, float expected)
    {
        float r = Mathx.Repeat(t, length);
        Near(expected, r, 1e-4f);
        // Near would accept a slightly negative result, so the half-open range is checked exactly.
        Assert.True(r >= 0f && r < length);
    }

    /// <summary>
    /// The pattern repeats after twice the length: with length 2, 3 is on the way back at 1 and 4
    /// is at 0 again.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0)]
    [InlineData(1.5f, 2, 1.5f)]
    [InlineData(3, 2, 1)]
    [InlineData(4, 2, 0)]
    [InlineData(5, 2, 1)]
    [InlineData(-1, 2, 1)]
    public void PingPong_bounces_between_zero_and_length(float t, float length, float expected)
    {
        Near(expected, Mathx.PingPong(t, length));
    }

    [Fact]
    public void Interpolation_helpers_clamp_and_handle_empty_ranges()
    {
        Assert.Equal(10f, Mathx.Lerp(0, 10, 3));
        Assert.Equal(30f, Mathx.LerpUnclamped(0, 10, 3));
        Assert.Equal(0.25f, Mathx.InverseLerp(10, 20, 12.5f));
        // (0 - 20) / (10 - 20) is 2, which clamps to 1; a descending range is valid.
        Assert.Equal(1f, Mathx.InverseLerp(20, 10, 0));
        Assert.Equal(0f, Mathx.InverseLerp(5, 5, 5));
        Assert.Equal(5f, Mathx.SmoothStep(0, 10, 0.5f));
        Assert.Equal(10f, Mathx.SmoothStep(0, 10, 2f));
        // The cubic 3t² - 2t³ at 0.25 is 0.15625, times the range of 10.
        Near(1.5625f, Mathx.SmoothStep(0, 10, 0.25f));
        Assert.Equal(7f, Mathx.MoveTowards(5, 10, 2));
        Assert.Equal(10f, Mathx.MoveTowards(9, 10, 2));
        Assert.Equal(3f, Mathx.MoveTowards(5, -10, 2));
    }

    [Fact]
    public void Sign_treats_zero_as_positive()
    {
        Assert.Equal(1f, Mathx.Sign(0f));
        // MathF.Sign returns 0 for either zero, so it cannot stand in here.
        Assert.Equal(1f, Mathx.Sign(-0f));
        Assert.Equal(-1f, Mathx.Sign(-1e-30f));
    }

    [Theory]
    [InlineData(0.1f + 0.2f, 0.3f, true)]
    [InlineData(1e6f, 1e6f + 0.5f, true)] // relative at large magnitudes
    [InlineData(0f, 1e-7f, true)]
    [InlineData(0f, 1e-5f, false)]
    [InlineData(1f, 1.001f, false)]
    public void Approximately_allows_float_rounding_only(float a, float b, bool expected)
    {
        Assert.Equal(expected, Mathx.Approximately(a, b));
    }

    [Theory]
    [InlineData(0, 10, 0, 0.3f, 1 / 60f, float.PositiveInfinity)]
    [InlineData(0, 1, 100, 0.3f, 1 / 60f, float.PositiveInfinity)] // strong initial push towards the target
    [InlineData(5, -5, 20, 0.2f, 0.25f, float.PositiveInfinity)] // pushed away first, long frames
    [InlineData(0, 10, 0, 0.3f, 1 / 60f, 4f)]
    public void SmoothDamp_converges_without_overshoot(float start, float target, float velocity, float smoothTime, float dt, float maxSpeed)
    {
        float x = start, v = velocity, dir = MathF.Sign(target - start);
        for (float t = 0; t < 20f; t += dt)
        {
            float prev = x;
            x = Mathx.SmoothDamp(x, target, ref v, smoothTime, maxSpeed, dt);
            // Multiplying by dir makes the remaining distance positive on the starting side
            // whichever way the motion runs; landing exactly on the target is allowed.
            Assert.True((target - x) * dir >= 0f, $"overshot to {x} at t={t}");
            if (maxSpeed < float.PositiveInfinity) Assert.True(MathF.Abs(x - prev) <= maxSpeed * dt * 1.01f);
        }
        Near(target, x, 1e-3f);
        Near(0f, v, 1e-3f);
    }

    [Fact]
    public void SmoothDamp_with_no_elapsed_time_changes_nothing()
    {
        float v = 3f;
        Assert.Equal(1f, Mathx.SmoothDamp(1f, 5f, ref v, 0.3f, float.PositiveInfinity, 0f));
        Assert.Equal(3f, v);
    }
}
