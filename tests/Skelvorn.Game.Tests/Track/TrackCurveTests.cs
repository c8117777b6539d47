/*
 * Checks the curve that runs from the local origin to an end pose: the frame at a parameter, the
 * search from a point back to its parameter, and walks at fixed distances. Building a curve fills
 * pathData, a table of poses with their distance from the start, which the tests read beside
 * GetPointAt. The parameter and the distance along the curve are separate measures, which is why
 * some tolerances are wide. The two curve types differ in which of them drives the roll towards
 * the end pose.
 */
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using static Skelvorn.Game.Tests.GameAssert;

namespace Skelvorn.Game.Tests.Tracks;

public class TrackCurveTests
{
    /// <summary>
    /// Used at both ends unless a test passes another strength. At this value equal steps in the
    /// parameter do not cover equal distances, even on a straight.
    /// </summary>
    private const float Root2 = Track.DefaultCurveStrength;

    private static TrackCurve Curve(Vector3 end, Quaternion endRotation, CurveType type = CurveType.HermiteV2, float strength = Root2) =>
        new(type, new SimpleTransform(end, endRotation), strength, strength);

    private static TrackCurve DefaultStraight() => Curve(new Vector3(0, 0, 5), Quaternion.Identity);

    [Fact]
    public void The_default_end_makes_a_straight_curve_of_length_five()
    {
        var end = new SimpleTransform(new Vector3(0, 0, 5), Quaternion.Identity);
        var curve = new TrackCurve(CurveType.HermiteV2, end, Root2, Root2);

        Near(5f, curve.Length);
        var mid = curve.GetPointAt(0.5f);
        Near(new Vector3(0, 0, 2.5f), mid.position);
        SameRotation(Quaternion.Identity, mid.rotation);

        // A table of n steps has n + 1 entries, as both ends are stored. The last one must hold
        // the very object passed in, so the requested pose is kept without rounding.
        Assert.Equal(TrackCurve.DistanceQuality + 1, curve.pathData.Length);
        Assert.Same(end, curve.pathData[^1].pos);
        Near(5f, curve.pathData[^1].distance);
        // Distances must grow strictly, or a search by distance could land in a segment of no
        // length.
        for (int i = 1; i < curve.pathData.Length; i++)
            Assert.True(curve.pathData[i].distance > curve.pathData[i - 1].distance);
    }

    /// <summary>
    /// Points at or before the start give -1 and points at or past the end give 2, so the exact end
    /// (0, 0, 5) gives 2 and not 1. A point off to the side takes the value of the nearest place on
    /// the curve.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, -3f, -1f)]
    [InlineData(0f, 0f, 5f, 2f)]
    [InlineData(0.5f, 0f, 9f, 2f)]
    [InlineData(1f, 0f, 2.5f, 0.5f)]
    [InlineData(0f, -2f, 2.5f, 0.5f)]
    public void GetFraction_marks_points_off_either_end(float x, float y, float z, float expected) =>
        Near(expected, DefaultStraight().GetFraction(new Vector3(x, y, z)), 1e-5f);

    public static TheoryData<Vector3, Quaternion, CurveType> Shapes => new()
    {
        { new Vector3(10, 0, 10), Quat.Euler(0, 90, 0), CurveType.HermiteV2 },
        { new Vector3(-6, 4, 12), Quat.Euler(-20, -45, 30), CurveType.HermiteV2 },
        { new Vector3(0, 8, 20), Quaternion.Identity, CurveType.Hermite },
        { new Vector3(10, 10, 10), Quat.LookRotation(Vec3.right, Vec3.up), CurveType.Hermite },
    };

    [Theory, MemberData(nameof(Shapes))]
    public void GetFraction_finds_the_parameter_of_points_on_the_curve(Vector3 end, Quaternion rotation, CurveType type)
    {
        var curve = Curve(end, rotation, type);
        // Both ends are left out because GetFraction answers -1 and 2 there, not 0 and 1.
        for (int i = 1; i < 40; i++)
        {
            float f = i / 40f;
            var p = curve.GetPointAt(f).position;
            // a point on the curve, pushed sideways a little, still finds its place
            Near(f, curve.GetFraction(p), 0.01f);
            // The push follows the frame's own up, at right angles to the tangent, so the nearest
            // place on the curve stays at f.
            Near(f, curve.GetFraction(p + curve.GetPointAt(f).up * 0.2f), 0.015f);
        }
    }

    [Theory, MemberData(nameof(Shapes))]
    public void Frames_are_unit_and_face_along_the_tangent(Vector3 end, Quaternion rotation, CurveType type)
    {
        var curve = Curve(end, rotation, type);
        for (int i = 0; i <= 20; i++)
        {
            float f = i / 20f;
            var pose = curve.GetPointAt(f);
            Near(1f, pose.rotation.Length(), 1e-4f);
            // The difference between two nearby points gives the tangent independently of the
            // frame under test. At f 0 and 1 one of them lies just outside the curve, so
            // GetPointAt has to accept such parameters.
            var tangent = Vector3.Normalize(curve.GetPointAt(f + 1e-3f).position - curve.GetPointAt(f - 1e-3f).position);
            Near(tangent, pose.forward, 2e-3f);
        }
    }

    [Fact]
    public void Interval_walk_yields_points_every_interval_and_stops_short_of_the_end()
    {
        using var host = new HeadlessHost();
        // On a length of 5 the walk stops at 0, 2 and 4, since 6 would lie past the end.
        var points = DefaultStraight().GetIntervals(0f, 2f).ToList();
        Assert.Equal(3, points.Count);
        Assert.Equal(Vector3.Zero, points[0].position);
        // arc length is interpolated linearly in the parameter inside a table segment: close, not exact
        Near(2f, points[1].position.Z, 0.05f);
        Near(4f, points[2].position.Z, 0.05f);

        // Starting at 1.25, the walk reaches 3.75 and ends there, as 6.25 is too far.
        var offset = DefaultStraight().GetIntervals(1.25f, 2.5f).Select(p => p.position.Z).ToList();
        Assert.Equal(2, offset.Count);
        Near(1.25f, offset[0], 0.05f);
        Near(3.75f, offset[1], 0.05f);
        Assert.Empty(host.Log.Entries);
    }

    /// <summary>
    /// NaN has its own row because it fails every ordered comparison, so a plain check for a value
    /// that is too small would let it through.
    /// </summary>
    [Theory]
    [InlineData(0.0005f, "0.0005")]
    [InlineData(0f, "0")]
    [InlineData(-1f, "-1")]
    [InlineData(float.NaN, "NaN")]
    public void Unreasonable_intervals_yield_nothing_and_warn(float interval, string text)
    {
        using var host = new HeadlessHost();
        Assert.Empty(DefaultStraight().GetIntervals(0f, interval));
        var entry = Assert.Single(host.Log.Entries);
        Assert.Equal(LogLevel.Warning, entry.Level);
        Assert.Equal("Unreasonable distanceInterval " + text, entry.Message);
    }

    [Fact]
    public void The_float_nearest_a_thousandth_is_a_reasonable_interval()
    {
        using var host = new HeadlessHost();
        int count = DefaultStraight().GetIntervals(0f, 0.001f).Count();
        // 5 / 0.001 makes about 5000 points; ten either way allow for rounding during the walk.
        Assert.InRange(count, 4990, 5010);
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void A_rolled_end_is_reached_by_rolling_linearly_with_arc_length_on_HermiteV2()
    {
        var endRotation = Quat.AngleAxis(90f, Vec3.forward);
        var end = new SimpleTransform(new Vector3(0, 0, 10), endRotation);
        // with √2 strengths arc length is uneven in the parameter, so this differs from the Hermite rule
        var curve = new TrackCurve(CurveType.HermiteV2, end, Root2, Root2);

        // The slice leaves out both ends, and the last entry is checked separately below. An entry
        // 4 units along the 10 must have rolled 90 * 4 / 10 = 36 degrees.
        foreach (var entry in curve.pathData[1..^1])
            Near(90f * entry.distance / curve.Length, RollOf(entry.pos.rotation), 0.01f);
        Assert.Same(end, curve.pathData[^1].pos);
        Assert.Equal(endRotation, curve.pathData[^1].pos.rotation);
        SameRotation(endRotation, curve.GetPointAt(1f).rotation);
        // between table entries the roll is interpolated, so it keeps growing steadily
        float lastRoll = 0f;
        for (int i = 1; i <= 50; i++)
        {
            float roll = RollOf(curve.GetPointAt(i / 50f).rotation);
            // 50 steps share 90 degrees, 1.8 on average. The range allows an uneven pace but
            // catches a standstill or a jump between table entries.
            Assert.InRange(roll - lastRoll, 0.5f, 3.5f);
            lastRoll = roll;
        }
    }

    [Fact]
    public void A_rolled_end_is_reached_by_rolling_linearly_with_the_parameter_on_Hermite()
    {
        var curve = Curve(new Vector3(0, 0, 10), Quat.AngleAxis(90f, Vec3.forward), CurveType.Hermite);
        for (int i = 0; i <= 20; i++)
        {
            float f = i / 20f;
            // Here the parameter alone sets the roll, so f 0.25 gives 22.5 degrees whatever
            // distance has been covered.
            Near(90f * f, RollOf(curve.GetPointAt(f).rotation), 0.01f);
        }
    }

    [Fact]
    public void Carried_frames_meet_a_twisted_end_without_a_jump()
    {
        // up, across and round: the carried frame arrives rolled against the requested end
        var endRotation = Quat.LookRotation(Vec3.right, Vec3.up);
        var curve = Curve(new Vector3(10, 10, 10), endRotation);
        SameRotation(endRotation, curve.pathData[^1].pos.rotation);
        SameRotation(endRotation, curve.GetPointAt(1f).rotation, 3e-3f);
        var previous = curve.GetPointAt(0f);
        for (int i = 1; i <= 40; i++)
        {
            var pose = curve.GetPointAt(i / 40f);
            // A roll correction made all at once at the end would appear as one large step, so
            // each of the 40 steps may turn up by 6 degrees at most.
            Assert.InRange(Vec3.Angle(previous.up, pose.up), 0f, 6f);
            previous = pose;
        }
    }

    [Fact]
    public void Parameters_beyond_the_ends_keep_the_end_frames()
    {
        var curve = Curve(new Vector3(0, 0, 10), Quat.AngleAxis(60f, Vec3.forward));
        // Beyond the ends the roll holds at 60 and 0 degrees, while the position carries on past z
        // 10.
        Near(60f, RollOf(curve.GetPointAt(1.3f).rotation), 0.01f);
        Near(0f, RollOf(curve.GetPointAt(-0.3f).rotation), 0.01f);
        Assert.True(curve.GetPointAt(1.3f).position.Z > 10f);
    }

    /// <summary>
    /// An end 5e-7 away is refused like one at the origin, so the check needs a tolerance and not a
    /// comparison with zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 5e-7f, 0f)]
    public void A_curve_without_length_is_refused(float x, float y, float z)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Curve(new Vector3(x, y, z), Quaternion.Identity));
        Assert.Equal("end", e.ParamName);
        Assert.StartsWith("This curve is a point. Move the start and end apart.", e.Message);
    }

    /// <summary>
    /// The part is limited to 0 to 1 and the distance is measured to the limited point. (2.5, 3, 0)
    /// meets the segment at 0.25, 3 away; (14, 0, 3) is held at the end, 4 along and 3 aside, so 5
    /// away.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 0f, 0f, 1f)]
    [InlineData(2.5f, 3f, 0f, 0.25f, 3f)]
    [InlineData(10f, 0f, 0f, 1f, 0f)]
    [InlineData(14f, 0f, 3f, 1f, 5f)]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    public void Segment_projection(float px, float py, float pz, float part, float distance)
    {
        var a = Vector3.Zero;
        var b = new Vector3(10, 0, 0);
        var p = new Vector3(px, py, pz);
        Near(part, TrackCurve.NearestPartOfSegment(p, a, b), 1e-6f);
        Near(distance, TrackCurve.DistanceFromSegment(p, a, b), 1e-5f);
    }

    [Fact]
    public void A_point_segment_projects_to_its_start()
    {
        var a = new Vector3(1, 2, 3);
        // Projecting onto a segment of no length would divide by zero, so part 0 is expected, and
        // the distance is that to the single point, 8 - 3 = 5.
        Assert.Equal(0f, TrackCurve.NearestPartOfSegment(new Vector3(5, 5, 5), a, a));
        Near(5f, TrackCurve.DistanceFromSegment(new Vector3(1, 2, 8), a, a), 1e-6f);
    }

    [Fact]
    public void Hermite_basis_meets_its_ends_and_tangents()
    {
        var p1 = new Vector3(1, 0, 0);
        var p2 = new Vector3(4, 2, 0);
        var t1 = new Vector3(0, 3, 0);
        var t2 = new Vector3(6, 0, 0);
        // At 0 and 1 the weights are exactly 0 or 1, so the ends can be compared without a
        // tolerance.
        Assert.Equal(p1, TrackCurve.CalcHermite(p1, t1, p2, t2, 0f));
        Assert.Equal(p2, TrackCurve.CalcHermite(p1, t1, p2, t2, 1f));
        const float h = 1e-3f;
        // The change over a thousandth of the parameter estimates the slope at each end. The
        // curve's own bend puts it off by a few thousandths here, well within 0.02.
        Near(t1, (TrackCurve.CalcHermite(p1, t1, p2, t2, h) - p1) / h, 0.02f);
        Near(t2, (p2 - TrackCurve.CalcHermite(p1, t1, p2, t2, 1f - h)) / h, 0.02f);
    }
}
