/*
 * Checks that asking a curve for poses by distance gives evenly spaced points from its start to
 * its end, and that distances outside that range are clamped. Each case builds a curve from an end
 * position and end angles, then walks its arc length in forty equal steps.
 */
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Sandbox;

/// <summary>Poses by arc length on a curve, as the sandbox's trains place their cars.</summary>
public sealed class CurveDistanceTests
{
    public static TheoryData<Vector3, Vector3> Ends => new()
    {
        { new Vector3(10, 0, 10), new Vector3(0, 90, 0) },   // a quarter turn
        { new Vector3(0, 8, 20), new Vector3(-40, 0, 0) },   // a climb that steepens
        { new Vector3(-6, 4, 12), new Vector3(-20, -45, 30) },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void Points_at_even_distances_lie_evenly_along_the_curve_from_its_start_to_its_end(Vector3 end, Vector3 endEuler)
    {
        var curve = new TrackCurve(CurveType.HermiteV2, new SimpleTransform(end, Quat.Euler(endEuler.X, endEuler.Y, endEuler.Z)), Track.DefaultCurveStrength, Track.DefaultCurveStrength);
        float length = curve.ArcLength;
        // Two separate measures of the same curve must agree within 1 % before its length is used
        // to set the step.
        Assert.True(Math.Abs(length - curve.Length) < curve.Length * 0.01f, $"arc length {length:0.000} m against the sample table's {curve.Length:0.000} m");

        const int steps = 40;
        float step = length / steps;
        var prev = curve.GetPointAtDistance(0f).position;
        Assert.True(prev.Length() < 1e-4f, $"distance 0 is {prev.Length():0.0000} m from the start");
        for (int i = 1; i <= steps; i++)
        {
            var p = curve.GetPointAtDistance(i * step).position;
            // A chord is slightly shorter than its arc, but on a quarter turn each step bends only
            // about 2.25°, a shortfall below 0.01 %. The 2 % allowed is therefore nearly all for
            // uneven spacing.
            float chord = Vector3.Distance(prev, p);
            Assert.True(Math.Abs(chord - step) < step * 0.02f, $"step {i}: {chord:0.0000} m apart, expected {step:0.0000} m (±2 %)");
            prev = p;
        }
        // After the loop prev holds the pose at the full length.
        Assert.True(Vector3.Distance(prev, end) < 1e-3f, $"the full length ends {Vector3.Distance(prev, end):0.0000} m from the curve's end");
        // beyond either end, the pose stays at that end
        Assert.Equal(curve.GetPointAtDistance(length).position, curve.GetPointAtDistance(length + 5f).position);
        Assert.Equal(curve.GetPointAtDistance(0f).position, curve.GetPointAtDistance(-3f).position);
    }
}
