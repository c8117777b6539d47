using BenchmarkDotNet.Attributes;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.BestRuns;
using Skelvorn.Game.Levels;

namespace Skelvorn.Benchmarks.BestRuns;

/// <summary>
/// The ghost's cost per frame in level 2 with the six-car coaster: recording one sample of the running
/// train's drawn poses, placing the ghost train from a three-minute ghost, and writing and reading that
/// ghost's file. Allocations per operation are the point: recording and replay must make none.
/// </summary>
[MemoryDiagnoser]
public class GhostBenchmarks
{
    private HeadlessHost _host = null!;
    private Runtime _runtime = null!;
    private GhostRun _recording = null!;
    private IReadOnlyList<TrackCart> _carts = null!;
    private GhostTrain _ghost = null!;
    private byte[] _file = null!;
    private float _recordTime;
    private float _replayTime;

    [GlobalSetup]
    public void Setup()
    {
        LevelAutopilot.policy = AutopilotPolicy.Careful;
        LevelSelection.selectedLevel = 2;
        CoasterSlection.currentCoaster = 4;
        _host = new HeadlessHost();
        _runtime = _host.Runtime;
        var level = LevelScenes.Find(2) ?? throw new InvalidOperationException("Level 2 is not shipped.");
        _host.LoadScene(level.sceneName, scene => LevelBuilder.Build(scene, level));
        _host.RunFor(GameManager.IntroTime + 3f);
        using var scope = _runtime.MakeCurrent();
        var train = BestRun.instance!.train!;
        _carts = train.carts;
        _recording = new GhostRun(_carts.Count, GhostRun.MaxSamples) { level = 2, coaster = train.coasterNumber };
        // three minutes of the train standing where it is, as a ghost to replay
        var ghost = new GhostRun(_carts.Count, (int)(180 * GhostRun.SampleRate)) { level = 2, coaster = train.coasterNumber };
        for (int i = 0; i < ghost.capacity; i++) ghost.Record(i * GhostRun.SampleInterval, _carts);
        _file = GhostFile.Encode(ghost);
        _ghost = GhostTrain.Create(GhostFile.Decode(_file, out _)!);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        LevelAutopilot.policy = null;
        CoasterSlection.currentCoaster = 0;
    }

    /// <summary>One sample of every car's drawn pose.</summary>
    [Benchmark]
    public bool RecordSample()
    {
        using var _ = _runtime.MakeCurrent();
        if (_recording.full)
        {
            _recording.Clear();
            _recordTime = 0f;
        }
        _recordTime += GhostRun.SampleInterval;
        return _recording.Record(_recordTime, _carts);
    }

    /// <summary>The ghost train placed for one frame.</summary>
    [Benchmark]
    public void PlaceGhost()
    {
        using var _ = _runtime.MakeCurrent();
        _replayTime = (_replayTime + 1f / 60f) % 180f;
        _ghost.Show(_replayTime);
    }

    /// <summary>Writing the three-minute ghost's file, as a new record does once.</summary>
    [Benchmark]
    public byte[] EncodeThreeMinutes() => GhostFile.Encode(_ghost.run);

    /// <summary>Reading it back, as a level does when it loads.</summary>
    [Benchmark]
    public GhostRun? DecodeThreeMinutes() => GhostFile.Decode(_file, out _);
}
