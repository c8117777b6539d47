/*
 * Checks the easing curves by sampling them over 0 to 1 and testing properties instead of stored
 * tables of values. Some properties hold for every curve, such as exact end values and no jumps;
 * others apply to a family, such as mirror symmetry, or to one curve, such as the decay of Punch.
 * All tests evaluate through E, and most take their inputs from Samples.
 */
namespace Skelvorn.Engine.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// Taken from the enum itself, so a newly added ease is covered by the general tests at once.
    /// </summary>
    public static TheoryData<EaseType> AllTypes => new(Enum.GetValues<EaseType>());

    private static float E(EaseType type, float t) => Ease.Evaluate(type, t);

    /// <summary>
    /// Gives n + 1 evenly spaced points with both ends included; Samples(4) would give 0, 0.25,
    /// 0.5, 0.75 and 1.
    /// </summary>
    private static IEnumerable<float> Samples(int n = 1000) => Enumerable.Range(0, n + 1).Select(i => i / (float)n);

    [Theory, MemberData(nameof(AllTypes))]
    public void Every_ease_lands_exactly_on_its_end_values(EaseType type)
    {
        // Punch is a shake that returns to where it began, so it ends on 0 while the others end on
        // 1.
        float end = type == EaseType.Punch ? 0f : 1f;
        Assert.Equal(0f, E(type, 0f));
        Assert.Equal(end, E(type, 1f));
        // Outside [0,1] and NaN clamp to the ends.
        Assert.Equal(0f, E(type, -3f));
        Assert.Equal(0f, E(type, float.NaN));
        Assert.Equal(end, E(type, 1.5f));
        Assert.Equal(end, E(type, float.PositiveInfinity));
    }

    [Theory, MemberData(nameof(AllTypes))]
    public void Every_ease_is_continuous_into_its_end_values(EaseType type)
    {
        // Pinning the ends must not hide a formula that actually ends somewhere else.
        float end = type == EaseType.Punch ? 0f : 1f;
        // (Circ has an infinite slope at its ends, hence the very small step.)
        Assert.InRange(E(type, 1e-5f), -0.01f, 0.01f);
        // One step of 1e-5 from its steep end, a circular curve is still about 0.0045 away (the
        // root of 2e-5), which fits within the 0.01 allowed.
        Assert.InRange(E(type, 1f - 1e-5f), end - 0.01f, end + 0.01f);
        float prev = 0f;
        foreach (float t in Samples())
        {
            float v = E(type, t);
            // Neighbouring samples are 0.001 apart. The steepest start, OutCirc, rises about 0.045
            // in its first step, so 0.1 lets it through and still catches a real jump.
            Assert.True(float.IsFinite(v) && MathF.Abs(v - prev) < 0.1f, $"{type} jumps to {v} at t={t}");
            prev = v;
        }
    }

    [Theory]
    [InlineData(EaseType.InOutQuad, 0.5f)]
    [InlineData(EaseType.InOutCubic, 0.5f)]
    [InlineData(EaseType.InOutQuart, 0.5f)]
    [InlineData(EaseType.InOutQuint, 0.5f)]
    [InlineData(EaseType.InOutExpo, 0.5f)]
    [InlineData(EaseType.InOutCirc, 0.5f)]
    [InlineData(EaseType.InOutBack, 0.5f)]
    [InlineData(EaseType.InOutElastic, 0.5f)]
    [InlineData(EaseType.InOutBounce, 0.5f)]
    [InlineData(EaseType.OutBounce, 1f / 2.75f)]
    [InlineData(EaseType.OutBounce, 2f / 2.75f)]
    [InlineData(EaseType.OutBounce, 2.5f / 2.75f)]
    [InlineData(EaseType.InBounce, 1f - 2f / 2.75f)]
    public void Piecewise_eases_join_up_at_their_seams(EaseType type, float seam)
    {
        // Large enough to survive rounding, as floats between 0.5 and 1 are about 6e-8 apart.
        // InOutCirc is vertical at 0.5 and moves about 0.0009 across this gap, which is why 2e-3
        // is allowed below.
        const float h = 2e-7f;
        float left = E(type, seam - h), right = E(type, seam + h);
        Assert.True(MathF.Abs(left - right) < 2e-3f, $"{type} jumps from {left} to {right} at {seam}");
    }

    /// <summary>
    /// Back, elastic, bounce, Spring and Punch are absent because they turn back on their way.
    /// </summary>
    public static TheoryData<EaseType> Monotonic => new(
        EaseType.Linear,
        EaseType.InQuad, EaseType.OutQuad, EaseType.InOutQuad,
        EaseType.InCubic, EaseType.OutCubic, EaseType.InOutCubic,
        EaseType.InQuart, EaseType.OutQuart, EaseType.InOutQuart,
        EaseType.InQuint, EaseType.OutQuint, EaseType.InOutQuint,
        EaseType.InSine, EaseType.OutSine, EaseType.InOutSine,
        EaseType.InExpo, EaseType.OutExpo, EaseType.InOutExpo,
        EaseType.InCirc, EaseType.OutCirc, EaseType.InOutCirc);

    [Theory, MemberData(nameof(Monotonic))]
    public void Plain_eases_never_go_backwards_or_leave_0_1(EaseType type)
    {
        // Starting at 0 also makes the first comparison enforce the lower bound.
        float prev = 0f;
        foreach (float t in Samples())
        {
            float v = E(type, t);
            Assert.True(v >= prev && v <= 1f, $"{type}({t}) = {v} after {prev}");
            prev = v;
        }
    }

    // In/Out/InOut triples: Out is In mirrored, InOut is In on the first half.
    [Theory]
    [InlineData(EaseType.InQuad, EaseType.OutQuad, EaseType.InOutQuad, true)]
    [InlineData(EaseType.InCubic, EaseType.OutCubic, EaseType.InOutCubic, true)]
    [InlineData(EaseType.InQuart, EaseType.OutQuart, EaseType.InOutQuart, true)]
    [InlineData(EaseType.InQuint, EaseType.OutQuint, EaseType.InOutQuint, true)]
    [InlineData(EaseType.InSine, EaseType.OutSine, EaseType.InOutSine, true)]
    [InlineData(EaseType.InExpo, EaseType.OutExpo, EaseType.InOutExpo, true)]
    [InlineData(EaseType.InCirc, EaseType.OutCirc, EaseType.InOutCirc, true)]
    [InlineData(EaseType.InBounce, EaseType.OutBounce, EaseType.InOutBounce, true)]
    [InlineData(EaseType.InBack, EaseType.OutBack, EaseType.InOutBack, false)] // InOut uses a stronger overshoot
    [InlineData(EaseType.InElastic, EaseType.OutElastic, EaseType.InOutElastic, false)] // InOut uses a longer period
    public void In_Out_and_InOut_variants_are_mirror_images(EaseType @in, EaseType @out, EaseType inOut, bool inOutIsHalvedIn)
    {
        // Leaves out both ends, which have their own test for exact values.
        foreach (float t in Samples(200).Skip(1).SkipLast(1))
        {
            // For the quadratic curve at t = 0.25, Out is 1 - 0.75² = 0.4375.
            Assert.Equal(1f - E(@in, 1f - t), E(@out, t), 1e-5f);
            // InOut must be symmetric about its midpoint: the quadratic one gives 0.125 at 0.25
            // and 0.875 at 0.75.
            Assert.Equal(1f - E(inOut, 1f - t), E(inOut, t), 1e-5f);
            // The first half is In squeezed to half its width and height, so at 0.25 the quadratic
            // gives 0.5² / 2 = 0.125.
            if (inOutIsHalvedIn && t < 0.5f) Assert.Equal(E(@in, 2f * t) / 2f, E(inOut, t), 1e-5f);
        }
    }

    [Fact]
    public void Back_and_elastic_overshoot_where_expected_and_bounce_does_not()
    {
        // Extremes are taken over 1001 samples, not solved exactly, hence the ranges around 10%
        // below.
        float Min(EaseType type) => Samples().Min(t => E(type, t));
        float Max(EaseType type) => Samples().Max(t => E(type, t));

        Assert.InRange(Min(EaseType.InBack), -0.11f, -0.09f); // the classic 10% pull-back
        // InBack dips below 0 at the start but never passes its end value, so its maximum is
        // exactly 1.
        Assert.Equal(1f, Max(EaseType.InBack));
        Assert.InRange(Max(EaseType.OutBack), 1.09f, 1.11f);
        Assert.Equal(0f, Min(EaseType.OutBack));
        Assert.True(Min(EaseType.InOutBack) < 0f && Max(EaseType.InOutBack) > 1f);
        Assert.True(Min(EaseType.InElastic) < 0f && Max(EaseType.OutElastic) > 1f);
        foreach (var type in new[] { EaseType.InBounce, EaseType.OutBounce, EaseType.InOutBounce })
            Assert.True(Min(type) >= 0f && Max(type) <= 1f, type.ToString());
    }

    [Fact]
    public void Spring_overshoots_then_settles_on_1()
    {
        var values = Samples().Select(t => E(EaseType.Spring, t)).ToArray();
        Assert.True(values.Max() > 1.05f, "no overshoot");
        Assert.True(values.Min() >= 0f);
        // Sample 900 is t = 0.9, so the spring must stay within 2% of 1 for the last tenth.
        Assert.All(values.Skip(900), v => Assert.InRange(v, 0.98f, 1.02f));
    }

    [Fact]
    public void Punch_is_a_decaying_shake_around_0()
    {
        var values = Samples(900).Select(t => E(EaseType.Punch, t)).ToArray();
        Assert.True(values.Min() < -0.2f && values.Max() > 0.5f, "not a shake");
        Assert.All(values, v => Assert.InRange(v, -1f, 1f));
        // With 900 steps, the first 300 samples cover t below 1/3 and those from 600 on cover t
        // from 2/3. The largest swing, in either direction, must shrink to under a quarter between
        // them.
        float early = values.Take(300).Max(MathF.Abs), late = values.Skip(600).Max(MathF.Abs);
        Assert.True(late < early / 4f, $"does not decay: {early} then {late}");
    }
}
