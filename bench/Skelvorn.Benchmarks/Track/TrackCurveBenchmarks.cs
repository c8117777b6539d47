using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Benchmarks.Tracks;

/// <summary>What a cart pays per physics step to find itself on a piece, and what a relink pays for a new curve.</summary>
[MemoryDiagnoser]
public class TrackCurveBenchmarks
{
    private TrackCurve _curve = null!;
    private SimpleTransform _end = null!;
    private Vector3 _onPiece;
    private Vector3 _beyond;

    [GlobalSetup]
    public void Setup()
    {
        // a climbing, rolled bend: the frames take the full path through the table
        _end = new SimpleTransform(new Vector3(12, 4, 20), Quat.Euler(-10, 50, 25));
        _curve = new TrackCurve(CurveType.HermiteV2, _end.Clone(), Track.DefaultCurveStrength, Track.DefaultCurveStrength);
        _onPiece = _curve.GetPointAt(0.63f).position + new Vector3(0.2f, 0.1f, 0);
        _beyond = _end.position + _end.forward * 3;
    }

    [Benchmark]
    public float GetFraction() => _curve.GetFraction(_onPiece);

    [Benchmark]
    public float GetFractionOffTheEnd() => _curve.GetFraction(_beyond);

    [Benchmark]
    public SimpleTransform GetPointAt() => _curve.GetPointAt(0.63f);

    [Benchmark]
    public TrackCurve BuildCurve() => new(CurveType.HermiteV2, _end.Clone(), Track.DefaultCurveStrength, Track.DefaultCurveStrength);
}
