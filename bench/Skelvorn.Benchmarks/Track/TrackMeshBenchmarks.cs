/*
 * Times rebuilding one long piece's mesh into the same Mesh with the same generator, so the first
 * build's cost falls in Setup. Setup also checks the segment and tie counts, so a changed limit or
 * template stops the run instead of quietly measuring a smaller job.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Benchmarks.Tracks;

/// <summary>The largest rebuild a piece can ask for: 300 rail segments, 800 ties, both end caps.</summary>
[MemoryDiagnoser]
public class TrackMeshBenchmarks
{
    private HeadlessHost _host = null!;
    private Track _piece = null!;
    private TrackMeshGenerator _generator = null!;
    private Mesh _mesh = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.LoadScene("bench", _ =>
        {
            var go = new GameObject("long piece");
            _piece = go.AddComponent<Track>(t =>
            {
                // The ends are about 836 apart in a straight line, so one tie per unit asks for
                // more than the 800 allowed.
                t.endTransform = new SimpleTransform(new Vector3(150, 60, 820), Quat.Euler(-5, 30, 40));
                t.railMesh = TrackMeshTemplates.CreateRail();
                t.tieMesh = TrackMeshTemplates.CreateTie();
                t.tieInterval = 1f;
                t.resolution = 1f;
            });
        });
        _generator = new TrackMeshGenerator();
        _generator.SetMeshes(_piece.railMesh, _piece.tieMesh);
        _mesh = new Mesh();
        _generator.GenerateMesh(_mesh, _piece);
        if (_generator.GetSteps(_piece).Length != 301) throw new InvalidOperationException("expected 300 segments");
        // Ties are what remains after taking off the rail and cap vertices, divided by the
        // vertices of one tie.
        int ties = (_mesh.vertexCount - 300 * _generator.railMesh!.verts.Count - _generator.capMesh!.tris.Count) / _piece.tieMesh!.vertexCount;
        if (ties != TrackMeshGenerator.MaxTiesCount) throw new InvalidOperationException($"expected 800 ties, got {ties}");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int GenerateMesh()
    {
        _generator.GenerateMesh(_mesh, _piece);
        return _mesh.vertexCount;
    }
}
