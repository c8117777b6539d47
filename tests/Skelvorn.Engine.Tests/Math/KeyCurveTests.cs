/*
 * Checks the keyframe curve: key order, interpolation through values and tangents, the factory
 * curves, and odd input such as shared times and non-finite numbers. Most tests start from the
 * four-key curve built by Sample, so changing its keys changes the expected numbers in several
 * places. Slopes are measured with small finite differences, since they are tested through
 * Evaluate alone.
 */
using static Skelvorn.Engine.Tests.Mathematics.MathAssert;

namespace Skelvorn.Engine.Tests.Mathematics;

public class KeyCurveTests
{
    // Added out of order on purpose; tangents differ on each side of the middle keys.
    private static KeyCurve Sample()
    {
        var c = new KeyCurve();
        // Arguments are time, value, incoming tangent and outgoing tangent.
        c.AddKey(new Keyframe(2f, 5f, -1f, 4f));
        c.AddKey(new Keyframe(0f, 1f, 0f, 2f));
        c.AddKey(new Keyframe(3.5f, -2f, 0.5f, 0.5f));
        c.AddKey(new Keyframe(1f, 3f, 1f, -3f));
        return c;
    }

    [Fact]
    public void Keys_are_kept_in_time_order()
    {
        var c = Sample();
        Assert.Equal(4, c.length);
        Assert.Equal([0f, 1f, 2f, 3.5f], c.keys.Select(k => k.time));
        // Moving the first key from time 0 to 2.5 carries it past two others, and the call returns
        // its new index, 2.
        Assert.Equal(2, c.MoveKey(0, new Keyframe(2.5f, 0f)));
        Assert.Equal([1f, 2f, 2.5f, 3.5f], c.keys.Select(k => k.time));
        c.RemoveKey(1);
        Assert.Equal([1f, 2.5f, 3.5f], c.keys.Select(k => k.time));
    }

    [Fact]
    public void Evaluate_hits_every_key_and_holds_the_ends()
    {
        var c = Sample();
        foreach (var k in c.keys) Assert.Equal(k.value, c.Evaluate(k.time), 5);
        // Outside the keys the end value is held; following the last tangent would drift away from
        // -2.
        Assert.Equal(1f, c.Evaluate(-100f));
        Assert.Equal(-2f, c.Evaluate(3.5001f));
        Assert.Equal(-2f, c.Evaluate(float.PositiveInfinity));
    }

    [Theory]
    [InlineData(0f, 2f, 2f)] // (time, slope just left, slope just right) from the keys' in/out tangents
    [InlineData(1f, 1f, -3f)]
    [InlineData(2f, -1f, 4f)]
    [InlineData(3.5f, 0.5f, 0f)]
    public void Evaluate_leaves_and_enters_keys_with_their_tangents(float time, float slopeIn, float slopeOut)
    {
        var c = Sample();
        const float h = 1e-3f;
        // Measures each side separately, as the slopes differ at a key. The ends are skipped where
        // no curve lies beyond them, so the 2 and the 0 in the outer rows go unused there. The
        // tolerance covers the bend of the curve within h.
        if (time > 0f) Near(slopeIn, (c.Evaluate(time) - c.Evaluate(time - h)) / h, 0.02f);
        if (time < 3.5f) Near(slopeOut, (c.Evaluate(time + h) - c.Evaluate(time)) / h, 0.02f);
    }

    [Fact]
    public void Few_keys_give_constant_curves()
    {
        Assert.Equal(0f, new KeyCurve().Evaluate(3f));
        var one = new KeyCurve(new Keyframe(2f, 7f, 5f, 5f));
        Assert.Equal(7f, one.Evaluate(-1f));
        Assert.Equal(7f, one.Evaluate(2f));
        Assert.Equal(7f, one.Evaluate(9f));
        // The value must also hold at -1 and 5, outside the 0 to 1 span.
        Assert.All(new[] { -1f, 0.3f, 5f }, t => Assert.Equal(4f, KeyCurve.Constant(0, 1, 4).Evaluate(t)));
    }

    [Fact]
    public void Linear_curve_is_a_straight_line()
    {
        var c = KeyCurve.Linear(1f, 10f, 3f, 0f);
        // The slope is (0 - 10) / (3 - 1) = -5. A step of 0.125 is exact in binary, so the loop
        // really reaches 3.
        for (float t = 1f; t <= 3f; t += 0.125f) Assert.Equal(10f - 5f * (t - 1f), c.Evaluate(t), 4);
    }

    [Fact]
    public void EaseInOut_starts_and_ends_flat()
    {
        var c = KeyCurve.EaseInOut(0f, 0f, 2f, 10f);
        Assert.Equal(5f, c.Evaluate(1f), 5);
        Near(0f, (c.Evaluate(1e-3f) - c.Evaluate(0f)) / 1e-3f, 0.05f);
        Near(0f, (c.Evaluate(2f) - c.Evaluate(2f - 1e-3f)) / 1e-3f, 0.05f);
        // A straight line would pass through 2.5 and 7.5 here, so the curve must lie below it
        // early and above it late.
        Assert.True(c.Evaluate(0.5f) < 2.5f && c.Evaluate(1.5f) > 7.5f);
    }

    [Fact]
    public void Keys_at_the_same_time_make_a_jump_and_infinite_tangents_a_step()
    {
        var c = new KeyCurve(new Keyframe(0, 0), new Keyframe(1, 0), new Keyframe(1, 5), new Keyframe(2, 5));
        Assert.Equal(0f, c.Evaluate(0.999f), 4);
        // Of two keys at the same time, the later one decides the value at that time; the earlier
        // one ends the segment before it.
        Assert.Equal(5f, c.Evaluate(1f));

        var step = new KeyCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 3));
        // An infinite tangent replaces interpolation by holding the left key's value until the
        // next key is reached.
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(3f, step.Evaluate(1f));
    }

    [Fact]
    public void Non_finite_key_times_are_rejected_without_changing_the_curve()
    {
        var c = Sample();
        Assert.Throws<ArgumentOutOfRangeException>(() => c.AddKey(new Keyframe(float.NaN, 1)));
        // The first key in the list is valid, so this also shows that a partly bad list isn't
        // applied in part: the length stays 4.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.keys = [new Keyframe(0, 0), new Keyframe(float.PositiveInfinity, 1)]);
        Assert.Equal(4, c.length);
        Assert.Throws<ArgumentOutOfRangeException>(() => c[4]);
    }

    [Fact]
    public void Evaluate_does_not_allocate()
    {
        var c = Sample();
        // The first call comes before the counter is read, so one-time costs of that call aren't
        // counted.
        float sum = c.Evaluate(0.5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Times run from -1 to just under 4, covering both held ends and every segment between.
        for (int i = 0; i < 10_000; i++) sum += c.Evaluate(i * 0.0005f - 1f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.True(float.IsFinite(sum));
    }
}
